using Qor.Engine.Assets;
using Qor.Engine.Core;

namespace SL;

/// <summary>
/// The shared table of the seeded generators: a fixed permutation of 0 to <see cref="ValuesCount"/> - 1.
/// It is authored once and never changed, because it fixes what every seed produces.
/// </summary>
public sealed class RandomConfig : Asset
{
    public const string ResourceName = "RandomConfig";

    private static readonly EngineLocal<RandomConfig> instance = new();

    public int ValuesCount = 256;

    public int[] Values = [];

    /// <summary>The "RandomConfig" asset, loaded on first use; a missing or faulty asset fails with a message naming its file.</summary>
    public static RandomConfig I => instance.GetOrCreate(static () => Assets.Load<RandomConfig>(ResourceName));

    /// <summary>Publishes <paramref name="config"/> as the instance, in place of the authored asset.</summary>
    public static void InitInstance(RandomConfig config) => instance.Value = config;

    /// <summary>The table entry at <paramref name="tick"/>; the remainder keeps the sign of <paramref name="tick"/>, as callers pass 0 to 255.</summary>
    public int Get(int tick) => Values[tick % ValuesCount];

    /// <summary>
    /// Rebuilds the table as a fresh shuffle. A maintenance operation for authoring the asset: nothing at run
    /// time calls it, since a new table changes every island.
    /// </summary>
    public void Generate()
    {
        var list = new List<int>(ValuesCount);
        for (int i = 0; i < ValuesCount; i++) list.Add(i);
        for (int n = 0; n < 10 * ValuesCount; n++)
        {
            int r = Random.Shared.Next(ValuesCount);
            int value = list[r];
            list.RemoveAt(r);
            list.Add(value);
        }
        Values = list.ToArray();
    }
}
