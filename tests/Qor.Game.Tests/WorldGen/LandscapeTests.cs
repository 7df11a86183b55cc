/*
 * Checks the terrain builders of WorldGenerator at three levels: the hill grids CreateHillV2
 * returns, the counts and random draws of the rock, hill and cave passes, and the land left by
 * GenerateLandscape and Walk. Grids are indexed [x, z, y], so the third index is the height. Tests
 * over a generator read its land and Random.DrawCount after the calls, because each pass changes
 * both. The tunnel tests use a constant random table so that a walk can be traced by hand.
 */
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

public class LandscapeTests
{
    [Fact]
    public void DomeIsSolidAtTheCentreAndEmptyAtTheCorner()
    {
        var hill = WorldGenerator.CreateHillV2(4, 4, 10, 0, 0, CurveTypes.Sqrt);
        Assert.Equal((4, 4, 10), (hill.GetLength(0), hill.GetLength(1), hill.GetLength(2)));
        for (int k = 0; k < 10; k++)
        {
            Assert.Equal(LandCellType.Dirt, hill[2, 2, k]);
            Assert.Equal(LandCellType.Empty, hill[0, 0, k]);
        }
    }

    [Fact]
    public void LinearProfileIsTheSqrtDome()
    {
        // Unequal sides and offsets of opposite sign make a swapped axis or a lost sign show up in
        // the comparison.
        var dome = WorldGenerator.CreateHillV2(13, 9, 17, 3, -2, CurveTypes.Sqrt);
        var linear = WorldGenerator.CreateHillV2(13, 9, 17, 3, -2, CurveTypes.Linear);
        Assert.Equal(dome.Cells().ToArray(), linear.Cells().ToArray());
    }

    [Theory]
    [InlineData(CurveTypes.Sqrt)]
    [InlineData(CurveTypes.Sin)]
    [InlineData(CurveTypes.Quad)]
    public void ProfilesFallFromTheCentreOutwards(CurveTypes type)
    {
        var hill = WorldGenerator.CreateHillV2(20, 20, 30, 0, 0, type);
        // Counts the solid cells of a column, which equals its height only while the column has no
        // gaps.
        int Height(int i, int j) => Enumerable.Range(0, 30).Count(k => hill[i, j, k] != LandCellType.Empty);
        Assert.Equal(30, Height(10, 10));
        // The centre of a 20-wide hill is index 10, so the loop walks from there to the last
        // index, 19. Equal neighbours pass, since layers are whole cells.
        for (int i = 10; i < 19; i++) Assert.True(Height(i, 10) >= Height(i + 1, 10), $"{type} rises at {i}");
        Assert.Equal(0, Height(0, 10));
    }

    [Fact]
    public void SinAndQuadProfilesHaveTheirShapes()
    {
        // Half-way out (c = 0.5): the bell is at half height, the quadratic at a quarter, the dome at sin(pi/4).
        var bell = WorldGenerator.CreateHillV2(20, 20, 100, 0, 0, CurveTypes.Sin);
        var quad = WorldGenerator.CreateHillV2(20, 20, 100, 0, 0, CurveTypes.Quad);
        var dome = WorldGenerator.CreateHillV2(20, 20, 100, 0, 0, CurveTypes.Sqrt);
        // Column 15 lies 5 cells from the centre at 10, half of the radius of 10. The dome's
        // height there is 100 * 0.7071 = 70.7, which reaches into layer 70 and so counts 71 cells.
        int Height(LandCellType[,,] h) => Enumerable.Range(0, 100).Count(k => h[15, 10, k] != LandCellType.Empty);
        Assert.Equal(50, Height(bell));
        Assert.Equal(25, Height(quad));
        Assert.Equal(71, Height(dome));
    }

    /// <summary>
    /// A lean of 5 widens the grid from 10 to 15. Leaning to +x starts at shift 0, and nine tenths
    /// of the way up 4.5 becomes 4. Leaning to -x starts at 5, so that the shifted indices stay
    /// non-negative, and ends at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 15, 0, 4)]
    [InlineData(-5, 15, 5, 0)]
    public void OffsetsShiftTheLayersAsTheyRise(int offset, int length, int shiftAtLayer0, int shiftAtLayer9)
    {
        var leaning = WorldGenerator.CreateHillV2(10, 10, 10, offset, 0, CurveTypes.Sqrt);
        var upright = WorldGenerator.CreateHillV2(10, 10, 10, 0, 0, CurveTypes.Sqrt);
        Assert.Equal(length, leaning.GetLength(0));
        Assert.Equal(10, leaning.GetLength(1));
        foreach (var (k, shift) in new[] { (0, shiftAtLayer0), (9, shiftAtLayer9) })
            for (int i = 0; i < 10; i++)
                for (int j = 0; j < 10; j++)
                    Assert.Equal(upright[i, j, k], leaning[i + shift, j, k]);
    }

    [Fact]
    public void HillOfHeightZeroIsEmpty()
    {
        // A height of zero must still give a grid with its full base and no layers, rather than
        // fail on a division by the height.
        var hill = WorldGenerator.CreateHillV2(5, 5, 0, 0, 0, CurveTypes.Sin);
        Assert.Equal((5, 5, 0), (hill.GetLength(0), hill.GetLength(1), hill.GetLength(2)));
    }

    [Fact]
    public void DefaultSmallWorldMakesTheListedRocksHillsAndTunnels()
    {
        // W = 50, M = 50: each rock costs five draws and each hill two; tunnels are counted by their walks.
        var generator = GeneratorOver(new LandCellType[50, 50, 100]);
        var counts = new List<(int Made, int Draws)>();
        // Takes the draws of one pass as a difference, because DrawCount keeps running across all
        // passes on this generator.
        void Step(Func<int> action)
        {
            int before = generator.Random.DrawCount;
            int made = action();
            counts.Add((made, generator.Random.DrawCount - before));
        }
        Step(() => generator.AddRocksV2(50, 90, 12));
        Step(() => generator.AddRocksV2(20, 50, 25));
        Step(() => generator.AddRocksV2(10, 30, 50));
        Step(() => generator.AddHills(20, 20, 50, false));
        Step(() => generator.AddHills(5, 3, 50, false));
        // The counts follow from percent * W * W / size / size / 100 in whole numbers. For rocks
        // of size 20 that is 25 * 2500 / 400 = 156, so one rock; for size 50 it is 12, below 100,
        // so none and no draws.
        Assert.Equal([(0, 0), (1, 5), (12, 60), (3, 6), (50, 100)], counts);
        Assert.Equal(250, generator.AddCaves(100));
    }

    [Fact]
    public void NoMountainsAndNoCavesSpendNoDraws()
    {
        var generator = GeneratorOver(new LandCellType[50, 50, 100], new WGParams { MountsPercent = 0, CavesPercent = 0 });
        Assert.Equal(0, generator.AddRocksV2(10, 30, 0));
        Assert.Equal(0, generator.AddHills(5, 3, 0, false));
        Assert.Equal(0, generator.AddCaves(0));
        Assert.Equal(0, generator.Random.DrawCount);
    }

    [Fact]
    public void LandscapeIsTheDomeWithRocksAndHillsWhenNothingElseIsAsked()
    {
        // With no mountains and no caves only the base dome and the erosion remain.
        var parameters = new WGParams { MountsPercent = 0, CavesPercent = 0 };
        // The generator starts over a grid without cells, so the land compared below must have
        // been made by GenerateLandscape itself.
        var generator = GeneratorOver(new LandCellType[0, 0, 0], parameters);
        generator.GenerateLandscape();
        var dome = new LandCellType[50, 50, 100].Add(WorldGenerator.CreateHillV2(50, 50, 40, 0, 0, CurveTypes.Sqrt), 0, 0, 0).Erosion(3);
        Assert.Equal(dome.Cells().ToArray(), generator.land.Cells().ToArray());
        Assert.Equal(0, generator.Random.DrawCount);
        // The dome is 40 high, so its centre column fills layers 0 to 39. This also pins that
        // erosion leaves the peak at its height.
        Assert.Equal(LandCellType.Dirt, generator.land[25, 25, 39]);
        Assert.Equal(LandCellType.Empty, generator.land[25, 25, 40]);
    }

    [Fact]
    public void TheSweepsCompiledAheadAllExist()
    {
        // They are looked up by name; a renamed sweep must fail here, not go uncompiled unnoticed.
        var sweeps = WorldGenerator.SweepsCompiledAhead.Value;
        // A method listed twice would hide that another one is missing from the list.
        Assert.Equal(sweeps.Length, sweeps.Distinct().Count());
        // PrepareMethod throws for a handle it can't compile, so finishing the loop is the check.
        foreach (var sweep in sweeps) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(sweep);
    }

    [Fact]
    public void TunnelWalkLeavingTheGridAtOnceSpendsTwoDraws()
    {
        // Entry 0 everywhere: Value 0 turns the walk to +x, and x = W - 1 steps outside at the first move.
        var generator = GeneratorOver(new LandCellType[10, 10, 20], new WGParams { WorldSize = 10, WorldHeight = 20 }, ConstantTable(0));
        generator.land.Cells().Fill(LandCellType.Dirt);
        generator.Walk(9, 5, 10, new Queue<LandPoint>());
        Assert.Equal(2, generator.Random.DrawCount);
        // All 10 * 10 * 20 cells are still dirt: the walk digs neither its starting cell nor
        // anything before the bounds check stops it.
        Assert.Equal(2000, generator.land.Cells().Count(LandCellType.Dirt));
    }

    [Fact]
    public void TunnelWalkDigsFourHighAndWandersDownwards()
    {
        // Value 0 every draw: direction +x, and y goes down each step; inside solid ground no break-out draw is made,
        // and every step queues a branch (0 < 0.05).
        var generator = GeneratorOver(new LandCellType[10, 10, 20], new WGParams { WorldSize = 10, WorldHeight = 20 }, ConstantTable(0));
        generator.land.Cells().Fill(LandCellType.Dirt);
        var queue = new Queue<LandPoint>();
        generator.Walk(2, 5, 15, queue);
        // Steps move to x = 3 .. 9 (seven steps), y = 14 .. 8; the eighth would leave the grid.
        for (int s = 0; s < 7; s++)
            for (int y = 0; y < 20; y++)
            {
                // Step s stands at y = 14 - s and clears that cell and the three above it: s = 0
                // clears 14 to 17 at x = 3, s = 6 clears 8 to 11 at x = 9.
                bool dug = y >= 14 - s && y <= 17 - s;
                Assert.Equal(dug ? LandCellType.Empty : LandCellType.Dirt, generator.land[3 + s, 5, y]);
            }
        // One branch per completed step. Walk only queues them, so the caller has to walk them.
        Assert.Equal(7, queue.Count);
    }
}
