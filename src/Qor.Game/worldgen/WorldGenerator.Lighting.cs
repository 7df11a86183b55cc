using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace SL;

// Lighting: 1 under the open sky; elsewhere a hundredth of the lit cells in the surrounding 8 x 8 x 8
// window, up to 0.8. Cells are written as whole hundredths (see LightingGrid).
public sealed partial class WorldGenerator
{
    /// <summary>The window reaches this many cells below each cell along every axis, and one fewer above.</summary>
    private const int WindowBelow = 4;
    private const int WindowAbove = 3;
    private const int WindowSlabs = WindowBelow + 1 + WindowAbove;

    /// <summary>A lit cell's hundredths, and the most a dark cell gets.</summary>
    private const byte LitHundredths = 100, MostDarkHundredths = 80;

    internal void CalculateLighting()
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var lighting = new LightingGrid(lengthX, lengthZ, lengthY);
        LastResult.LightingMultipliers = lighting;
        if (lighting.Length == 0) return;
        // Spill values are at most 0.8 and never count as lit, so every dark cell's window can be counted
        // from the sky pass alone, in any order. A column's lit cells run from one height to its top, so the
        // sky pass keeps that height per column; the windows are then summed along y, z and x slab by slab,
        // and each value is written once (a byte per cell, 128 MB at size 4: fresh memory written is the pass's
        // main cost, and all the more when all cores write at once).
        var litFrom = new int[lengthX * lengthZ];
        SkyPass(litFrom, @params.SeeLevel);
        Spill(lighting, litFrom);
    }

    /// <summary>
    /// Per column, from the top down: lit while no solid cell lies above and the cell is air at or above sea
    /// level, that is from above the highest solid cell (and from sea level) to the top; the column's height
    /// when nothing is lit.
    /// </summary>
    private void SkyPass(int[] litFrom, int sea)
    {
        int columns = land.GetLength(0) * land.GetLength(1);
        const int columnsPerTask = 256;
        Parallel.For(0, (columns + columnsPerTask - 1) / columnsPerTask,
            chunk => SkyColumns(land, litFrom, sea, chunk * columnsPerTask, Math.Min(columns, (chunk + 1) * columnsPerTask)));
    }

    // Run once per island by all cores at once: compiled fully at its first call, with the column search inlined,
    // so that no core runs half-compiled code or counts calls into counters shared with the others meanwhile.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SkyColumns(LandCellType[,,] land, int[] litFrom, int sea, int from, int to)
    {
        int height = land.GetLength(2);
        ReadOnlySpan<LandCellType> cells = land.Cells();
        for (int c = from; c < to; c++)
        {
            int aboveSolid = ColumnSearch.LastSolid(cells.Slice(c * height, height), height) + 1;
            litFrom[c] = Math.Min(height, Math.Max(Math.Max(0, sea), aboveSolid));
        }
    }

    /// <summary>
    /// Ranges of slabs side by side. Each walks its slabs along x with a running sum of the window counts of
    /// slabs x - 4 to x + 3, kept in a ring of eight slabs (the slabs just outside its range are counted by
    /// both neighbours), and gives every lit cell 1 and every dark one a hundredth of its window's lit cells,
    /// at most 0.8.
    /// </summary>
    private static void Spill(LightingGrid lighting, int[] litFrom)
    {
        int lengthX = lighting.GetLength(0), lengthZ = lighting.GetLength(1), lengthY = lighting.GetLength(2);
        int slab = lengthZ * lengthY;
        int ranges = Math.Max(1, Math.Min(lengthX, 2 * Environment.ProcessorCount));
        // A range's buffers are handed on to the range its thread takes next (fresh memory costs more to write
        // than the sums themselves): every ring slot and count is written before it is read, the sums are cleared.
        var spare = new ConcurrentBag<(byte[] Ring, byte[] ColumnCounts, ushort[] Running, byte[] ZRunning)>();
        Parallel.For(0, ranges, r =>
        {
            int from = lengthX * r / ranges, to = lengthX * (r + 1) / ranges;
            if (!spare.TryTake(out var buffers)) buffers = (new byte[WindowSlabs * slab], new byte[slab], new ushort[slab], new byte[lengthY]);
            var (ring, columnCounts, running, zRunning) = buffers;
            running.AsSpan().Clear();
            var light = lighting.Hundredths;
            for (int s = Math.Max(0, from - WindowBelow); s < Math.Min(lengthX, from + WindowAbove + 1); s++)
                AddSlab(running, CountSlab(s));
            for (int x = from; x < to; x++)
            {
                if (x > from)
                {
                    if (x - WindowBelow - 1 >= 0) SubtractSlab(running, RingSlot(x - WindowBelow - 1));
                    if (x + WindowAbove < lengthX) AddSlab(running, CountSlab(x + WindowAbove));
                }
                var cells = light.Slice(x * slab, slab);
                for (int z = 0; z < lengthZ; z++)
                    Light(litFrom[x * lengthZ + z], running.AsSpan(z * lengthY, lengthY), cells.Slice(z * lengthY, lengthY));
            }
            spare.Add(buffers);

            Span<byte> RingSlot(int s) => ring.AsSpan(s % WindowSlabs * slab, slab);

            // The lit cells of slab s in each cell's window along y and then z, into the slab's ring slot.
            Span<byte> CountSlab(int s)
            {
                for (int z = 0; z < lengthZ; z++)
                    CountColumn(litFrom[s * lengthZ + z], columnCounts.AsSpan(z * lengthY, lengthY));
                var result = RingSlot(s);
                zRunning.AsSpan().Clear();
                for (int z = 0; z < WindowAbove && z < lengthZ; z++) Add(zRunning, Row(columnCounts, z, lengthY));
                for (int z = 0; z < lengthZ; z++)
                {
                    if (z + WindowAbove < lengthZ) Add(zRunning, Row(columnCounts, z + WindowAbove, lengthY));
                    if (z - WindowBelow - 1 >= 0) Subtract(zRunning, Row(columnCounts, z - WindowBelow - 1, lengthY));
                    zRunning.CopyTo(result.Slice(z * lengthY, lengthY));
                }
                return result;
            }
        });
    }

    /// <summary>
    /// A column's hundredths: 100 where lit (from <paramref name="litFrom"/> up), below the window's lit cells,
    /// at most 80 (min(n / 100f, 0.8f) and min(n, 80) / 100f are the same float for every count n).
    /// </summary>
    private static void Light(int litFrom, ReadOnlySpan<ushort> windows, Span<byte> values)
    {
        values[litFrom..].Fill(LitHundredths);
        int y = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var most = new Vector<ushort>(MostDarkHundredths);
            for (; y + Vector<byte>.Count <= litFrom; y += Vector<byte>.Count)
            {
                var low = Vector.Min(new Vector<ushort>(windows[y..]), most);
                var high = Vector.Min(new Vector<ushort>(windows[(y + Vector<ushort>.Count)..]), most);
                Vector.Narrow(low, high).CopyTo(values[y..]);
            }
        }
        for (; y < litFrom; y++) values[y] = (byte)Math.Min(windows[y], MostDarkHundredths);
    }

    /// <summary>
    /// Each cell's number of lit cells in its window along its column, whose lit cells run from
    /// <paramref name="litFrom"/> to the top: none well below it, the whole window well inside the lit run.
    /// </summary>
    private static void CountColumn(int litFrom, Span<byte> counts)
    {
        int height = counts.Length;
        int noneTo = Math.Clamp(litFrom - WindowAbove, 0, height);
        int wholeFrom = Math.Clamp(litFrom + WindowBelow, noneTo, height), wholeTo = Math.Clamp(height - WindowAbove, wholeFrom, height);
        counts[..noneTo].Clear();
        for (int y = noneTo; y < wholeFrom; y++) counts[y] = WindowCount(y);
        counts[wholeFrom..wholeTo].Fill(WindowSlabs);
        for (int y = wholeTo; y < height; y++) counts[y] = WindowCount(y);

        byte WindowCount(int y) => (byte)Math.Max(0, Math.Min(y + WindowAbove, height - 1) - Math.Max(y - WindowBelow, litFrom) + 1);
    }

    private static ReadOnlySpan<byte> Row(Span<byte> slab, int z, int lengthY) => slab.Slice(z * lengthY, lengthY);

    // The window sums below add and take away rows of small counts (at most 512), many vector lanes at a time.

    private static void Add(Span<byte> running, ReadOnlySpan<byte> row)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= running.Length; i += Vector<byte>.Count)
            (new Vector<byte>(running[i..]) + new Vector<byte>(row[i..])).CopyTo(running[i..]);
        for (; i < running.Length; i++) running[i] += row[i];
    }

    private static void Subtract(Span<byte> running, ReadOnlySpan<byte> row)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= running.Length; i += Vector<byte>.Count)
            (new Vector<byte>(running[i..]) - new Vector<byte>(row[i..])).CopyTo(running[i..]);
        for (; i < running.Length; i++) running[i] -= row[i];
    }

    private static void AddSlab(Span<ushort> running, ReadOnlySpan<byte> counts)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= running.Length; i += Vector<byte>.Count)
        {
            Vector.Widen(new Vector<byte>(counts[i..]), out var low, out var high);
            (new Vector<ushort>(running[i..]) + low).CopyTo(running[i..]);
            (new Vector<ushort>(running[(i + Vector<ushort>.Count)..]) + high).CopyTo(running[(i + Vector<ushort>.Count)..]);
        }
        for (; i < running.Length; i++) running[i] += counts[i];
    }

    private static void SubtractSlab(Span<ushort> running, ReadOnlySpan<byte> counts)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= running.Length; i += Vector<byte>.Count)
        {
            Vector.Widen(new Vector<byte>(counts[i..]), out var low, out var high);
            (new Vector<ushort>(running[i..]) - low).CopyTo(running[i..]);
            (new Vector<ushort>(running[(i + Vector<ushort>.Count)..]) - high).CopyTo(running[(i + Vector<ushort>.Count)..]);
        }
        for (; i < running.Length; i++) running[i] -= counts[i];
    }
}
