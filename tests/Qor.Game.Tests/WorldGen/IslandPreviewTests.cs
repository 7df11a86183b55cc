using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

public class IslandPreviewTests
{
    private const int DefaultSeed = 86756733;

    /// <summary>Sea level 20 and height 100, so the snow line lies above 75 cells and the shore band is 21 cells high.</summary>
    private static readonly WGParams Params = new() { WorldSize = 9, WorldHeight = 100, SeeLevel = 20 };

    /// <summary>A grid whose column (x, z) is solid from the floor up to (not including) heights(x, z).</summary>
    private static LandCellType[,,] Terrain(int size, Func<int, int, int> heights)
    {
        var land = new LandCellType[size, size, Params.WorldHeight];
        for (int x = 0; x < size; x++)
            for (int z = 0; z < size; z++)
                for (int y = 0; y < heights(x, z); y++) land[x, z, y] = LandCellType.Dirt;
        return land;
    }

    private static IslandPreview Paint(LandCellType[,,] land) => IslandPreviewPainter.Paint(land, Params, Config());

    /// <summary>The pixel of column (x, z): north (high z) is at the top.</summary>
    private static Color32 At(IslandPreview preview, int x, int z) => preview[x, preview.Height - 1 - z];

    /// <summary>Which of the known colours <paramref name="pixel"/> is closest to, by hue and saturation rather than brightness.</summary>
    private static string Nearest(Color32 pixel)
    {
        var named = new (string Name, Color Colour)[]
        {
            ("grass", Grass), ("rock", Rock), ("snow", Snow), ("dirt", Dirt),
            ("shallow sea", PreviewPalette.ShallowSea), ("deep sea", PreviewPalette.DeepSea),
        };
        static Vector3 Chroma(Color c)
        {
            float sum = c.R + c.G + c.B + 1e-3f;
            return new Vector3(c.R / sum, c.G / sum, c.B / sum) * 3f + new Vector3(sum / 3f * 0.5f);
        }
        var p = Chroma(pixel.ToColor());
        return named.MinBy(n => Vector3.DistanceSquared(Chroma(n.Colour), p)).Name;
    }

    private static float Brightness(Color32 c) => c.R + c.G + c.B;

    public static TheoryData<string, int, int, int, string> Cases => new()
    {
        // name, x, z, expected
        { "flat grass", 4, 4, 40, "grass" },
        { "flat ground just below the snow line", 4, 4, 75, "grass" },
        { "flat ground above the snow line", 4, 4, 76, "snow" },
        { "the shore band one cell above the sea", 4, 4, 21, "dirt" },
        { "ground at sea level is under water", 4, 4, 20, "shallow sea" },
        { "open sea", 4, 4, 0, "deep sea" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LevelGroundTakesTheColourOfItsHeight(string name, int x, int z, int height, string expected)
    {
        var preview = Paint(Terrain(9, (_, _) => height));
        Assert.True(expected == Nearest(At(preview, x, z)), $"{name}: {At(preview, x, z)} reads as {Nearest(At(preview, x, z))}");
    }

    [Fact]
    public void LevelGroundIsNotShadedAndTheSeaDarkensWithDepth()
    {
        // Level ground faces the light like any level ground: its colour is the authored one, lightened by height only.
        var grass = At(Paint(Terrain(9, (_, _) => 40)), 4, 4);
        Assert.InRange(Brightness(grass), Brightness(Grass.ToColor32()) * 0.9f, Brightness(Grass.ToColor32()) * 1.1f);

        Assert.Equal(PreviewPalette.DeepSea.ToColor32(), At(Paint(Terrain(9, (_, _) => 0)), 4, 4));
        Assert.Equal(PreviewPalette.ShallowSea.ToColor32(), At(Paint(Terrain(9, (_, _) => 20)), 4, 4));
        var depths = new[] { 19, 15, 10, 5, 0 }.Select(h => Brightness(At(Paint(Terrain(9, (_, _) => h)), 4, 4))).ToArray();
        Assert.Equal(depths.OrderByDescending(b => b), depths);
        Assert.True(depths[0] > depths[^1] * 1.5f);
    }

    [Fact]
    public void ACliffIsRockAndTheGroundAwayFromItStaysGrass()
    {
        // West half 60 cells high, east half 30: a 30-cell cliff between x = 3 and x = 4.
        var preview = Paint(Terrain(9, (x, _) => x <= 3 ? 60 : 30));
        Assert.Equal("rock", Nearest(At(preview, 3, 4)));
        Assert.Equal("rock", Nearest(At(preview, 4, 4)));
        Assert.Equal("grass", Nearest(At(preview, 1, 4)));
        Assert.Equal("grass", Nearest(At(preview, 7, 4)));
    }

    [Fact]
    public void ASnowPeakIsWhiteOnTopAndRockOnItsFlanks()
    {
        // A 3 x 3 plateau 90 cells high on 30-cell ground.
        var preview = Paint(Terrain(9, (x, z) => Math.Abs(x - 4) <= 1 && Math.Abs(z - 4) <= 1 ? 90 : 30));
        Assert.Equal("snow", Nearest(At(preview, 4, 4)));
        Assert.Equal("rock", Nearest(At(preview, 3, 4)));
        Assert.Equal("rock", Nearest(At(preview, 4, 5)));
        Assert.Equal("grass", Nearest(At(preview, 0, 0)));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, -1)]
    public void SlopesFacingTheLightFromTheNorthWestAreLitAndThoseFacingAwayAreInShade(int riseEast, int riseNorth)
    {
        // Gentle ramps of one cell per column stay grass; only their shading differs. Ground rising to the
        // east faces west, ground falling to the north faces north.
        var towardsLight = At(Paint(Terrain(9, (x, z) => 40 + riseEast * x + riseNorth * z)), 4, 4);
        var awayFromLight = At(Paint(Terrain(9, (x, z) => 40 - riseEast * x - riseNorth * z)), 4, 4);
        var level = At(Paint(Terrain(9, (_, _) => 40)), 4, 4);
        Assert.Equal("grass", Nearest(towardsLight));
        Assert.Equal("grass", Nearest(awayFromLight));
        Assert.True(Brightness(towardsLight) > Brightness(level) && Brightness(level) > Brightness(awayFromLight),
            $"towards the light {towardsLight}, level {level}, away {awayFromLight}");
    }

    [Fact]
    public void NorthIsAtTheTopAndEastToTheRight()
    {
        // Land only in the north-east corner.
        var preview = Paint(Terrain(9, (x, z) => x >= 6 && z >= 6 ? 40 : 0));
        Assert.Equal("grass", Nearest(preview[8, 0]));
        Assert.Equal("deep sea", Nearest(preview[0, 8]));
        Assert.Equal("deep sea", Nearest(preview[0, 0]));
        Assert.Equal("deep sea", Nearest(preview[8, 8]));
    }

    [Fact]
    public void IslandsWiderThanThePictureAreSampledAndDotsLandOnTheirColumns()
    {
        var preview = IslandPreviewPainter.Paint(Terrain(10, (_, _) => 40), Params, Config(), maxSide: 4);
        Assert.Equal((4, 4, 3), (preview.Width, preview.Height, preview.ColumnsPerPixel));

        // Column (x, z) spans x * 5 to x * 5 + 5 world units; with 3 columns a pixel, column 7 is pixel 2
        // across and, counted from the north edge (z = 9), z = 1 is 8 columns down: pixel row 2. Positions
        // off the 10 x 10 grid (x = 10 or 11 would still fall inside the fourth pixel) leave no dot.
        var tree = new Color32(1, 2, 3);
        preview.MarkDots([new Vector3(7 * 5 + 1, 40, 1 * 5 + 4),
            new Vector3(-1, 0, 0), new Vector3(0, 0, 50), new Vector3(50, 0, 0), new Vector3(11 * 5, 0, 0), new Vector3(float.NaN, 0, 0)], tree);
        Assert.Equal(tree, preview[2, 2]);
        Assert.Equal(1, preview.Pixels.Count(p => p == tree));
    }

    [Fact]
    public void TheLandStageAloneShapesTheSameLandAsAWholeGeneration()
    {
        using var host = new TestHost();
        var whole = new WorldGenerator(AuthoredConfig, AuthoredTable);
        foreach (var _ in whole.Generate(WorldSizes.Params(0, DefaultSeed))) { }

        var land = WorldGenerator.GenerateLand(WorldSizes.Params(0, DefaultSeed), AuthoredConfig, AuthoredTable);

        Assert.Equal(whole.land.Cells().ToArray(), land.Cells().ToArray());
        Assert.Equal(IslandPreviewPainter.Paint(whole).PixelHash(), IslandPreviewPainter.Paint(land, whole.@params, AuthoredConfig).PixelHash());
    }

    [Fact]
    public void TheDefaultSeedsPreviewIsPinned()
    {
        var parameters = WorldSizes.Params(0, DefaultSeed);
        var preview = IslandPreviewPainter.Paint(WorldGenerator.GenerateLand(parameters, AuthoredConfig, AuthoredTable), parameters, AuthoredConfig);
        Assert.Equal((50, 50), (preview.Width, preview.Height));
        Assert.Equal(0x83c7c2478b88752cul, preview.PixelHash());
    }

    /// <summary>
    /// The preview guesses each top corner's colour from the column heights; the mesh decides it from its
    /// smoothed normals and ray casts. They must mostly agree on a real island, or the thumbnail misleads.
    /// </summary>
    [Fact]
    public void ThePreviewAgreesWithTheMeshColoursOnMostTopCorners()
    {
        using var host = new TestHost();
        var config = AuthoredConfig;
        var generator = new WorldGenerator(config, AuthoredTable);
        foreach (var _ in generator.Generate(WorldSizes.Params(2, DefaultSeed))) { }
        var surface = IslandPreviewPainter.SurfaceOf(generator.land, generator.@params, config);
        int shore = generator.@params.SeeLevel + 1, corners = 0, agreeing = 0;
        for (int v = 0; v < generator.vertices.Count; v++)
        {
            // Smoothing and jitter move a vertex less than half a cell, so rounding finds its lattice point.
            var p = generator.vertices[v];
            int i = (int)MathF.Round(p.X / config.XZStep), y = (int)MathF.Round(p.Y / config.YStep), j = (int)MathF.Round(p.Z / config.XZStep);
            bool topCorner = false;
            for (int dx = -1; dx <= 0; dx++)
                for (int dz = -1; dz <= 0; dz++)
                    topCorner |= i + dx >= 0 && j + dz >= 0 && surface.HeightAt(i + dx, j + dz) == y;
            if (!topCorner || y <= shore) continue;
            corners++;
            if (surface.Corner(i, j, y).ToColor32() == generator.newMesh.Colors[v]) agreeing++;
        }
        Assert.True(corners > 10_000);
        Assert.True(agreeing >= corners * 0.85, $"{agreeing} of {corners} top corners agree");
    }
}
