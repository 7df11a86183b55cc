/*
 * Checks the sea arithmetic of WaterPhysicHelper against values worked out here: the wave
 * multiplier of a cell, the surface height, its upper bound and the horizontal drift. Each test
 * takes a sea from MovementWorld with a chosen sea level and multiplier grid, then passes points
 * to the static helper. xUnit makes a new instance for each test case, so a MovementWorld lives
 * for one case. The multiplier test publishes a cell size of 4; the 40 by 40 grids are reckoned
 * with cells of 5, so they span 0 to 200 with the centre at 100.
 */
using System.Numerics;
using Qor.SL;
using SL;

namespace Qor.Game.Tests.Movement;

[Collection(MovementCollection.Name)]
public sealed class WaterPhysicHelperTests : IDisposable
{
    private readonly MovementWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Three columns along x and two rows along z; every value differs from the outside value 1.</summary>
    private static float[,] Grid() => new float[,] { { 2f, 3f }, { 4f, 5f }, { 6f, 7f } };

    [Theory]
    [InlineData(-3.5f, 0.5f, 2f)]  // truncation towards zero folds −3.5 into column 0
    [InlineData(-4.5f, 0.5f, 1f)]  // column −1: outside
    [InlineData(3.9f, 0.5f, 2f)]
    [InlineData(4f, 0.5f, 4f)]
    [InlineData(11.9f, 7.9f, 7f)]
    [InlineData(12f, 0.5f, 1f)]    // past the last column
    [InlineData(0.5f, 8f, 1f)]     // past the last row
    [InlineData(0.5f, -3.9f, 2f)]
    [InlineData(0.5f, -4f, 1f)]
    public void GetWaveMultiplierReadsTheColumnAndRowOfThePoint(float x, float z, float expected)
    {
        // With a step of 4 the three columns end at x = 12 and the two rows at z = 8. An index is
        // the coordinate divided by the step and truncated: -3.5 / 4 gives 0, while -4.5 / 4 gives
        // -1 and falls outside.
        WGConfig.InitInstance(new WGConfig { XZStep = 4 });
        var sea = MovementWorld.SeaOf(0, Grid());

        Assert.Equal(expected, WaterPhysicHelper.GetWaveMultiplier(new Vector3(x, 123f, z), sea));
    }

    [Fact]
    public void GetWaterSurfaceAtTheCentreAtTimeZeroIsSeaLevel()
    {
        var grid = new float[40, 40];
        foreach (int i in Enumerable.Range(0, 40))
            foreach (int k in Enumerable.Range(0, 40)) grid[i, k] = 1f;
        var sea = MovementWorld.SeaOf(7, grid);

        // At the centre the distance is 0, and at time 0 so is the phase, so the ring sine is 0
        // and cancels the whole wave. The -30 passed as height must be replaced by the sea level,
        // not added to it.
        Vector3 surface = WaterPhysicHelper.GetWaterSurface(new Vector3(100f, -30f, 100f), 0f, sea);

        Assert.Equal(new Vector3(100f, 7f, 100f), surface);
    }

    [Theory]
    [InlineData(37f, 61f, 0f)]
    [InlineData(150.5f, 12.25f, 17.3f)]
    [InlineData(250f, -40f, 1234.5f)] // outside the grid: multiplier 1
    public void GetWaterSurfaceIsTheProductOfRingsAndCheckerboardScaledByTheCell(float x, float z, float time)
    {
        var grid = new float[40, 40];
        // Multipliers vary by column alone, so the expected value below can be derived from x
        // without looking up the grid.
        foreach (int i in Enumerable.Range(0, 40))
            foreach (int k in Enumerable.Range(0, 40)) grid[i, k] = 0.25f + i * 0.01f;
        var sea = MovementWorld.SeaOf(7, grid);
        var p = new Vector3(x, 99f, z);

        Vector3 surface = WaterPhysicHelper.GetWaterSurface(p, time, sea);

        // For x = 37 the column is 7 and the multiplier 0.32; a point off the grid on either axis
        // gets 1.
        double multiplier = x >= 0 && x < 200 && z >= 0 && z < 200 ? 0.25 + (int)(x / 5) * 0.01 : 1.0;
        double dist = Math.Sqrt((x - 100.0) * (x - 100.0) + (z - 100.0) * (z - 100.0));
        double t = time * 0.5;
        // For (37, 61) at time 0 the distance is about 74.09 and the three sines are about 0.776,
        // 0.899 and -0.358. Their product times 0.32 times 3 is about -0.24, which puts the
        // surface near 6.76.
        double expected = 7 + Math.Sin(t + dist / 5) * Math.Sin(x / 5.0 + t / 10) * Math.Sin(z / 5.0 + t / 10) * multiplier * 3;
        Assert.Equal(x, surface.X);
        Assert.Equal(z, surface.Z);
        Assert.True(Math.Abs(expected - surface.Y) < 1e-3, $"expected {expected}, got {surface.Y}");
        // No sine exceeds 1 in size, so the wave stays within three times the multiplier of sea
        // level; the small extra allows for float rounding.
        Assert.True(Math.Abs(surface.Y - 7f) <= multiplier * 3 + 1e-5);
    }

    /// <summary>The bound must hold for the computed surface itself, rounding included, or a dry body could miss the sea.</summary>
    [Fact]
    public void TheComputedSurfaceNeverPassesTheHighestWaterSurface()
    {
        var random = new Random(5);
        var grid = new float[40, 40];
        foreach (int i in Enumerable.Range(0, 40))
            foreach (int k in Enumerable.Range(0, 40)) grid[i, k] = random.NextSingle() * 4f - 2f;
        grid[7, 9] = 0f;
        var sea = MovementWorld.SeaOf(21, grid);

        int atPeak = 0;
        for (int q = 0; q < 200_000; q++)
        {
            // Coordinates run from -30 to 230, so points beyond each edge of the grid are sampled
            // too.
            var p = new Vector3(random.NextSingle() * 260f - 30f, 0f, random.NextSingle() * 260f - 30f);
            float time = random.NextSingle() * 5000f;
            float surface = WaterPhysicHelper.GetWaterSurface(p, time, sea).Y;
            float highest = WaterPhysicHelper.GetHighestWaterSurface(p, sea);
            Assert.True(surface <= highest, $"surface {surface} above {highest} at {p}, time {time}");
            if (highest - surface < 1e-2f) atPeak++;
        }
        // The bound is tight: the waves reach it.
        Assert.InRange(atPeak, 10, 200_000);
    }

    [Fact]
    public void AZeroWaveGridKeepsTheSeaFlatAtEveryTime()
    {
        var sea = MovementWorld.FlatSea(3);

        // A multiplier of 0 removes the wave term whatever the sines are, so the height can be
        // compared exactly.
        foreach (float time in new[] { 0f, 0.7f, 55f, 3600f })
            Assert.Equal(3f, WaterPhysicHelper.GetWaterSurface(new Vector3(12.3f, 0f, 187.1f), time, sea).Y);
    }

    [Fact]
    public void GetVelocityDriftsTowardsTheCentreAtAFifthOfTheMultiplier()
    {
        var grid = new float[40, 40];
        // This cell covers x from 20 to 25 and z from 100 to 105. From (20, 100) the centre lies
        // straight along +x, so the drift is 2 / 5 = 0.4 on x alone.
        grid[4, 20] = 2f;
        var sea = MovementWorld.SeaOf(0, grid);

        Vector3 drift = WaterPhysicHelper.GetVelocity(new Vector3(20f, 5f, 100f), sea);

        Assert.True(Vector3.Distance(new Vector3(0.4f, 0f, 0f), drift) < 1e-6f, $"got {drift}");
        // The centre has no direction to drift in. The result must still be a plain zero vector,
        // as a NaN from normalising a zero length would fail the comparison.
        Assert.Equal(Vector3.Zero, WaterPhysicHelper.GetVelocity(new Vector3(100f, 5f, 100f), sea));
    }
}
