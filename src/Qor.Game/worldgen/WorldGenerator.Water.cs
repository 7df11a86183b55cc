namespace SL;

// The wave grid: how strongly the sea waves over each column.
public sealed partial class WorldGenerator
{
    /// <summary>Open sea waves at 1.03; ground less than five cells under the surface, or rising less than ten above it, takes 0.5 off each.</summary>
    internal void CreateWaterSurface()
    {
        int size = @params.WorldSize, sea = @params.SeeLevel;
        var grid = new float[size, size];
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
            {
                float m = 1.03f;
                for (int y = sea - 5; y <= sea - 1; y++)
                    if (land.GetValueOrEmpty(x, z, y) != LandCellType.Empty)
                    {
                        m = 0.53f;
                        break;
                    }
                for (int y = sea; y <= sea + 9; y++)
                    if (land.GetValueOrEmpty(x, z, y) != LandCellType.Empty)
                    {
                        m -= 0.5f;
                        break;
                    }
                grid[x, z] = m;
            }
        LastResult.WaterWaveMultipliers = grid;
    }
}
