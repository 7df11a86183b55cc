/*
 * Checks position sampling against built navigation data: rejected input, search distance,
 * allocation and use from several threads. Each test lays ground in a NavScene, builds data over a
 * box and then samples points. Colliders alone give nothing to find, so Build has to come before
 * any query that should succeed.
 */
using System.Numerics;
using Qor.Engine.Geometry;
using Xunit;

namespace Qor.Engine.Tests.Navigation;

public class NavigationQueryTests
{
    /// <summary>
    /// The rows cover a NaN and an infinite coordinate, a negative and a NaN distance, and a finite
    /// point far outside the 20 unit ground. Each must return false and also leave Hit false in the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 10f, 2f)]
    [InlineData(10f, float.PositiveInfinity, 10f, 2f)]
    [InlineData(10f, 1f, 10f, -1f)]
    [InlineData(10f, 1f, 10f, float.NaN)]
    [InlineData(500f, 1f, 500f, 2f)]
    public void BadOrDistantQueriesFindNothing(float x, float y, float z, float maxDistance)
    {
        using var scene = new NavScene();
        scene.AddGround(20);
        scene.Build(Bounds.FromMinMax(Vector3.Zero, new Vector3(20, 1, 20)));
        Assert.False(scene.Navigation.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, ~0));
        Assert.False(hit.Hit);
    }

    [Fact]
    public void NothingIsFoundBeforeAnyDataIsAddedAndLargeDistancesSearchFar()
    {
        using var scene = new NavScene();
        scene.AddGround(20);
        Assert.False(scene.Sample(new Vector3(10, 0.5f, 10), 5f, out _));
        scene.Build(Bounds.FromMinMax(Vector3.Zero, new Vector3(20, 1, 20)));
        Assert.True(scene.Sample(new Vector3(60, 0f, 10), 100f, out var found));
        // The ground ends at x = 20, but the walkable part stops short of it by about the agent's
        // radius, so the nearest point lies a little inside the edge. z stays at the probe's 10.
        Assert.InRange(found.X, 18.9f, 19.5f);
        Assert.Equal(10f, found.Z, 3);
        // Infinity is accepted as a distance, though not as a coordinate, and finds the same point
        // as a limit of 100.
        Assert.True(scene.Sample(new Vector3(60, 0f, 10), float.PositiveInfinity, out var again));
        Assert.Equal(found, again);
    }

    [Fact]
    public void QueriesAllocateNothing()
    {
        using var scene = new NavScene();
        scene.AddGround(40, 0f, (x, z) => 0.2f * x);
        scene.AddBox(new Vector3(20, 8, 20), new Vector3(10, 1, 10));
        scene.Build(Bounds.FromMinMax(new Vector3(0, -1, 0), new Vector3(40, 9, 40)));
        // The first two probes hit and the last two miss. The slope is 2 high at x = 10, 0.5 below
        // the probe, and the box's top is at 8.5, 0.5 below the second. The third is far off the
        // ground and the fourth about 29 above it. That makes 2 x 1000 = 2000 finds a round.
        var probes = new[] { new Vector3(10, 2.5f, 10), new Vector3(20, 9, 20), new Vector3(100, 0, 0), new Vector3(5, 30, 5) };
        // The runtime may allocate once while it tiers up the query code on this thread; a query that allocates
        // does so in every round, so the quietest of a few rounds must be zero.
        long quietest = long.MaxValue;
        for (int round = 0; round < 3 && quietest > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int found = 0;
            for (int i = 0; i < 1000; i++)
                foreach (var p in probes)
                    if (scene.Navigation.SamplePosition(p, out _, 1.43f, ~0)) found++;
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            // Asserted after the byte count is taken, so that the assertion's own allocations stay
            // out of the measurement.
            Assert.Equal(2000, found);
        }
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void QueriesFromManyThreadsAgreeWithOneThread()
    {
        using var scene = new NavScene();
        scene.AddGround(60, 0f, (x, z) => 2f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f));
        scene.AddBox(new Vector3(30, 1, 30), new Vector3(8, 2, 8));
        scene.Build(Bounds.FromMinMax(new Vector3(0, -3, 0), new Vector3(60, 4, 60)));
        // The fixed seed repeats the same points on every run. x and z range over -5 to 65 on
        // ground of 0 to 60, so some probes fall outside it.
        var random = new Random(5);
        var probes = Enumerable.Range(0, 2000).Select(_ => new Vector3(random.NextSingle() * 70 - 5, random.NextSingle() * 6 - 3, random.NextSingle() * 70 - 5)).ToArray();
        var serial = probes.Select(p => scene.Sample(p, 1.43f, out var f) ? f : (Vector3?)null).ToArray();
        // Both outcomes have to occur, or the comparison of serial and parallel results would
        // prove little.
        Assert.Contains(serial, s => s is not null);
        Assert.Contains(serial, s => s is null);
        var parallel = new Vector3?[probes.Length];
        // Each index writes only its own slot, so the results need no lock.
        Parallel.For(0, probes.Length, i => parallel[i] = scene.Sample(probes[i], 1.43f, out var f) ? f : null);
        Assert.Equal(serial, parallel);
        for (int i = 0; i < probes.Length; i++)
            if (serial[i] is { } found) Assert.InRange(Vector3.Distance(found, probes[i]), 0f, 1.43f);
    }
}
