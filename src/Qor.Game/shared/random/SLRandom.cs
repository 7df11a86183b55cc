namespace SL;

/// <summary>
/// Cheap repeatable noise for simulated bodies: walks the shared table one entry per draw from an 8-bit
/// start position, so it repeats every 256 draws.
/// </summary>
public sealed class SLRandom
{
    // The authored table is looked up at the first draw and kept: one lookup per generator, not per draw.
    private RandomConfig? table;
    private byte tick;

    public SLRandom(byte startTick) => tick = startTick;

    /// <summary>A generator over <paramref name="table"/> instead of the authored asset.</summary>
    internal SLRandom(byte startTick, RandomConfig table) : this(startTick) => this.table = table;

    /// <summary>The table position of the next draw.</summary>
    public byte Tick
    {
        get => tick;
        set => tick = value;
    }

    public byte Next()
    {
        byte v = (byte)(table ??= RandomConfig.I).Get(tick);
        tick = unchecked((byte)(tick + 1));
        return v;
    }

    /// <summary>0 to <paramref name="size"/>; <paramref name="size"/> itself only for entry 255.</summary>
    public int Next(int size) => Next() * size / 255;

    public float Value => Next() / 255f;

    public float Axis => Value + Value - 1f;

    public float Range(float min, float max) => (max - min) * (Next() / 255f) + min;

    public int Range(int min, int max) => min + (max - min) * Next() / 255;
}
