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
        // from the sky pass alone, in any order. The sky pass keeps one bit per cell (whole words per
        // column, so columns never share one); the windows are then summed along y, z and x slab by slab.
        int words = (lengthY + 63) / 64;
        var lit = new ulong[lengthX * lengthZ * words];
        SkyPass(lighting, lit, words, @params.SeeLevel);
        Spill(lighting, lit, words);
    }

    /// <summary>
    /// Per column, from the top down: lit (1) while no solid cell lies above and the cell is air at or above
    /// sea level, otherwise 0. So a column is lit from above its highest solid cell and from the sea up to
    /// its top, and dark below: two runs of equal values, written whole.
    /// </summary>
    private void SkyPass(float[,,] lighting, ulong[] lit, int words, int sea)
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
                int litFrom = Math.Clamp(Math.Max(highestSolid + 1, sea), 0, height);
                var values = light.Slice(c * height, height);
                // Every cell is written, dark ones too: the lighting's fresh pages are best first met by a write.
                values[..litFrom].Clear();
                values[litFrom..].Fill(1f);
                var bits = lit.AsSpan(c * words, words);
                for (int w = litFrom >> 6; w < words; w++)
                {
                    int first = Math.Max(litFrom - 64 * w, 0), last = Math.Min(height - 64 * w, 64);
                    // Bits first to last - 1 of word w.
                    ulong upTo = last == 64 ? ulong.MaxValue : (1UL << last) - 1;
                    bits[w] = upTo & ~((1UL << first) - 1);
                }
            }
        });
    }

    /// <summary>
    /// Ranges of slabs side by side. Each walks its slabs along x with a running sum of the window counts of
    /// slabs x - 4 to x + 3, kept in a ring of eight slabs (the slabs just outside its range are counted by
    /// both neighbours), and gives every dark cell a hundredth of its window's lit cells, at most 0.8.
    /// </summary>
    private static void Spill(float[,,] lighting, ulong[] lit, int words)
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
                var cells = light.Slice(x * slab, slab);
                for (int i = 0; i < cells.Length; i++)
                    if (cells[i] == 0f) cells[i] = Math.Min(running[i] / 100f, 0.8f);
            }

            Span<byte> RingSlot(int s) => ring.AsSpan(s % WindowSlabs * slab, slab);

            // The lit cells of slab s in each cell's window along y and then z, into the slab's ring slot.
            Span<byte> CountSlab(int s)
            {
                for (int z = 0; z < lengthZ; z++)
                    CountColumn(lit.AsSpan((s * lengthZ + z) * words, words), columnCounts.AsSpan(z * lengthY, lengthY));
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

    /// <summary>Each cell's number of lit cells in its window along its column.</summary>
    private static void CountColumn(ReadOnlySpan<ulong> bits, Span<byte> counts)
    {
        int height = counts.Length, sum = 0;
        for (int y = 0; y < WindowAbove && y < height; y++) sum += Bit(bits, y);
        for (int y = 0; y < height; y++)
        {
            if (y + WindowAbove < height) sum += Bit(bits, y + WindowAbove);
            if (y - WindowBelow - 1 >= 0) sum -= Bit(bits, y - WindowBelow - 1);
            counts[y] = (byte)sum;
        }
    }

    private static int Bit(ReadOnlySpan<ulong> bits, int y) => (int)(bits[y >> 6] >> (y & 63)) & 1;

    private static ReadOnlySpan<byte> Row(Span<byte> slab, int z, int lengthY) => slab.Slice(z * lengthY, lengthY);

    private static void Add(Span<byte> running, ReadOnlySpan<byte> row)
    {
        for (int i = 0; i < running.Length; i++) running[i] += row[i];
    }

    private static void Subtract(Span<byte> running, ReadOnlySpan<byte> row)
    {
        for (int i = 0; i < running.Length; i++) running[i] -= row[i];
    }

    private static void AddSlab(Span<ushort> running, ReadOnlySpan<byte> counts, int sign)
    {
        for (int i = 0; i < running.Length; i++) running[i] = (ushort)(running[i] + sign * counts[i]);
    }
}
