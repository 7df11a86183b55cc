namespace SL;

// Lighting: 1 under the open sky; elsewhere a hundredth of the lit cells in the surrounding 8 x 8 x 8
// window, up to 0.8.
public sealed partial class WorldGenerator
{
    /// <summary>The window reaches this many cells below each cell along every axis, and one fewer above.</summary>
    private const int WindowBelow = 4;
    private const int WindowAbove = 3;

    internal void CalculateLighting()
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var lighting = new float[lengthX, lengthZ, lengthY];
        LastResult.LightingMultipliers = lighting;
        if (lighting.Length == 0) return;
        // Spill values are at most 0.8 and never count as lit, so every dark cell's window can be counted
        // from the sky pass alone, in any order: windowed sums along y, then z, then x, in O(cells).
        var counts = new byte[lighting.Length];
        SkyPass(lighting, counts, @params.SeeLevel);
        SumAlongZ(counts, lengthX, lengthZ, lengthY);
        SpillAlongX(lighting, counts, lengthX, lengthZ * lengthY);
    }

    /// <summary>
    /// Per column, from the top down: lit (1) while no solid cell lies above and the cell is air at or above
    /// sea level, otherwise 0. Also leaves in <paramref name="counts"/> each cell's number of lit cells in its
    /// window along y.
    /// </summary>
    private void SkyPass(float[,,] lighting, byte[] counts, int sea)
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
                var column = cells.Slice(c * height, height);
                var lit = light.Slice(c * height, height);
                bool open = true;
                for (int y = height - 1; y >= 0; y--)
                {
                    if (column[y] != LandCellType.Empty) open = false;
                    else open &= y >= sea;
                    lit[y] = open ? 1f : 0f;
                }
                var count = counts.AsSpan(c * height, height);
                int sum = 0;
                for (int y = 0; y < WindowAbove && y < height; y++) sum += IsLit(lit[y]);
                for (int y = 0; y < height; y++)
                {
                    if (y + WindowAbove < height) sum += IsLit(lit[y + WindowAbove]);
                    if (y - WindowBelow - 1 >= 0) sum -= IsLit(lit[y - WindowBelow - 1]);
                    count[y] = (byte)sum;
                }
            }
        });
    }

    /// <summary>Replaces each count by the sum of the counts in its window along z (at most 64).</summary>
    private static void SumAlongZ(byte[] counts, int lengthX, int lengthZ, int lengthY)
    {
        int slab = lengthZ * lengthY;
        // Later rows still read the original counts, so each slab's sums go to a spare slab first.
        Parallel.For(0, lengthX, () => new byte[slab + lengthY], (x, _, spare) =>
        {
            var source = counts.AsSpan(x * slab, slab);
            var result = spare.AsSpan(0, slab);
            var running = spare.AsSpan(slab, lengthY);
            running.Clear();
            for (int z = 0; z < WindowAbove && z < lengthZ; z++) Add(running, Row(source, z, lengthY));
            for (int z = 0; z < lengthZ; z++)
            {
                if (z + WindowAbove < lengthZ) Add(running, Row(source, z + WindowAbove, lengthY));
                if (z - WindowBelow - 1 >= 0) Subtract(running, Row(source, z - WindowBelow - 1, lengthY));
                running.CopyTo(result.Slice(z * lengthY, lengthY));
            }
            result.CopyTo(source);
            return spare;
        }, _ => { });
    }

    /// <summary>
    /// Slab by slab along x, with a running sum of the counts of slabs x - 4 to x + 3: every dark cell gets a
    /// hundredth of its window's lit cells, at most 0.8.
    /// </summary>
    private static void SpillAlongX(float[,,] lighting, byte[] counts, int lengthX, int slab)
    {
        const int cellsPerTask = 8192;
        Parallel.For(0, (slab + cellsPerTask - 1) / cellsPerTask, chunk =>
        {
            int start = chunk * cellsPerTask, length = Math.Min(slab, start + cellsPerTask) - start;
            var light = lighting.Cells();
            Span<ushort> running = stackalloc ushort[cellsPerTask];
            running = running[..length];
            running.Clear();
            for (int x = 0; x < WindowAbove && x < lengthX; x++) AddSlab(running, counts.AsSpan(x * slab + start, length), 1);
            for (int x = 0; x < lengthX; x++)
            {
                if (x + WindowAbove < lengthX) AddSlab(running, counts.AsSpan((x + WindowAbove) * slab + start, length), 1);
                if (x - WindowBelow - 1 >= 0) AddSlab(running, counts.AsSpan((x - WindowBelow - 1) * slab + start, length), -1);
                var cells = light.Slice(x * slab + start, length);
                for (int i = 0; i < cells.Length; i++)
                    if (cells[i] == 0f) cells[i] = Math.Min(running[i] / 100f, 0.8f);
            }
        });
    }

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

    private static int IsLit(float light) => light == 1f ? 1 : 0;
}
