/*
 * Checks what the render world holds, draws and leaves out, along with frame statistics,
 * screenshot requests and display sizes. The scene tests create a TestHost first, build objects
 * with Cube or Grid, and read the results from host.Runtime.Render or from a DrawList filled by
 * Collect. The batching tests compare StaticBatching.Combine with a plain reference: Triangles
 * lists a mesh's triangles in world space, Key sorts them, and AssertSameTriangle compares them
 * pair by pair. The last three tests use their objects directly and need no host.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Rendering;

namespace Qor.Engine.Tests.Rendering;

public class RenderWorldTests
{
    private static readonly Material Stone = new() { AssetName = "Stone" };

    /// <summary>
    /// Makes an object with a box mesh and a renderer, using Stone when no material is given. The
    /// parent is set before the position, so the position given here is the last word on where the
    /// cube stands.
    /// </summary>
    private static MeshRenderer Cube(Vector3 position, Material? material = null, Transform? parent = null, float size = 1)
    {
        var owner = new SceneObject("cube");
        owner.AddComponent<MeshFilter>().Mesh = Primitives.Shared([new PrimitivePart { Shape = PrimitiveShape.Box, Size = new Vector3(size) }]);
        var renderer = owner.AddComponent<MeshRenderer>();
        renderer.Material = material ?? Stone;
        if (parent is not null) owner.Transform.SetParent(parent);
        owner.Transform.Position = position;
        return renderer;
    }

    /// <summary>
    /// The camera keeps its starting pose, from which +Z is straight ahead. The far clip of 500
    /// lies between the test depths 499 and 520.
    /// </summary>
    private static Camera LookingAlongZ()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FarClip = 500;
        return camera;
    }

    [Theory]
    [InlineData(0, 0, 10, false, true, true)]      // straight ahead
    [InlineData(0, 0, -10, false, true, false)]    // behind
    [InlineData(60, 0, 10, false, true, false)]    // far off to the side, outside the view
    [InlineData(0, 0, 499, false, true, true)]     // just inside the far plane
    [InlineData(0, 0, 520, false, true, false)]    // past the far plane
    [InlineData(0, 0, 90, true, true, true)]       // inside the fog
    [InlineData(0, 0, 120, true, true, false)]     // past the fog's end: all fog colour, not drawn
    [InlineData(0, 0, 120, true, false, true)]     // past it, but untouched by fog: it shows there
    [InlineData(0, 0, 520, true, false, false)]    // untouched by fog, past the far plane
    public void CollectKeepsWhatTheCameraCanSee(float x, float y, float z, bool fog, bool fogged, bool seen)
    {
        using var host = new TestHost();
        var camera = LookingAlongZ();
        var render = host.Runtime.Render;
        render.Settings.FogEnabled = fog;
        render.Settings.FogEnd = 100;
        // The cube has size 1, so at depth 499 it still fits before the far plane at 500, and at
        // 520 it is wholly past it.
        Cube(new Vector3(x, y, z), new Material { Fogged = fogged });
        var list = new DrawList();
        render.Collect(camera, 16 / 9f, list);
        Assert.Equal(seen ? 1 : 0, list.Count);
        // With one renderer in the world, it must turn up either as drawn or as culled, so nothing
        // drops out uncounted.
        Assert.Equal(seen ? 0 : 1, list.Culled);
    }

    [Fact]
    public void RenderersCamerasAndLightsBelongToTheWorldOnlyWhileEnabled()
    {
        using var host = new TestHost();
        var render = host.Runtime.Render;
        var cube = Cube(Vector3.Zero);
        var light = new SceneObject("sun").AddComponent<Light>();
        var first = LookingAlongZ();
        var second = LookingAlongZ();
        first.IsMain = false;
        Assert.Same(second, render.MainCamera);
        second.Enabled = false;
        // With the second camera disabled, the first is chosen although its IsMain is false.
        Assert.Same(first, render.MainCamera);
        cube.Enabled = false;
        SceneObject.Destroy(light.SceneObject);
        // The checks on the lists wait for a step, so that the destroyed light has been dealt
        // with.
        host.Step();
        Assert.Empty(render.Renderers);
        Assert.Empty(render.Lights);
        Assert.Single(render.Cameras);
    }

    [Fact]
    public void ABatchLooksLikeItsRenderersDrawnOneByOne()
    {
        using var host = new TestHost();
        var root = new SceneObject("island");
        var renderers = new List<MeshRenderer>();
        var other = new Material { AssetName = "Leaves" };
        for (int i = 0; i < 6; i++)
        {
            // The x positions are 0, 7, 14, 21, 28 and 35, so with chunks of 20 the first three
            // cubes fall in chunk 0 and the rest in chunk 1. Sizes and rotations differ so that a
            // wrong transform shows.
            var r = Cube(new Vector3(i * 7, 0, 3), i % 2 == 0 ? Stone : other, root.Transform, size: 1 + i * 0.2f);
            r.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f);
            renderers.Add(r);
        }
        // ToList fixes each material, mesh and world matrix before Combine runs. The triangles are
        // still lazy and are read from that mesh when they are sorted below.
        var expected = renderers.Select(r => (r.Material!, Triangles(r.Mesh!, r.Transform.LocalToWorldMatrix))).ToList();

        var group = StaticBatching.Combine(root, chunkSize: 20);

        // Chunks 0 and 1 along x (0..20, 20..40), each with both materials.
        Assert.Equal(4, group.Batches.Count);
        Assert.All(renderers, r => Assert.Same(group, r.BatchedInto));
        foreach (var material in new[] { Stone, other })
        {
            // A batch may hold its triangles in another order than the renderers did, so both
            // sides are sorted before being compared by index. Batch vertices are already in world
            // space, hence the identity matrix for them.
            var want = expected.Where(e => e.Item1 == material).SelectMany(e => e.Item2).OrderBy(Key).ToList();
            var got = group.Batches.Where(b => b.Material == material).SelectMany(b => Triangles(b.Mesh, Matrix4x4.Identity)).OrderBy(Key).ToList();
            Assert.Equal(want.Count, got.Count);
            for (int i = 0; i < want.Count; i++) AssertSameTriangle(want[i], got[i]);
        }

        // Drawn as batches only: the members are not drawn one by one.
        var list = new DrawList();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(15, 2, -20);
        host.Runtime.Render.Collect(camera, 1, list);
        Assert.Equal(4, list.Count);
        // Any other matrix would move vertices that already stand in world space a second time.
        Assert.All(list.Opaque, item => Assert.Equal(Matrix4x4.Identity, item.World));
    }

    [Fact]
    public void ALargeMeshIsCutIntoChunksThatKeepEveryTriangleOnce()
    {
        using var host = new TestHost();
        var land = new SceneObject("land");
        var mesh = Grid(cells: 40, spacing: 5);
        land.AddComponent<MeshFilter>().Mesh = mesh;
        land.AddComponent<MeshRenderer>().Material = Stone;
        land.Transform.Position = new Vector3(-30, 0, 10);

        // Along x the land runs from -30 to 170, which is chunks -1 to 3; along z it runs from 10
        // to 210, which is chunks 0 to 4.
        var group = StaticBatching.Combine(land, chunkSize: 50);

        // 200 units across in 50-unit chunks, offset by -30 and 10: 5 x 5 chunks touched.
        Assert.Equal(25, group.Batches.Count);
        var want = Triangles(mesh, land.Transform.LocalToWorldMatrix).OrderBy(Key).ToList();
        var got = group.Batches.SelectMany(b => Triangles(b.Mesh, Matrix4x4.Identity)).OrderBy(Key).ToList();
        Assert.Equal(want.Count, got.Count);
        for (int i = 0; i < want.Count; i++) AssertSameTriangle(want[i], got[i]);
        foreach (var batch in group.Batches)
        {
            var (cx, cz) = (batch.ChunkX, batch.ChunkZ);
            foreach (var t in Triangles(batch.Mesh, Matrix4x4.Identity))
            {
                var centre = (t.A + t.B + t.C) / 3;
                // A triangle belongs to the chunk that holds its centre. Floor matters below zero:
                // -30 / 50 is -0.6 and must give chunk -1, where a bare cast would give 0.
                Assert.Equal(cx, (int)MathF.Floor(centre.X / 50));
                Assert.Equal(cz, (int)MathF.Floor(centre.Z / 50));
                // Bounds are kept as centre and size, so their faces may round by a hair.
                var bounds = new Bounds(batch.Bounds.Center, batch.Bounds.Size + new Vector3(1e-3f));
                Assert.True(bounds.Contains(t.A) && bounds.Contains(t.B) && bounds.Contains(t.C));
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void VisitingOnlyTheChunksInReachFindsWhatTestingEveryChunkFinds(bool fog)
    {
        using var host = new TestHost();
        var render = host.Runtime.Render;
        render.Settings.FogEnabled = fog;
        render.Settings.FogEnd = 100;
        var root = new SceneObject("island");
        // The fixed seed repeats the same layout for both fog cases.
        var random = new Random(7);
        for (int i = 0; i < 600; i++)
            Cube(new Vector3(random.NextSingle() * 1000, random.NextSingle() * 10, random.NextSingle() * 1000), parent: root.Transform,
                size: 1 + random.NextSingle() * 8);
        // Chunks of 10 on ground 1000 units wide make about 100 x 100 places for 600 cubes, so
        // most chunks are empty and a search has much to skip.
        var group = StaticBatching.Combine(root, chunkSize: 10);
        var camera = LookingAlongZ();
        camera.FarClip = 300;
        var list = new DrawList();
        // The views are from the middle along +Z, from near a corner back across the island, and
        // from outside its edge looking in along roughly +X.
        foreach (var (position, heading) in new[] { (new Vector3(500, 5, 500), 0f), (new Vector3(20, 2, 980), 2.5f), (new Vector3(-50, 5, 500), 1.6f) })
        {
            camera.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
            render.Collect(camera, 16 / 9f, list);
            var frustum = new Frustum(camera.ViewMatrix * camera.ProjectionMatrix(16 / 9f));
            // Fog ends the view at 100, nearer than the far clip of 300. Visible takes this
            // distance squared.
            float reach = fog ? 100 : 300;
            // This is the plain reference: every batch is tested, with no use of the chunk layout.
            var expected = group.Batches.Where(b => RenderWorld.Visible(frustum, b.Bounds, position, reach * reach)).Select(b => b.Mesh).ToHashSet();
            Assert.NotEmpty(expected);
            Assert.Equal(expected, list.Opaque.Select(item => item.Mesh).ToHashSet());
            // Batches in chunks that were never visited must still be counted as culled.
            Assert.Equal(group.Batches.Count - expected.Count, list.Culled);
        }
    }

    [Fact]
    public void MergedPropsOutOfViewAreLetGoAndBuiltAgainAlikeWhileCutLandStays()
    {
        using var host = new TestHost();
        var render = host.Runtime.Render;
        render.BatchIdleFrames = 10;
        var island = new SceneObject("island");
        // The land covers 0 to 100 on both axes, so chunks of 50 cut it up, while the two cubes
        // below are small enough to be merged whole.
        island.AddComponent<MeshFilter>().Mesh = Grid(cells: 20, spacing: 5);
        island.AddComponent<MeshRenderer>().Material = Stone;
        Cube(new Vector3(5, 0, 5), parent: island.Transform);
        Cube(new Vector3(5, 0, -80), parent: island.Transform);
        var group = StaticBatching.Combine(island, chunkSize: 50);
        // The word "chunk" in the mesh name tells pieces of cut land from merged props, which can
        // share a chunk and a material.
        var ahead = group.Batches.Single(b => b.SourceCount == 1 && b.ChunkZ == 0 && b.Material == Stone && !b.Mesh.Name.Contains("chunk"));
        // The cube at z = -80 lies in chunk -2, since -80 / 50 is -1.6 and rounds down.
        var behind = group.Batches.Single(b => b.ChunkZ == -2);
        var land = group.Batches.Where(b => b.Mesh.Name.Contains("chunk")).ToList();
        var camera = LookingAlongZ();
        camera.Transform.Position = new Vector3(5, 1, -20);
        var list = new DrawList();
        // Looking back first, then ahead for longer than the batches' idle time.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Turned half round at z = -20, the camera faces the cube at z = -80, so collecting must
        // leave that batch built.
        render.Collect(camera, 1, list);
        Assert.True(behind.IsBuilt);
        // The copy keeps the vertices for comparison after the batch has let its mesh go.
        var before = behind.Mesh.Vertices.ToArray();
        camera.Transform.Rotation = Quaternion.Identity;
        // The 120 frames go far past the idle limit of 10, so the batch behind has time to be
        // released.
        for (int i = 0; i < 120; i++) render.Collect(camera, 1, list);

        Assert.True(ahead.IsBuilt);
        Assert.False(behind.IsBuilt);
        Assert.All(land, piece => Assert.True(piece.IsBuilt));
        // Reading Mesh on the released batch has to give the same vertices as before. It comes
        // after the IsBuilt checks, so that it cannot disturb them.
        Assert.Equal(before, behind.Mesh.Vertices);
    }

    [Fact]
    public void AMeshTooWideToCutIsBatchedWholeInsteadOfTakingUnboundedMemory()
    {
        using var host = new TestHost();
        var land = new SceneObject("land");
        land.AddComponent<MeshFilter>().Mesh = Grid(cells: 4, spacing: 5);
        land.AddComponent<MeshRenderer>().Material = Stone;
        // The grid is 20 units wide, so this scale makes it 2,000,000,000 units across. With
        // chunks of 1 unit, cutting it would mean that many chunks along each axis.
        land.Transform.LocalScale = new Vector3(1e8f, 1, 1e8f);

        var group = StaticBatching.Combine(land, chunkSize: 1);

        // The 4 x 4 cells have two triangles each, which makes 32, all in one batch.
        Assert.Equal(32, Assert.Single(group.Batches).Mesh.TriangleCount);
    }

    [Fact]
    public void DestroyingTheBatchedRootTakesItsBatchesOutOfTheWorld()
    {
        using var host = new TestHost();
        var root = new SceneObject("island");
        Cube(Vector3.Zero, parent: root.Transform);
        StaticBatching.Combine(root);
        Assert.Single(host.Runtime.Render.StaticBatches);
        // Only the root is destroyed, so the child cube's renderer has to go along with it.
        SceneObject.Destroy(root);
        host.Step();
        Assert.Empty(host.Runtime.Render.StaticBatches);
        Assert.Empty(host.Runtime.Render.Renderers);
    }

    [Fact]
    public void FrameStatisticsGiveTheMeanTheNinetyFifthPercentileAndTheLastFrame()
    {
        var stats = new FrameStats();
        // Frame times run from 1 to 100 ms, so the mean is 5050 / 100 = 50.5 and the 95th
        // percentile lies at 95.
        for (int i = 1; i <= 100; i++) stats.Record(i, drawCalls: i, triangles: 10 * i);
        Assert.Equal(100, stats.Frames);
        Assert.Equal(50.5, stats.MeanFrameMs, 6);
        // To the 0.1 ms of its bin, rounded up.
        Assert.InRange(stats.P95FrameMs, 95, 95.2);
        // Draw calls and triangles are those of frame 100, not sums: 100 and 10 * 100.
        Assert.Equal(100, stats.DrawCalls);
        Assert.Equal(1000, stats.Triangles);
        // A frame time that is not a number must still count as a frame.
        stats.Record(double.NaN, 0, 0);
        Assert.Equal(101, stats.Frames);
    }

    [Fact]
    public void ScreenshotRequestsComeDueAtTheirTime()
    {
        var render = new RenderWorld();
        render.RequestScreenshot("later.png", atTime: 5);
        render.RequestScreenshot("now.png");
        var due = new List<ScreenshotRequest>();
        // At time 1 the request without a time is due, while the one for time 5 has to wait.
        render.TakeDueScreenshots(1, due);
        Assert.Equal(["now.png"], due.Select(r => r.Path));
        due.Clear();
        // A request is due at exactly its time, not just after it.
        render.TakeDueScreenshots(5, due);
        Assert.Equal(["later.png"], due.Select(r => r.Path));
        Assert.Equal(0, render.PendingScreenshots);
    }

    [Fact]
    public void ADisplaySmallerThanOnePixelCountsAsOne()
    {
        var display = new Display();
        int changes = 0;
        display.Changed += () => changes++;
        // Zero and a negative size both become 1, and the two together raise Changed once.
        display.Report(0, -5, false, false);
        Assert.Equal((1, 1), (display.Width, display.Height));
        Assert.Equal(1, changes);
        // Unlike a reported size, a requested one is refused with an exception when it is out of
        // range, whether too small or too large.
        Assert.Throws<ArgumentOutOfRangeException>(() => display.Request(0, 720, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => display.Request(1280, 100_000, false));
        display.Request(1920, 1080, true);
        Assert.Equal((1920, 1080, true), display.Requested);
    }

    /// <summary>
    /// Makes a square sheet of cells x cells quads from the origin towards +X and +Z. Its height
    /// waves along x, so normals differ from place to place.
    /// </summary>
    private static Mesh Grid(int cells, float spacing)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices.Add(new Vector3(x * spacing, MathF.Sin(x * 0.3f) * 2, z * spacing));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Each row has cells + 1 vertices, so b is the vertex one row further along z than
                // a. With 4 cells, x = 1 and z = 2 give a = 11 and b = 16, and the triangles (11,
                // 16, 12) and (12, 16, 17).
                int a = z * (cells + 1) + x, b = a + cells + 1;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var mesh = new Mesh();
        mesh.Vertices = [.. vertices];
        mesh.Triangles = [.. triangles];
        // The normals depend on both arrays, so they are worked out last.
        mesh.RecalculateNormals();
        return mesh;
    }

    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal);

    /// <summary>
    /// Yields the triangles lazily, moved into world space, each with the normal of its first
    /// corner. Transforming a normal by the matrix itself is right for rotation and even scaling,
    /// which is what the callers pass.
    /// </summary>
    private static IEnumerable<Tri> Triangles(Mesh mesh, Matrix4x4 world)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], world);
            var b = Vector3.Transform(v[t[i + 1]], world);
            var c = Vector3.Transform(v[t[i + 2]], world);
            yield return new Tri(a, b, c, Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[t[i]], world)));
        }
    }

    /// <summary>
    /// Sorts by the triangle's centre, x first, then y, then z. Rounding to three decimals keeps
    /// tiny differences in the transformed corners from changing the order in most cases.
    /// </summary>
    private static (float, float, float) Key(Tri t)
    {
        var centre = (t.A + t.B + t.C) / 3;
        return (MathF.Round(centre.X, 3), MathF.Round(centre.Y, 3), MathF.Round(centre.Z, 3));
    }

    private static void AssertSameTriangle(Tri want, Tri got)
    {
        // Same corners in the same turning order (so the same front), and the same shading normal.
        Assert.True(Vector3.Distance(want.A, got.A) < 1e-3f && Vector3.Distance(want.B, got.B) < 1e-3f && Vector3.Distance(want.C, got.C) < 1e-3f,
            $"{want} differs from {got}");
        Assert.True(Vector3.Distance(want.Normal, got.Normal) < 1e-3f, $"normal {want.Normal} became {got.Normal}");
    }
}
