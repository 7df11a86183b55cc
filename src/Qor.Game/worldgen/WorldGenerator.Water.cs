namespace SL;

// The wave grid: how strongly the sea waves over each column.
public sealed partial class WorldGenerator
{
    /// <summary>Open sea waves at 1.03; ground less than five cells under the surface, or rising less than ten above it, takes 0.5 off each.</summary>
    internal void CreateWaterSurface()
    {
        int size = @params.WorldSize, sea = @params.SeeLevel;
        var grid = new float[size, size];
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), height = land.GetLength(2);
        // The two bands of each column, clipped to the land's height (cells outside it count as empty).
        int shallowFrom = Math.Max(0, sea - 5), shallowTo = Math.Min(height, sea);
        int lowFrom = Math.Max(0, sea), lowTo = Math.Min(height, sea + 10);
        // Every column is judged on its own: rows of columns go side by side.
        Parallel.For(0, size, x =>
        {
            ReadOnlySpan<LandCellType> cells = land.Cells();
            var row = grid.Cells().Slice(x * size, size);
            for (int z = 0; z < size; z++)
            {
                float m = 1.03f;
                if (x < lengthX && z < lengthZ)
                {
                    var column = cells.Slice((x * lengthZ + z) * height, height);
                    if (shallowFrom < shallowTo && column[shallowFrom..shallowTo].IndexOfAnyExcept(LandCellType.Empty) >= 0) m = 0.53f;
                    if (lowFrom < lowTo && column[lowFrom..lowTo].IndexOfAnyExcept(LandCellType.Empty) >= 0) m -= 0.5f;
                }
                row[z] = m;
            }
        });
        LastResult.WaterWaveMultipliers = grid;
    }
}
