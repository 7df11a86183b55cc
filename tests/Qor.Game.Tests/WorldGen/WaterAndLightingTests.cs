using System.Numerics;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

public class WaterAndLightingTests
{
    private const int Sea = 20;

    private static WorldGenerator Over(LandCellType[,,] land, int sea = Sea)
    {
        var parameters = new WGParams { WorldSize = land.GetLength(0), WorldHeight = land.GetLength(2), SeeLevel = sea };
        var generator = GeneratorOver(land, parameters);
        generator.LastResult = new WGResult { Params = parameters };
        return generator;
    }

    private static void Column(LandCellType[,,] land, int x, int z, int from, int to)
    {
        for (int y = from; y <= to; y++) land[x, z, y] = LandCellType.Dirt;
    }

    [Fact]
    public void WavesWeakenOverShallowGroundAndUnderNearbyLand()
    {
        var land = new LandCellType[3, 3, 40];
        Column(land, 0, 0, 0, Sea - 1);      // ground just under the surface
        Column(land, 0, 1, 0, Sea + 2);      // ground rising out of the water
        Column(land, 1, 0, Sea + 10, Sea + 10); // land only from S + 10 up: out of reach
        Column(land, 1, 1, Sea + 9, Sea + 9); // the highest cell still in reach above
        Column(land, 1, 2, Sea - 5, Sea - 5); // the deepest cell still in reach below
        Column(land, 2, 0, 0, Sea - 6);      // deeper than that: open sea
        var generator = Over(land);
        generator.CreateWaterSurface();
        var waves = generator.LastResult.WaterWaveMultipliers;

        float open = 1.03f, shallow = 0.53f, both = 0.53f - 0.5f, under = 1.03f - 0.5f;
        Assert.Equal(shallow, waves[0, 0]);
        Assert.Equal(both, waves[0, 1]);
        Assert.Equal(open, waves[0, 2]);
        Assert.Equal(open, waves[1, 0]);
        Assert.Equal(under, waves[1, 1]);
        Assert.Equal(shallow, waves[1, 2]);
        Assert.Equal(open, waves[2, 0]);
        Assert.Equal((3, 3), (waves.GetLength(0), waves.GetLength(1)));
    }

    [Fact]
    public void SeaLevelNearTheFloorReadsOutsideTheGridAsEmpty()
    {
        var land = new LandCellType[2, 2, 12];
        Column(land, 0, 0, 0, 1);
        var generator = Over(land, sea: 2);
        generator.CreateWaterSurface();
        Assert.Equal(0.53f, generator.LastResult.WaterWaveMultipliers[0, 0]);
        Assert.Equal(1.03f, generator.LastResult.WaterWaveMultipliers[1, 1]);
    }

    [Theory]
    [InlineData(10, 10, Sea, 1f)]            // at sea level, open sky
    [InlineData(10, 10, 29, 1f)]             // top layer
    [InlineData(10, 10, Sea - 1, 0.8f)]      // 3 lit layers of 64 cells: clamped
    [InlineData(10, 10, Sea - 2, 0.8f)]      // 2 lit layers
    [InlineData(10, 10, Sea - 3, 0.64f)]     // 1 lit layer of 8 x 8
    [InlineData(0, 0, Sea - 3, 0.16f)]       // 1 lit layer, cut to 4 x 4 by the corner
    [InlineData(10, 10, Sea - 4, 0f)]        // the window ends below sea level
    public void EmptyGridIsLitFromSeaLevelUpAndSpillsBelow(int x, int z, int y, float expected)
    {
        var generator = Over(new LandCellType[20, 20, 30]);
        generator.CalculateLighting();
        Assert.Equal(expected, generator.LastResult.LightingMultipliers[x, z, y]);
    }

    [Fact]
    public void DeepGroundIsDarkAndTheSurfaceSpillsFromTheSkyAboveIt()
    {
        var land = new LandCellType[12, 12, 40];
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++)
                Column(land, x, z, 0, 29);
        var generator = Over(land);
        generator.CalculateLighting();
        var light = generator.LastResult.LightingMultipliers;
        Assert.Equal(0f, light[6, 6, 10]);
        Assert.Equal(0.8f, light[6, 6, 29]);   // three lit layers above it, solid cells included
        Assert.Equal(0.64f, light[6, 6, 27]);  // one lit layer in reach
        Assert.Equal(0f, light[6, 6, 26]);
        Assert.Equal(1f, light[6, 6, 30]);
    }

    /// <summary>The spill pass exactly as defined: every dark cell counts the lit air in its 8 x 8 x 8 window.</summary>
    private static float[,,] ReferenceLighting(LandCellType[,,] land, int sea)
    {
        int lx = land.GetLength(0), lz = land.GetLength(1), ly = land.GetLength(2);
        var light = new float[lx, lz, ly];
        for (int x = 0; x < lx; x++)
            for (int z = 0; z < lz; z++)
            {
                bool open = true;
                for (int y = ly - 1; y >= 0; y--)
                {
                    if (land[x, z, y] != LandCellType.Empty) { open = false; light[x, z, y] = 0f; }
                    else { open = open && y >= sea; light[x, z, y] = open ? 1f : 0f; }
                }
            }
        for (int x = 0; x < lx; x++)
            for (int z = 0; z < lz; z++)
                for (int y = 0; y < ly; y++)
                {
                    if (light[x, z, y] != 0f) continue;
                    int count = 0;
                    for (int a = x - 4; a <= x + 3; a++)
                        for (int b = z - 4; b <= z + 3; b++)
                            for (int c = y - 4; c <= y + 3; c++)
                                if (land.Contain(a, b, c) && land[a, b, c] == LandCellType.Empty && light[a, b, c] == 1f) count++;
                    light[x, z, y] = Math.Clamp(count / 100f, 0f, 0.8f);
                }
        return light;
    }

    [Theory]
    [InlineData(0.0, 17, 9, 33, 12, 1)]
    [InlineData(0.1, 23, 11, 40, 20, 2)]
    [InlineData(0.4, 9, 30, 25, 5, 3)]
    [InlineData(0.8, 14, 14, 14, 7, 4)]
    [InlineData(0.3, 3, 2, 5, 1, 5)]
    [InlineData(0.5, 40, 3, 24, 30, 6)]
    [InlineData(0.2, 6, 7, 70, 35, 7)]      // columns several vector widths tall
    [InlineData(0.3, 5, 4, 20, 25, 8)]      // sea level above the top: nothing is lit
    [InlineData(0.3, 9, 5, 3, 0, 9)]        // columns shorter than the window
    [InlineData(0.0, 9, 9, 16, 0, 10)]      // air down to the bottom, lit everywhere
    public void LightingMatchesTheWindowCountedCellByCell(double density, int lx, int lz, int ly, int sea, int seed)
    {
        var land = RandomGrid(lx, lz, ly, density, seed);
        var generator = Over(land, sea);
        generator.CalculateLighting();
        Assert.Equal(ReferenceLighting(land, sea), AsFloats(generator.LastResult.LightingMultipliers));
    }

    /// <summary>The grid's cells as the floats they read back as.</summary>
    private static float[,,] AsFloats(LightingGrid grid)
    {
        var floats = new float[grid.GetLength(0), grid.GetLength(1), grid.GetLength(2)];
        for (int x = 0; x < floats.GetLength(0); x++)
            for (int z = 0; z < floats.GetLength(1); z++)
                for (int y = 0; y < floats.GetLength(2); y++) floats[x, z, y] = grid[x, z, y];
        return floats;
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(16, 0.16f)]
    [InlineData(64, 0.64f)]
    [InlineData(80, 0.8f)]
    [InlineData(100, 1f)]
    public void LightingGridReadsItsHundredthsBackAsTheLightingsFloats(int hundredths, float expected)
    {
        var grid = new LightingGrid(2, 3, 4);
        grid.Fill(hundredths);
        Assert.Equal(expected, grid[1, 2, 3]);
        Assert.Equal((2, 3, 4), (grid.GetLength(0), grid.GetLength(1), grid.GetLength(2)));
    }

    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(0, 0, 4)]
    [InlineData(-1, 0, 0)]
    public void LightingGridRefusesCellsOutsideIt(int x, int z, int y) =>
        Assert.Throws<IndexOutOfRangeException>(() => new LightingGrid(2, 3, 4)[x, z, y]);

    [Theory]
    [InlineData(50, 5, 1, 20, 125, 20)]
    [InlineData(51, 5, 1, 20, 127, 20)]     // an odd product is halved downwards
    [InlineData(100, 3, 2, 15, 150, 30)]
    public void CenterIsTheMiddleAtSeaLevel(int worldSize, int xzStep, int yStep, int sea, float horizontal, float vertical)
    {
        var config = Config();
        config.XZStep = xzStep;
        config.YStep = yStep;
        var parameters = new WGParams { WorldSize = worldSize, SeeLevel = sea };
        var result = new WGResult { Params = parameters, config = config };
        Assert.Equal(new Vector3(horizontal, vertical, horizontal), result.Center);
        // Read once, kept: later changes to the parameters do not move it.
        parameters.WorldSize = 2;
        Assert.Equal(new Vector3(horizontal, vertical, horizontal), result.Center);
    }
}
