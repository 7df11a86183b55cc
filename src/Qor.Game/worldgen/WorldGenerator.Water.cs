using System.Runtime.CompilerServices;

namespace SL;

// The wave grid: how strongly the sea waves over each column.
public sealed partial class WorldGenerator
{
    /// <summary>Open sea waves at 1.03; ground less than five cells under the surface, or rising less than ten above it, takes 0.5 off each.</summary>
    internal void CreateWaterSurface()
    {
        int size = @params.WorldSize, sea = @params.SeeLevel;
        var grid = new float[size, size];
        // Every column is judged on its own: rows of columns go side by side.
        Parallel.For(0, size, x => WaveRow(land, sea, grid, x));
        LastResult.WaterWaveMultipliers = grid;
    }

    /// <summary>The wave multipliers of row <paramref name="x"/> of <paramref name="grid"/>.</summary>
    // Run once per island by every core at once: compiled fully at its first call, so that no core runs it
    // half-compiled or counting its calls into shared counters meanwhile. The bands are a few cells long:
    // plain loops beat the library's searches, which would be compiled in stages too.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WaveRow(LandCellType[,,] land, int sea, float[,] grid, int x)
    {
        int size = grid.GetLength(1);
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), height = land.GetLength(2);
        // The two bands of each column, clipped to the land's height (cells outside it count as empty).
        int shallowFrom = Math.Max(0, sea - 5), shallowTo = Math.Min(height, sea);
        int lowFrom = Math.Max(0, sea), lowTo = Math.Min(height, sea + 10);
        ReadOnlySpan<LandCellType> cells = land.Cells();
        var row = grid.Cells().Slice(x * size, size);
        for (int z = 0; z < size; z++)
        {
            float m = 1.03f;
            if (x < lengthX && z < lengthZ)
            {
                var column = cells.Slice((x * lengthZ + z) * height, height);
                if (AnySolid(column, shallowFrom, shallowTo)) m = 0.53f;
                if (AnySolid(column, lowFrom, lowTo)) m -= 0.5f;
            }
            row[z] = m;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool AnySolid(ReadOnlySpan<LandCellType> column, int from, int to)
    {
        for (int y = from; y < to; y++)
            if (column[y] != LandCellType.Empty) return true;
        return false;
    }
}
