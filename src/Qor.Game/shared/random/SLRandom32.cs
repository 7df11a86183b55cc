namespace SL;

/// <summary>
/// The world generator's reproducible sequence: four byte counters seeded from the bytes of a 32-bit value,
/// two walking the shared table upwards and two downwards, interleaved. Every result is a table lookup
/// followed by exact arithmetic, so the same seed and table give the same bits everywhere.
/// </summary>
public sealed class SLRandom32
{
    /// <summary>2^-32 as a single-precision constant.</summary>
    private const float InverseRange = 2.3283064e-10f;

    // The authored table is looked up at the first draw and kept: one lookup per generator, not per draw.
    private RandomConfig? table;
    private byte paramA;
    private byte paramB;
    private byte paramC;
    private byte paramD;
    private int tick;

    public SLRandom32(int startTick)
    {
        uint seed = unchecked((uint)startTick);
        paramA = (byte)seed;
        paramB = (byte)(seed >> 8);
        paramC = (byte)(seed >> 16);
        paramD = (byte)(seed >> 24);
    }

    /// <summary>A generator over <paramref name="table"/> instead of the authored asset.</summary>
    internal SLRandom32(int startTick, RandomConfig table) : this(startTick) => this.table = table;

    /// <summary>Number of draws made so far.</summary>
    internal int DrawCount => tick;

    public uint Next()
    {
        int position;
        switch (tick % 4)
        {
            case 0: position = paramD; paramD = unchecked((byte)(paramD - 1)); break;
            case 1: position = paramC; paramC = unchecked((byte)(paramC + 1)); break;
            case 2: position = paramB; paramB = unchecked((byte)(paramB - 1)); break;
            case 3: position = paramA; paramA = unchecked((byte)(paramA + 1)); break;
            // Only after the draw count has wrapped past int.MaxValue.
            default: position = 0; break;
        }
        tick = unchecked(tick + 1);
        int t = (table ??= RandomConfig.I).Get(position);
        // For entries 0 to 255 this is exactly the number whose four bytes all equal the entry.
        return unchecked((uint)(long)(t / 255.0 * 4294967295.0));
    }

    /// <summary>0 to 1; exactly 1 for table entry 255.</summary>
    public float Value => (float)(double)Next() * InverseRange;

    /// <summary>0 to <paramref name="size"/>; <paramref name="size"/> itself only for entry 255.</summary>
    public int Next(int size) => (int)(Value * (float)size);

    public float Axis => Value + Value - 1f;

    public float Range(float min, float max) => (max - min) * Value + min;

    public int Range(int min, int max) => min + (int)(Value * (float)(max - min));
}
