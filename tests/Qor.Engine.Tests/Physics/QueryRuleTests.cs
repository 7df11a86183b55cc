/*
 * Pins down the rules that PhysicsWorld's queries keep: what a hit reports, which colliders are
 * passed over, how moves and overlaps at the start are treated, and what bad input gives. Each
 * test fills its own PhysicsScene and asks through scene.World. Several tests change a collider
 * between two queries and expect the next one to see it, so the order of their steps is part of
 * what they check. The last two cover OverlapBounds, which adds to a list that the caller owns.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

public class QueryRuleTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Fact]
    public void RayDownOntoGroundReportsPointNormalDistanceAndCollider()
    {
        using var scene = new PhysicsScene();
        var ground = scene.AddMesh(TestMeshes.Grid(4, 1f), new Vector3(0, 2, 0));
        // The direction is three units long, yet the distance must come out as 7 - 2 = 5:
        // distances are in world units, not multiples of the direction.
        Assert.True(scene.World.Raycast(new Vector3(1.3f, 7, 2.6f), Down * 3, out var hit, 100, PhysicsWorld.AllLayers));
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(new Vector3(1.3f, 2, 2.6f), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Same(ground, hit.Collider);
        // The ground is 5 away, so a limit of 4.99 stops just short of it.
        Assert.False(scene.World.Raycast(new Vector3(1.3f, 7, 2.6f), Down, out _, 4.99f, PhysicsWorld.AllLayers));
        // Triangles are one-sided: from below, the ground is not there.
        Assert.False(scene.World.Raycast(new Vector3(1.3f, 0, 2.6f), Vector3.UnitY, 100, PhysicsWorld.AllLayers));
    }

    /// <summary>
    /// The near box stands in front of the far one on the same line, so the collider that is
    /// reported shows which of them a rule removed.
    /// </summary>
    [Fact]
    public void LayerMasksTriggersAndDisabledCollidersAreRespected()
    {
        using var scene = new PhysicsScene();
        var near = scene.Add<BoxCollider>(new Vector3(0, 0, 5), layer: 3);
        var far = scene.Add<BoxCollider>(new Vector3(0, 0, 10), layer: 4);
        Vector3 o = Vector3.Zero, d = Vector3.UnitZ;
        Assert.True(scene.World.Raycast(o, d, out var hit, 100, PhysicsWorld.AllLayers));
        Assert.Same(near, hit.Collider);
        // The mask has one bit per layer. 1 << 4 holds only layer 4, so the ray passes through the
        // nearer box on layer 3.
        Assert.True(scene.World.Raycast(o, d, out hit, 100, 1 << 4));
        Assert.Same(far, hit.Collider);
        Assert.False(scene.World.Raycast(o, d, 100, 1 << 5));
        // A trigger does not stop a query, so the sphere goes on to the far box.
        near.IsTrigger = true;
        Assert.True(scene.World.SphereCast(o, 0.2f, d, out hit, 100, PhysicsWorld.AllLayers));
        Assert.Same(far, hit.Collider);
        far.Enabled = false;
        Assert.False(scene.World.Raycast(o, d, 100, PhysicsWorld.AllLayers));
        // Enabled again before it is destroyed, so that the miss below comes from the destruction
        // and not from the disabling.
        far.Enabled = true;
        SceneObject.Destroy(far.SceneObject);
        scene.Host.Step();
        Assert.False(scene.World.Raycast(o, d, 100, PhysicsWorld.AllLayers));
        // The one collider left is the near box: a trigger still counts as a collider, though
        // queries pass over it.
        Assert.Equal(1, scene.World.ColliderCount);
    }

    [Fact]
    public void CollidersFollowTheirTransform()
    {
        using var scene = new PhysicsScene();
        var ground = scene.AddMesh(TestMeshes.Grid(2, 1f));
        var box = scene.Add<BoxCollider>(new Vector3(0.5f, 3, 0.5f));
        Assert.True(scene.World.Raycast(new Vector3(0.5f, 10, 0.5f), Down, out var hit, 100, PhysicsWorld.AllLayers));
        Assert.Same(box, hit.Collider);
        // The box is centred at 3 and one unit high, so its top is at 3.5.
        Assert.Equal(3.5f, hit.Point.Y, 5);
        // Nothing calls Refresh or steps the host after these moves; the next query has to pick up
        // both new positions by itself.
        box.Transform.Position = new Vector3(50, 3, 0);
        ground.Transform.Position = new Vector3(0, -1, 0);
        Assert.True(scene.World.Raycast(new Vector3(0.5f, 10, 0.5f), Down, out hit, 100, PhysicsWorld.AllLayers));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(-1f, hit.Point.Y, 5);
    }

    /// <summary>
    /// A level built object by object sets each collider in place after enabling it: that move, made before any
    /// query saw the collider, leaves it with the static ones; a move after a query makes it a moving one.
    /// </summary>
    [Fact]
    public void CollidersSetInPlaceBeforeAnyQueryStayStatic()
    {
        using var scene = new PhysicsScene();
        // Both boxes start in the same place and are each moved once. Only the query between the
        // two moves sets them apart.
        var placed = scene.Add<BoxCollider>(Vector3.Zero);
        var moved = scene.Add<BoxCollider>(Vector3.Zero);
        placed.Transform.Position = new Vector3(10, 0, 0);
        // This query must come after the first move and before the second, because it is what
        // separates placing a collider from moving it.
        Assert.True(scene.World.Raycast(new Vector3(10, 5, 0), Down, out var hit, 10, PhysicsWorld.AllLayers));
        Assert.Same(placed, hit.Collider);
        moved.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(scene.World.Raycast(new Vector3(20, 5, 0), Down, out hit, 10, PhysicsWorld.AllLayers));
        Assert.Same(moved, hit.Collider);
        Assert.False(placed.Moving);
        Assert.True(moved.Moving);
    }

    [Fact]
    public void SphereCastIgnoresCollidersOverlappedAtTheStart()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Add<BoxCollider>(new Vector3(0, 0, 3), setup: b => b.Size = new Vector3(10, 10, 1));
        var touching = scene.Add<SphereCollider>(new Vector3(0.3f, 0, 0), setup: s => s.Radius = 0.5f);
        Vector3 d = Vector3.UnitZ;
        // The sphere at the origin overlaps the small sphere but not the wall: only the wall is reported.
        Assert.True(scene.World.SphereCast(Vector3.Zero, 0.5f, d, out var hit, 10, PhysicsWorld.AllLayers));
        Assert.Same(wall, hit.Collider);
        // The wall is one thick around z = 3, so its near face is at 2.5, and the sphere's front
        // starts at 0.5.
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        // Starting inside the wall, or just touching into it: not reported, nothing behind it either.
        touching.Enabled = false;
        Assert.False(scene.World.SphereCast(new Vector3(0, 0, 3), 0.5f, d, out _, 10, PhysicsWorld.AllLayers));
        // The front starts at 2.1 + 0.5 = 2.6, which is 0.1 inside the face at 2.5. From 1.9 it
        // starts at 2.4, leaving the gap of 0.1 expected below.
        Assert.False(scene.World.SphereCast(new Vector3(0, 0, 2.1f), 0.5f, d, out _, 10, PhysicsWorld.AllLayers));
        Assert.True(scene.World.SphereCast(new Vector3(0, 0, 1.9f), 0.5f, d, out hit, 10, PhysicsWorld.AllLayers));
        Assert.Equal(0.1f, hit.Distance, 4);
        // Same for a mesh: a sphere cut by the ground ignores it, one above it lands on it.
        var ground = scene.AddMesh(TestMeshes.Grid(4, 1f, origin: new Vector3(-2, -5, -2)));
        // The center is 0.2 above the ground at -5, less than the radius, so the sphere starts cut
        // by it. From -4 the lowest point is at -4.5, which leaves 0.5 to fall.
        Assert.False(scene.World.SphereCast(new Vector3(0, -4.8f, 0), 0.5f, Down, out _, 10, PhysicsWorld.AllLayers));
        Assert.True(scene.World.SphereCast(new Vector3(0, -4f, 0), 0.5f, Down, out hit, 10, PhysicsWorld.AllLayers));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(0.5f, hit.Distance, 4);
    }

    /// <summary>
    /// One bad value per row: NaN or infinity in the origin or direction, a direction of finite
    /// parts whose squared length overflows to infinity, a zero direction that cannot be
    /// normalized, and a negative or NaN distance.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> BadRays => new()
    {
        { new Vector3(float.NaN, 5, 0), -Vector3.UnitY, 10 },
        { new Vector3(0, float.PositiveInfinity, 0), -Vector3.UnitY, 10 },
        { new Vector3(0, 5, 0), new Vector3(0, float.NaN, 0), 10 },
        { new Vector3(0, 5, 0), new Vector3(0, float.NegativeInfinity, 0), 10 },
        { new Vector3(0, 5, 0), new Vector3(float.MaxValue, -float.MaxValue, 0), 10 },
        { new Vector3(0, 5, 0), Vector3.Zero, 10 },
        { new Vector3(0, 5, 0), -Vector3.UnitY, -1 },
        { new Vector3(0, 5, 0), -Vector3.UnitY, float.NaN },
    };

    /// <summary>
    /// The three query forms must each turn bad input into a plain miss, without throwing or
    /// reporting a collider.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRays))]
    public void BadRayGivesNoHit(Vector3 origin, Vector3 direction, float maxDistance)
    {
        using var scene = CrowdedScene();
        Assert.False(scene.World.Raycast(origin, direction, out _, maxDistance, PhysicsWorld.AllLayers));
        Assert.False(scene.World.Raycast(origin, direction, maxDistance, PhysicsWorld.AllLayers));
        Assert.False(scene.World.SphereCast(origin, 0.5f, direction, out _, maxDistance, PhysicsWorld.AllLayers));
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadRadiusGivesNoHit(float radius)
    {
        using var scene = CrowdedScene();
        // The same cast with a good radius does hit, so the miss on the next line can only come
        // from the radius.
        Assert.True(scene.World.SphereCast(new Vector3(0, 10, 0), 0.1f, Down, out _, 20, PhysicsWorld.AllLayers));
        Assert.False(scene.World.SphereCast(new Vector3(0, 10, 0), radius, Down, out _, 20, PhysicsWorld.AllLayers));
    }

    /// <summary>
    /// Stacks a mesh, a box, a sphere and a capsule on the Y axis, so that bad input is tried with
    /// each shape in its path. The caller owns the scene and must dispose it.
    /// </summary>
    private static PhysicsScene CrowdedScene()
    {
        var scene = new PhysicsScene();
        scene.AddMesh(TestMeshes.Grid(4, 1f, origin: new Vector3(-2, 0, -2)));
        scene.Add<BoxCollider>(new Vector3(0, 2, 0));
        scene.Add<SphereCollider>(new Vector3(0, 3, 0));
        scene.Add<CapsuleCollider>(new Vector3(0, 4.5f, 0));
        return scene;
    }

    [Fact]
    public void OverlapBoundsFillsTheCallersListWithoutAllocating()
    {
        using var scene = new PhysicsScene();
        // Spheres stand 3 apart from x = 0 to 117 and alternate between layers 0 and 1, so the
        // mask has to drop every second one.
        for (int i = 0; i < 40; i++) scene.Add<SphereCollider>(new Vector3(i * 3, 0, 0), layer: i % 2);
        scene.Host.Step();
        // Room for 64 is more than the 40 colliders, so the list never has to grow while
        // allocations are measured.
        var found = new List<Collider>(64);
        // The second vector is the full size, so the box runs from x = 14.5 to 45.5.
        var area = new Qor.Engine.Geometry.Bounds(new Vector3(30, 0, 0), new Vector3(31, 2, 2));

        long quietest = long.MaxValue;
        // The quietest of three rounds: a one-time runtime allocation (tiering, a first thread-local) cannot fail it.
        for (int round = 0; round < 3; round++)
        {
            // Counts this thread's allocations only, so work on other threads does not disturb the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // Clear keeps the list's capacity. Without it the results of 100 calls would pile
                // up and force the list to grow.
                found.Clear();
                scene.World.OverlapBounds(area, 1 << 0, found);
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // Spheres 5 to 15 (x = 15 to 45) touch the box; of those, 6, 8, 10, 12 and 14 are on layer 0.
        Assert.Equal([18f, 24f, 30f, 36f, 42f], found.Select(c => c.Transform.Position.X).Order());
    }
    /// <summary>
    /// A name in the expected text is a sphere's distance from the left end of the row, so "9 12"
    /// means the spheres at x = -51 and -48. The land is named in words and comes first.
    /// </summary>
    [Theory]
    [InlineData("meets the land and two spheres", 10f, 0f, 1 << 0, "land 9 12")]
    [InlineData("above the land", 10f, 5f, 1 << 0, "9 12")]
    [InlineData("land on a layer left out", 10f, 0f, 1 << 1, "")]
    [InlineData("beside everything", 200f, 0f, PhysicsWorld.AllLayers, "")]
    public void OverlapBoundsFindsTheWideLandKeptApartFromTheTreeLikeAnyOtherCollider(string name, float x, float y, int mask, string expected)
    {
        using var scene = new PhysicsScene();
        // Ground 120 wide: its box spans the whole scene, so queries test it beside the tree over the small spheres.
        scene.AddMesh(TestMeshes.Grid(12, 10f, origin: new Vector3(-60, 0, -60)));
        for (int i = 0; i < 40; i++) scene.Add<SphereCollider>(new Vector3(i * 3 - 60, 6, 0));
        scene.Host.Step();
        var found = new List<Collider>();
        // For x = 10 and y = 0 the box spans x from -52 to -48 and y from -0.25 to 6.25, which
        // takes in the ground at 0 and the spheres at height 6. Raising it by 5 puts its bottom at
        // 4.75, clear of the ground.
        scene.World.OverlapBounds(new Qor.Engine.Geometry.Bounds(new Vector3(x - 60, y + 3, 0), new Vector3(4, 6.5f, 2)), mask, found);
        // Sorted before comparing, so the test does not depend on the order in which OverlapBounds
        // finds things.
        var names = found.OrderBy(c => c is MeshCollider ? float.MinValue : c.Transform.Position.X)
            .Select(c => c is MeshCollider ? "land" : (c.Transform.Position.X + 60).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(expected == string.Join(" ", names), name + ": " + string.Join(" ", names));
    }
}
