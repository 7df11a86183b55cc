using System.Numerics;
using Qor.Engine.Threading;

namespace SL;

// Lighting: 1 under the open sky; elsewhere a hundredth of the lit cells in the surrounding 8 x 8 x 8
// window, up to 0.8.
public sealed partial class WorldGenerator
{
    /// <summary>The window reaches this many cells below each cell along every axis, and one fewer above.</summary>
    private const int WindowBelow = 4;
    private const int WindowAbove = 3;
    private const int WindowSlabs = WindowBelow + 1 + WindowAbove;

    internal void CalculateLighting()
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var lighting = new float[lengthX, lengthZ, lengthY];
        LastResult.LightingMultipliers = lighting;
        if (lighting.Length == 0) return;
        // Spill values are at most 0.8 and never count as lit, so every dark cell's window can be counted
        // from the sky pass alone, in any order. The sky pass keeps where each column's lit cells start
        // (they run from there to its top); the windows are then summed along y, z and x slab by slab.
        var litFrom = new int[lengthX * lengthZ];
        SkyPass(lighting, litFrom, @params.SeeLevel);
        Spill(lighting, litFrom);
    }

    /// <summary>
    /// Per column, from the top down: lit (1) while no solid cell lies above and the cell is air at or above
    /// sea level, otherwise 0. So a column is lit from above its highest solid cell and from the sea up to
    /// its top, and dark below: two runs of equal values, written whole.
    /// </summary>
    private void SkyPass(float[,,] lighting, int[] litFrom, int sea)
    {
        int columns = land.GetLength(0) * land.GetLength(1), height = land.GetLength(2);
        const int columnsPerTask = 256;
        Parallel.For(0, (columns + columnsPerTask - 1) / columnsPerTask, chunk =>
        {
            var cells = land.Cells();
            var light = lighting.Cells();
            int end = Math.Min(columns, (chunk + 1) * columnsPerTask);
            for (int c = chunk * columnsPerTask; c < end; c++)
            {
                int highestSolid = cells.Slice(c * height, height).LastIndexOfAnyExcept(LandCellType.Empty);
                int from = Math.Clamp(Math.Max(highestSolid + 1, sea), 0, height);
                var values = light.Slice(c * height, height);
                // Every cell is written, dark ones too: the lighting's fresh pages are best first met by a write.
                values[..from].Clear();
                values[from..].Fill(1f);
                litFrom[c] = from;
            }
        });
    }

    /// <summary>
    /// Ranges of slabs side by side. Each walks its slabs along x with a running sum of the window counts of
    /// slabs x - 4 to x + 3, kept in a ring of eight slabs (the slabs just outside its range are counted by
    /// both neighbours), and gives every dark cell a hundredth of its window's lit cells, at most 0.8.
    /// </summary>
    private static void Spill(float[,,] lighting, int[] litFrom)
    {
        int lengthX = lighting.GetLength(0), lengthZ = lighting.GetLength(1), lengthY = lighting.GetLength(2);
        int slab = lengthZ * lengthY;
        // Ranges short enough that the last to finish ends soon after the others: the stage's tail waits for it.
        int ranges = Math.Max(1, Math.Min(lengthX, 4 * Environment.ProcessorCount));
        OneAtATime.For(ranges, r =>
        {
            int from = lengthX * r / ranges, to = lengthX * (r + 1) / ranges;
            var ring = new byte[WindowSlabs * slab];
            var columnCounts = new byte[slab];
            var running = new ushort[slab];
            var zRunning = new byte[lengthY];
            var light = lighting.Cells();
            for (int s = Math.Max(0, from - WindowBelow); s < Math.Min(lengthX, from + WindowAbove + 1); s++)
                AddSlab(running, CountSlab(s), 1);
            for (int x = from; x < to; x++)
            {
                if (x > from)
                {
                    if (x - WindowBelow - 1 >= 0) AddSlab(running, RingSlot(x - WindowBelow - 1), -1);
                    if (x + WindowAbove < lengthX) AddSlab(running, CountSlab(x + WindowAbove), 1);
                }
                Darken(light.Slice(x * slab, slab), running);
            }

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

    /// <summary>Each cell's number of lit cells in its window along its column, whose lit cells are those from <paramref name="litFrom"/> up.</summary>
    private static void CountColumn(int litFrom, Span<byte> counts)
    {
        int height = counts.Length;
        for (int y = 0; y < height; y++)
        {
            // The window's cells y - 4 to y + 3 that lie in the lit run litFrom to the top.
            int low = Math.Max(y - WindowBelow, litFrom), high = Math.Min(y + WindowAbove, height - 1);
            counts[y] = (byte)Math.Max(0, high - low + 1);
        }
    }

    private static ReadOnlySpan<byte> Row(Span<byte> slab, int z, int lengthY) => slab.Slice(z * lengthY, lengthY);

    // The running sums are whole numbers kept modulo their type's range, so adding and subtracting them
    // a vector at a time gives the very numbers the element-by-element loops gave.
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

    private static void AddSlab(Span<ushort> running, ReadOnlySpan<byte> counts, int sign)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= running.Length; i += Vector<byte>.Count)
        {
            Vector.Widen(new Vector<byte>(counts[i..]), out var low, out var high);
            var first = new Vector<ushort>(running[i..]);
            var second = new Vector<ushort>(running[(i + Vector<ushort>.Count)..]);
            (sign > 0 ? first + low : first - low).CopyTo(running[i..]);
            (sign > 0 ? second + high : second - high).CopyTo(running[(i + Vector<ushort>.Count)..]);
        }
        for (; i < running.Length; i++) running[i] = (ushort)(running[i] + sign * counts[i]);
    }

    /// <summary>Every dark cell (0) takes a hundredth of its window's lit cells, at most 0.8; lit cells stay 1.</summary>
    private static void Darken(Span<float> cells, ReadOnlySpan<ushort> running)
    {
        int i = 0;
        var hundred = new Vector<float>(100f);
        var most = new Vector<float>(0.8f);
        for (; i + Vector<ushort>.Count <= cells.Length; i += Vector<ushort>.Count)
        {
            Vector.Widen(new Vector<ushort>(running[i..]), out var lowCounts, out var highCounts);
            int half = Vector<float>.Count;
            var low = new Vector<float>(cells[i..]);
            var high = new Vector<float>(cells[(i + half)..]);
            var lowSpill = Vector.Min(Vector.ConvertToSingle(Vector.AsVectorInt32(lowCounts)) / hundred, most);
            var highSpill = Vector.Min(Vector.ConvertToSingle(Vector.AsVectorInt32(highCounts)) / hundred, most);
            Vector.ConditionalSelect(Vector.Equals(low, Vector<float>.Zero), lowSpill, low).CopyTo(cells[i..]);
            Vector.ConditionalSelect(Vector.Equals(high, Vector<float>.Zero), highSpill, high).CopyTo(cells[(i + half)..]);
        }
        for (; i < cells.Length; i++)
            if (cells[i] == 0f) cells[i] = Math.Min(running[i] / 100f, 0.8f);
    }
}
