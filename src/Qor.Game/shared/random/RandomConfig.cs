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

    /// <summary>The table; a new asset starts with 0 to 255 in order, which <see cref="Generate"/> shuffles.</summary>
    public int[] Values = [.. Enumerable.Range(0, 256)];

    /// <summary>The "RandomConfig" asset, loaded on first use; a missing or faulty asset fails with a message naming its file.</summary>
    public static RandomConfig I => instance.GetOrCreate(static () => Assets.Load<RandomConfig>(ResourceName));

    /// <summary>Publishes <paramref name="config"/> as the instance, in place of the authored asset.</summary>
    public static void InitInstance(RandomConfig config) => instance.Value = config;

    /// <summary>The table entry at <paramref name="tick"/>; the remainder keeps the sign of <paramref name="tick"/>, as callers pass 0 to 255.</summary>
    public int Get(int tick) => Values[tick % ValuesCount];

    private float[]? drawValues;

    /// <summary>The value (0 to 1) of a draw that reads each of the 256 positions, worked out at first use and kept.</summary>
    internal float[] DrawValues => drawValues ??= Enumerable.Range(0, 256).Select(position => SLRandom32.ValueOf(Get(position))).ToArray();

    /// <summary>The seeded generators walk the table by byte positions and take its values as bytes: it must be a permutation of 0 to 255.</summary>
    protected override void Validate(AssetRules rules)
    {
        rules.That(ValuesCount == 256, nameof(ValuesCount), $"must be 256 (the generators walk the table by byte positions), not {ValuesCount}");
        rules.That(Values.Length == ValuesCount, nameof(Values), $"must hold {ValuesCount} values, not {Values.Length}");
        var seen = new bool[ValuesCount];
        for (int i = 0; i < Values.Length; i++)
        {
            int value = Values[i];
            rules.That(value >= 0 && value < ValuesCount, $"{nameof(Values)}[{i}]", $"{value} is outside 0 to {ValuesCount - 1}");
            rules.That(!seen[value], $"{nameof(Values)}[{i}]", $"{value} appears twice: the table must be a permutation of 0 to {ValuesCount - 1}");
            seen[value] = true;
        }
    }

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
