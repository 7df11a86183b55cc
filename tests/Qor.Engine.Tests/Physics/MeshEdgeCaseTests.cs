/*
 * Sends rays and swept spheres at mesh colliders in places where a triangle query easily goes
 * wrong: shared corners and edges, unusable triangles, partly filled leaves and several threads at
 * once. Each test builds its own PhysicsScene, adds a mesh to it and asks through scene.World, so
 * no state passes between tests. The expected answer comes from the geometry, from
 * Intersect.RayTriangle on the lone triangle, or from the same queries run one after another.
 * Random inputs use fixed seeds, so a failure repeats.
 */
using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

public class MeshEdgeCaseTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// A scale of 0 stands for 1, so the first case is a flat grid at unit scale. The second has
    /// bumps of up to 0.37 * 4 = 1.48, scaled by 1.7 to about 2.5, well below the ray start at 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.37f, 1.7f)]
    public void VerticalRaysThroughEveryVertexAndEdgeMidpointOfAWeldedGridHit(float amplitude, float scale)
    {
        using var scene = new PhysicsScene();
        const int cells = 48;
        var random = new Random(3);
        var bumps = new float[(cells + 1) * (cells + 1)];
        for (int i = 0; i < bumps.Length; i++) bumps[i] = (random.NextSingle() - 0.5f) * amplitude * 8;
        // Turns centred coordinates from -24 to 24 into an index into rows of 49. For example, (0,
        // 0) gives 24 * 49 + 24 = 1200. Rounding keeps a coordinate just under a whole number in
        // its own column.
        float Height(float x, float z) => bumps[(int)MathF.Round(z + cells / 2) * (cells + 1) + (int)MathF.Round(x + cells / 2)];
        var mesh = TestMeshes.Grid(cells, 1f, Height, new Vector3(-cells / 2, 0, -cells / 2));
        var ground = scene.AddMesh(mesh);
        ground.Transform.LocalScale = new Vector3(scale == 0 ? 1 : scale);
        var m = ground.Transform.LocalToWorldMatrix;
        int missed = 0;
        foreach (var local in mesh.Vertices)
        {
            // Rays at whole (or exactly scaled) coordinates pass exactly through the shared corners,
            // and through the middles of the shared edges and diagonals next to them.
            foreach (var offset in new[] { Vector3.Zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0, 0.5f) })
            {
                var p = local + offset;
                // The offsets only add, so only the far borders can be passed: 24 + 0.5 lies off
                // the grid, where a miss would be right.
                if (p.X > cells / 2 || p.Z > cells / 2) continue;
                var world = Vector3.Transform(p, m);
                // Only X and Z of the transformed point matter. The offset point keeps its
                // vertex's height, which need not lie on the surface.
                var origin = new Vector3(world.X, 100, world.Z);
                if (!scene.World.Raycast(origin, Down, out var hit, 500, PhysicsWorld.AllLayers)) missed++;
                else Assert.True(hit.Normal.Y > 0);
                // The overload without hit details is asked too, as both must find the ground.
                if (!scene.World.Raycast(origin, Down, 500, PhysicsWorld.AllLayers)) missed++;
            }
        }
        Assert.Equal(0, missed);
    }

    [Fact]
    public void DegenerateTrianglesAreSkipped()
    {
        using var scene = new PhysicsScene();
        var vertices = new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0), // a good triangle facing up
            new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0), // collinear
            new Vector3(float.NaN, 0, 0), new Vector3(float.PositiveInfinity, 1, 0),
        };
        // After the good triangle come a collinear one, one with a repeated corner, one with a NaN
        // corner, one with an infinite corner and one with index 99 out of range. The last two
        // indices form no whole triangle.
        var mesh = new Mesh
        {
            Vertices = vertices,
            Triangles = [0, 1, 2, 3, 4, 5, 3, 3, 4, 6, 1, 2, 7, 0, 1, 0, 1, 99, 0, 1],
        };
        scene.AddMesh(mesh);
        Assert.True(scene.World.Raycast(new Vector3(0.25f, 5, 0.25f), Down, out var hit, 10, PhysicsWorld.AllLayers));
        Assert.Equal(5f, hit.Distance, 5);
        // Walks past the collinear points, from 2 to 4.25. A sphere of radius 0.4 at x = 2 reaches
        // back only to 1.6, so it cannot touch the good triangle, which ends at x = 1.
        for (float x = 2f; x < 4.5f; x += 0.25f)
        {
            Assert.False(scene.World.Raycast(new Vector3(x, 5, 0), Down, 10, PhysicsWorld.AllLayers));
            Assert.False(scene.World.SphereCast(new Vector3(x, 5, 0), 0.4f, Down, out _, 10, PhysicsWorld.AllLayers));
            Assert.False(scene.World.Raycast(new Vector3(x, 0, -5), Vector3.UnitZ, 10, PhysicsWorld.AllLayers));
        }
    }

    /// <summary>
    /// A leaf with fewer than four triangles keeps empty slots at the mesh's own origin. Rays through that
    /// origin, inside the leaf's box, must find exactly what the lone triangle gives.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.3f, -0.8f, 0.5f)]
    [InlineData(-0.6f, -0.2f, 0.1f)]
    public void RaysThroughTheMeshOriginFindOnlyTheRealTriangle(float x, float y, float z)
    {
        using var scene = new PhysicsScene();
        Vector3 a = new(-2, -1, -2), b = new(-2, 1, 2), c = new(2, 1, -2);
        scene.AddMesh(new Mesh { Vertices = [a, b, c], Triangles = [0, 1, 2] });
        // Starting 3 before the origin with a length of 6 puts the origin in the middle of each
        // ray. The triangle's plane passes about 0.8 from the origin, so a hit at distance 3 would
        // come from an empty slot.
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        bool expected = Intersect.RayTriangle(-direction * 3, direction, a, b - a, c - a, 6, out float distance);
        Assert.Equal(expected, scene.World.Raycast(-direction * 3, direction, out var hit, 6, PhysicsWorld.AllLayers));
        if (expected) Assert.Equal(distance, hit.Distance, 4);
    }

    [Fact]
    public void ConcurrentQueriesGiveTheSequentialAnswers()
    {
        using var scene = new PhysicsScene();
        scene.AddMesh(TestMeshes.Terrain(100, 200));
        scene.Add<BoxCollider>(new Vector3(0, 10, 0), setup: b => b.Size = new Vector3(20, 2, 20));
        var random = new Random(11);
        // ToArray draws the random numbers once, up front, so the threads only read finished
        // queries and never share the Random.
        var queries = Enumerable.Range(0, 4000).Select(_ => (
            Origin: new Vector3(random.NextSingle() * 200 - 100, 30, random.NextSingle() * 200 - 100),
            Direction: new Vector3(random.NextSingle() - 0.5f, -1, random.NextSingle() - 0.5f))).ToArray();
        (bool, float, bool, float) Ask(int i)
        {
            var (o, d) = queries[i];
            bool ray = scene.World.Raycast(o, d, out var r, 100, PhysicsWorld.AllLayers);
            bool sweep = scene.World.SphereCast(o, 0.5f, d, out var s, 100, PhysicsWorld.AllLayers);
            // The distances are returned for misses too, so what a query leaves in its hit on a
            // miss must also repeat.
            return (ray, r.Distance, sweep, s.Distance);
        }
        var sequential = Enumerable.Range(0, queries.Length).Select(Ask).ToArray();
        var parallel = new (bool, float, bool, float)[queries.Length];
        // Each call writes only its own array element, so the results need no lock and stay in
        // query order.
        Parallel.For(0, queries.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => parallel[i] = Ask(i));
        Assert.Equal(sequential, parallel);
    }
}
