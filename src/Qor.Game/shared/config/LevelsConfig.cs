using Qor.Engine.Assets;

namespace Qor.SL;

/// <summary>Experience thresholds of the levels.</summary>
public sealed class LevelsConfig : Asset
{
    /// <summary>Ascending; entry i is the experience at which level i begins.</summary>
    public int[] ExperienceAtLevels = [];

    /// <summary>The index of the first threshold above <paramref name="exp"/>, minus one; the last level when none is above.</summary>
    public int GetLevel(int exp)
    {
        for (int i = 0; i < ExperienceAtLevels.Length; i++)
            if (ExperienceAtLevels[i] > exp) return i - 1;
        return ExperienceAtLevels.Length - 1;
    }
}
