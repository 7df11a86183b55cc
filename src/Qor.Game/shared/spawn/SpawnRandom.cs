namespace Qor.SL;

/// <summary>
/// The random draws of spawning: the process's shared generator, with both ends of every range reachable
/// (the authored ranges include their bounds). Nothing depends on a particular sequence.
/// </summary>
public static class SpawnRandom
{
    private const int Steps = 1 << 24;

    private static Random generator = Random.Shared;

    /// <summary>A uniform float from 0 to 1, both included.</summary>
    public static float Value => generator.Next(Steps + 1) / (float)Steps;

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max) => (int)generator.NextInt64(min, (long)max + 1);

    /// <summary>Makes the draws repeatable from <paramref name="seed"/> (null: back to the shared generator), so that a run can be replayed.</summary>
    internal static void Seed(int? seed) => generator = seed is { } value ? new Random(value) : Random.Shared;
}
