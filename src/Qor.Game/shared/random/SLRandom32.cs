using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// The world generator's reproducible sequence: four byte counters seeded from the bytes of a 32-bit value,
/// two walking the shared table upwards and two downwards, interleaved. Every result is a table lookup
/// followed by exact arithmetic, so the same seed and table give the same bits everywhere.
/// </summary>
public sealed class SLRandom32
{
    /// <summary>
    /// Draws after which the values repeat: each of the four counters steps once every fourth draw and wraps
    /// after 256 steps, so draw d + 1024 reads the same table entry as draw d (while the draw count does not wrap).
    /// </summary>
    internal const int CycleLength = 1024;

    /// <summary>2^-32 as a single-precision constant.</summary>
    private const float InverseRange = 2.3283064e-10f;

    // The authored table is looked up at the first draw and kept: one lookup per generator, not per draw.
    private RandomConfig? table;
    // The table's values per position, worked out once: an island's props make millions of draws in one chain.
    private float[]? values;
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

    public uint Next() => Expand((table ??= RandomConfig.I).Get(NextPosition()));

    /// <summary>Steps the counters: the table position the draw reads.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int NextPosition()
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
        return position;
    }

    /// <summary>For entries 0 to 255 this is exactly the number whose four bytes all equal the entry.</summary>
    private static uint Expand(int entry) => unchecked((uint)(long)(entry / 255.0 * 4294967295.0));

    private static float ToValue(uint draw) => (float)(double)draw * InverseRange;

    /// <summary>The value (0 to 1) of a draw that reads table entry <paramref name="entry"/>.</summary>
    internal static float ValueOf(int entry) => ToValue(Expand(entry));

    /// <summary>0 to 1; exactly 1 for table entry 255.</summary>
    public float Value
    {
        // Inlined into the tight loops that draw: the props' selection chain makes millions of draws.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var drawValues = values ?? TableValues();
            return drawValues[NextPosition()];
        }
    }

    private float[] TableValues() => values = (table ??= RandomConfig.I).DrawValues;

    /// <summary>
    /// The <see cref="Value"/> that the draw <paramref name="ahead"/> draws after the next one will give,
    /// without drawing. Each counter steps by one every fourth draw, so any later table position follows
    /// from the counters now; long sequences of draws can thus be shared out among threads.
    /// </summary>
    // Read millions of times from parallel loops: compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float ValueAhead(int ahead)
    {
        var table = this.table ?? RandomConfig.I;
        long at = (long)tick + ahead;
        if (tick < 0 || ahead < 0 || at > int.MaxValue)
        {
            // Past the wrap of the draw count the counters stand still: step a copy the slow, sure way.
            var copy = (SLRandom32)MemberwiseClone();
            for (int i = 0; i < ahead; i++) copy.Next();
            return copy.Value;
        }
        int draw = (int)at, lane = draw & 3;
        int steps = draw / 4 - StepsBefore(tick, lane);
        int position = lane switch
        {
            0 => paramD - steps,
            1 => paramC + steps,
            2 => paramB - steps,
            _ => paramA + steps,
        } & 0xFF;
        return ToValue(Expand(table.Get(position)));
    }

    /// <summary>
    /// Writes <see cref="ValueAhead"/> of <paramref name="ahead"/>, <paramref name="ahead"/> + 1, ... to
    /// <paramref name="into"/>, without drawing: each of the four counters is placed once and then steps by
    /// one every fourth draw, and the values are read from the table's float list, so a long run of draws
    /// costs a load and an add each.
    /// </summary>
    internal void ValuesAhead(int ahead, Span<float> into)
    {
        var table = this.table ?? RandomConfig.I;
        if (tick < 0 || ahead < 0 || (long)tick + ahead + into.Length > int.MaxValue)
        {
            for (int i = 0; i < into.Length; i++) into[i] = ValueAhead(ahead + i);
            return;
        }
        ReadOnlySpan<float> byPosition = table.DrawValues;
        // Lane l's next position, and its step: D and B count down, C and A up.
        Span<int> next = stackalloc int[4];
        ReadOnlySpan<int> step = [-1, 1, -1, 1];
        int first = tick + ahead;
        for (int i = 0; i < 4 && i < into.Length; i++)
        {
            int draw = first + i, lane = draw & 3, steps = draw / 4 - StepsBefore(tick, lane);
            next[lane] = lane switch
            {
                0 => paramD - steps,
                1 => paramC + steps,
                2 => paramB - steps,
                _ => paramA + steps,
            };
        }
        for (int i = 0; i < into.Length; i++)
        {
            int lane = (first + i) & 3;
            into[i] = byPosition[next[lane] & 0xFF];
            next[lane] += step[lane];
        }
    }

    /// <summary>Moves on by <paramref name="count"/> draws, exactly as making them would.</summary>
    internal void Skip(int count)
    {
        long end = (long)tick + count;
        if (tick < 0 || count < 0 || end > int.MaxValue)
        {
            for (int i = 0; i < count; i++) Next();
            return;
        }
        int to = (int)end;
        paramD = unchecked((byte)(paramD - (StepsBefore(to, 0) - StepsBefore(tick, 0))));
        paramC = unchecked((byte)(paramC + (StepsBefore(to, 1) - StepsBefore(tick, 1))));
        paramB = unchecked((byte)(paramB - (StepsBefore(to, 2) - StepsBefore(tick, 2))));
        paramA = unchecked((byte)(paramA + (StepsBefore(to, 3) - StepsBefore(tick, 3))));
        tick = to;
    }

    /// <summary>How many of the draws 0 to <paramref name="draw"/> - 1 stepped counter <paramref name="lane"/> (0 D, 1 C, 2 B, 3 A).</summary>
    private static int StepsBefore(int draw, int lane) => (draw - lane + 3) / 4;

    /// <summary>0 to <paramref name="size"/>; <paramref name="size"/> itself only for entry 255.</summary>
    public int Next(int size) => NextOf(Value, size);

    /// <summary>What <see cref="Next(int)"/> gives for a draw of <paramref name="value"/> (one read ahead, say).</summary>
    internal static int NextOf(float value, int size) => (int)(value * (float)size);

    public float Axis => Value + Value - 1f;

    public float Range(float min, float max) => (max - min) * Value + min;

    public int Range(int min, int max) => min + (int)(Value * (float)(max - min));
}
