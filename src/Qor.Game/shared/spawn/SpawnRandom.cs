namespace Qor.SL;

/// <summary>
/// The random draws of spawning: the process's shared generator, with both ends of every range reachable
/// (the authored ranges include their bounds). Nothing depends on a particular sequence.
/// </summary>
public static class SpawnRandom
{
    private const int Steps = 1 << 24;

    /// <summary>A uniform float from 0 to 1, both included.</summary>
    public static float Value => Random.Shared.Next(Steps + 1) / (float)Steps;

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max) => (int)Random.Shared.NextInt64(min, (long)max + 1);
}
