using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace SL;

/// <summary>
/// Searches up and down a land column for its next empty or solid cell, a vector of cells at a time: what
/// the span searches of the base library answer, but compiled into the sweeps that call them.
/// </summary>
/// <remarks>
/// The island's sweeps run once per process on every core at once. The library's searches are shared code
/// that the runtime recompiles with call counters while it watches them grow hot, and eight cores counting
/// into the same counters ran the erosion at a third of its speed; these are inlined into their callers,
/// which are compiled fully at once.
/// </remarks>
internal static class ColumnSearch
{
    private static int Width => Vector256<byte>.Count;

    /// <summary>The first cell at or above <paramref name="from"/> that is empty; -1 when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int NextEmpty(ReadOnlySpan<LandCellType> column, int from) => Next(column, from, empty: true);

    /// <summary>The first cell at or above <paramref name="from"/> that is solid; -1 when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int NextSolid(ReadOnlySpan<LandCellType> column, int from) => Next(column, from, empty: false);

    /// <summary>The highest cell below <paramref name="end"/> that is empty; -1 when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int LastEmpty(ReadOnlySpan<LandCellType> column, int end) => Last(column, end, empty: true);

    /// <summary>The highest cell below <paramref name="end"/> that is solid; -1 when there is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int LastSolid(ReadOnlySpan<LandCellType> column, int end) => Last(column, end, empty: false);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Next(ReadOnlySpan<LandCellType> column, int from, bool empty)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)from, (uint)column.Length, nameof(from));
        int length = column.Length;
        if (!Vector256.IsHardwareAccelerated || length < Width)
        {
            for (int y = from; y < length; y++)
                if ((column[y] == LandCellType.Empty) == empty) return y;
            return -1;
        }
        ref byte first = ref MemoryMarshal.GetReference(MemoryMarshal.AsBytes(column));
        for (int at = from; at < length; at += Width)
        {
            // The last vector ends at the column's end and overlaps the one before; the cells below `at` are masked off.
            int start = Math.Min(at, length - Width);
            uint found = Matches(ref first, start, empty) & uint.MaxValue << (at - start);
            if (found != 0) return start + BitOperations.TrailingZeroCount(found);
        }
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Last(ReadOnlySpan<LandCellType> column, int end, bool empty)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)end, (uint)column.Length, nameof(end));
        if (!Vector256.IsHardwareAccelerated || column.Length < Width)
        {
            for (int y = end - 1; y >= 0; y--)
                if ((column[y] == LandCellType.Empty) == empty) return y;
            return -1;
        }
        ref byte first = ref MemoryMarshal.GetReference(MemoryMarshal.AsBytes(column));
        for (int stop = end; stop > 0; stop -= Width)
        {
            // The lowest vector starts at the column's foot and overlaps the one above; the cells from `stop` up are masked off.
            int start = Math.Max(0, stop - Width);
            uint found = Matches(ref first, start, empty) & (uint)((1ul << (stop - start)) - 1);
            if (found != 0) return start + 31 - BitOperations.LeadingZeroCount(found);
        }
        return -1;
    }

    /// <summary>Bit i: whether cell start + i is empty (or, with <paramref name="empty"/> false, solid).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Matches(ref byte first, int start, bool empty)
    {
        uint air = Vector256.Equals(Vector256.LoadUnsafe(ref first, (nuint)start), Vector256<byte>.Zero).ExtractMostSignificantBits();
        return empty ? air : ~air;
    }
}
