/*
 * Starts a no-GC region, runs prop placement inside it and checks that the region is still in
 * force afterwards, so placement must not end a region it did not start.
 */
using System.Numerics;
using System.Runtime;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

/// <summary>The props are built in a window without collections of their own: a window someone else opened is left to them.</summary>
[Collection(PropsCollectionWindowCollection.Name)]
public class PropsCollectionWindowTests
{
    private static WorldGenerator WithTrees(int count)
    {
        var generator = GeneratorOver(new LandCellType[2, 2, 2], new WGParams { WorldSize = 2, WorldHeight = 2, RandomValue = 3 }, AuthoredTable);
        generator.rootObject = new SceneObject("Island");
        generator.vertices = [.. Enumerable.Range(0, count).Select(i => new Vector3(i, 0f, 0f))];
        generator.treesVerteces.AddRange(Enumerable.Range(0, count));
        return generator;
    }

    [Fact]
    public void WindowOpenedElsewhereStaysOpen()
    {
        using var host = new TestHost();
        var generator = WithTrees(50);
        Assert.True(GC.TryStartNoGCRegion(16 << 20));
        try
        {
            generator.PlacePhysicProps();

            // Reads NoGCRegion only while the region is in force, so this also fails if placement
            // allocates past the 16 MiB budget.
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        }
        finally
        {
            // EndNoGCRegion throws when no region is in progress, which would hide the failed
            // assertion.
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
