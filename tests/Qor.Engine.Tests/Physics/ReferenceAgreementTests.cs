/*
 * Checks the physics world's rays, sphere casts and overlap checks against a BruteForceReference
 * that answers the same random queries. Each test fills a scene with a terrain mesh and props,
 * places them, gathers the colliders under the active scene's roots, and only then builds the
 * reference and starts querying. Hits go to AssertSameHit, which compares distance, point and
 * normal, and turns to OnFace or OnRim when the two sides report different but equally near
 * contacts. The random seeds are fixed, so a failing query comes back on the next run.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>The accelerated queries give the brute-force answers on random queries over a generated terrain.</summary>
public class ReferenceAgreementTests
{
    /// <summary>
    /// Side of the terrain before any transform. The mesh is centred on the origin, so 200 spans
    /// -100 to 100 in x and z, the same square the query origins are drawn from.
    /// </summary>
    private const float Size = 200f;

    /// <summary>
    /// The switch in the test has no case for "identity" or "big-parallel-build": both leave the
    /// terrain untransformed, and the latter only raises the cell count. The length of the name
    /// also seeds the random numbers, so renaming a case changes its props and queries.
    /// </summary>
    public static TheoryData<string> Placements => new() { "identity", "moved-turned-scaled", "sheared", "big-parallel-build" };

    [Theory]
    [MemberData(nameof(Placements))]
    public void RaysAndSweepsAgreeWithBruteForce(string placement)
    {
        using var scene = new PhysicsScene();
        // Each cell gives two triangles: 90 x 90 cells make 16,200 and 182 x 182 make 66,248.
        var terrain = scene.AddMesh(TestMeshes.Terrain(placement == "big-parallel-build" ? 182 : 90, Size, seed: 7));
        switch (placement)
        {
            case "moved-turned-scaled":
                terrain.Transform.LocalPosition = new Vector3(13, -4, 7);
                terrain.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f);
                terrain.Transform.LocalScale = new Vector3(1.5f);
                break;
            // With a different scale on each axis, no single factor converts distances between the
            // mesh's own space and the world, as 1.5 does in the case above.
            case "sheared":
                terrain.Transform.LocalScale = new Vector3(1.2f, 0.7f, 1f);
                terrain.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
                break;
        }
        var random = new Random(placement.Length);
        scene.ScatterProps(random, 40, Size, lowestY: -4);
        var colliders = new List<Collider>();
        foreach (var root in scene.Host.Runtime.Scenes.Active.Roots) root.GetComponentsInChildren(colliders);
        var reference = new BruteForceReference(colliders);

        int hits = 0;
        for (int q = 0; q < 300; q++)
        {
            var origin = new Vector3(random.NextSingle() * Size - Size / 2, 5 + random.NextSingle() * 30, random.NextSingle() * Size - Size / 2);
            // The direction points level or downwards and is deliberately not of unit length: its
            // factor runs from 0.1 to 5.1, so both sides must treat such directions alike.
            var direction = new Vector3(random.NextSingle() * 2 - 1, -random.NextSingle() * 1.2f, random.NextSingle() * 2 - 1) * (0.1f + random.NextSingle() * 5);
            float length = q % 2 == 0 ? 20f : 1000f;
            // Queries 0, 5, 10 and so on see layer 2 only. As 5 is odd, these masked queries
            // alternate between the short and the long length.
            int mask = q % 5 == 0 ? 1 << 2 : PhysicsWorld.AllLayers;

            bool expected = reference.Raycast(origin, direction, length, mask, out var want);
            Assert.Equal(expected, scene.World.Raycast(origin, direction, out var got, length, mask));
            // The overload without a hit result must give the same yes or no.
            Assert.Equal(expected, scene.World.Raycast(origin, direction, length, mask));
            if (expected)
            {
                hits++;
                AssertSameHit(want, got, direction, reference);
            }

            float radius = 0.2f + random.NextSingle() * 1.5f;
            expected = reference.SphereCast(origin, radius, direction, length, mask, out want);
            Assert.Equal(expected, scene.World.SphereCast(origin, radius, direction, out got, length, mask));
            if (expected) AssertSameHit(want, got, direction, reference, radius);
        }
        // Between 100 and 290 of the 300 rays must hit, so that neither hits nor misses go
        // untested. Sphere casts are not counted.
        Assert.InRange(hits, 100, 290);
    }

    /// <summary>
    /// Many small props over a terrain, as an island gives, and short queries among them: the prop tree is big enough
    /// for short walks to start below its root (in the static tree on a grid fine enough to find the empty ground
    /// between props), and they must still find what brute force finds, however the props were set in place.
    /// </summary>
    [Theory]
    [InlineData("set before enabling")]
    [InlineData("set after enabling")]
    [InlineData("moved after a query")]
    public void ShortQueriesAmongManyPropsAgreeWithBruteForce(string placement)
    {
        using var scene = new PhysicsScene();
        scene.AddMesh(TestMeshes.Terrain(60, Size, seed: 3));
        var random = new Random(11);
        var places = new List<(Collider Prop, Vector3 At)>();
        for (int i = 0; i < 900; i++)
        {
            var at = new Vector3(random.NextSingle() * Size - Size / 2, random.NextSingle() * 12 - 2, random.NextSingle() * Size - Size / 2);
            // In the two cases that move props later, all 900 start piled up at the origin.
            var enabledAt = placement == "set before enabling" ? at : Vector3.Zero;
            // Odd props are capsules on layer 0; even ones are spheres, on layer 0 when i is
            // divisible by 4 and otherwise on layer 2. The ranges allow a capsule shorter than its
            // own diameter, such as radius 0.6 with height 1.
            Collider prop = i % 2 == 0
                ? scene.Add<SphereCollider>(enabledAt, layer: i % 4 == 0 ? 0 : 2, setup: s => s.Radius = 0.3f + random.NextSingle())
                : scene.Add<CapsuleCollider>(enabledAt, layer: 0, setup: c => { c.Radius = 0.2f + random.NextSingle() * 0.5f; c.Height = 1 + random.NextSingle() * 4; });
            places.Add((prop, at));
        }
        // The ray starts above everything and points up, so it must miss. It is there to make the
        // world answer once while the props are still piled at the origin, before they move.
        if (placement == "moved after a query") Assert.False(scene.World.Raycast(new Vector3(0, 50, 0), Vector3.UnitY, 1f, PhysicsWorld.AllLayers));
        if (placement != "set before enabling")
            foreach (var (prop, at) in places) prop.Transform.Position = at;
        var colliders = new List<Collider>();
        foreach (var root in scene.Host.Runtime.Scenes.Active.Roots) root.GetComponentsInChildren(colliders);
        var reference = new BruteForceReference(colliders);

        int hits = 0, overlaps = 0;
        for (int q = 0; q < 1500; q++)
        {
            var origin = new Vector3(random.NextSingle() * Size - Size / 2, random.NextSingle() * 12 - 2, random.NextSingle() * Size - Size / 2);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1));
            float length = 0.1f + random.NextSingle() * 3f, radius = 0.1f + random.NextSingle() * 0.6f;
            int mask = q % 3 == 0 ? 1 << 2 : PhysicsWorld.AllLayers;

            bool expected = reference.Raycast(origin, direction, length, mask, out var want);
            Assert.Equal(expected, scene.World.Raycast(origin, direction, out var got, length, mask));
            if (expected) AssertSameHit(want, got, direction, reference);
            expected = reference.SphereCast(origin, radius, direction, length, mask, out want);
            Assert.Equal(expected, scene.World.SphereCast(origin, radius, direction, out got, length, mask));
            if (expected)
            {
                // Counts sphere casts that hit; ray hits are left out.
                hits++;
                AssertSameHit(want, got, direction, reference, radius);
            }
            // Overlaps a hair away from touching are left to rounding.
            if (reference.CheckSphere(origin, radius - 1e-3f, mask) != reference.CheckSphere(origin, radius + 1e-3f, mask)) continue;
            expected = reference.CheckSphere(origin, radius, mask);
            if (expected) overlaps++;
            Assert.True(expected == scene.World.CheckSphere(origin, radius, mask), $"query {q}: overlap at {origin} radius {radius}");
        }
        Assert.True(hits >= 30 && overlaps >= 30, $"{hits} hits, {overlaps} overlaps: too few to show anything");
    }

    /// <summary>
    /// Passes when distance, point and normal agree. Otherwise it accepts a tie, but only under a
    /// distance limit four times tighter.
    /// </summary>
    private static void AssertSameHit(RaycastHit want, RaycastHit got, Vector3 direction, BruteForceReference reference, float radius = 0)
    {
        // Within 1e-3, except where float rounding of the positions (about 1e-5 relative, larger in a turned
        // and scaled frame) is stretched along a grazing approach.
        float cos = MathF.Abs(Vector3.Dot(want.Normal, Vector3.Normalize(direction)));
        // At distance 500 and cos 0.1 this allows 2e-5 * 500 / 0.1 = 0.1; at distance 20 head on,
        // the floor of 1e-3 applies. The 0.02 keeps a nearly parallel approach from allowing more
        // than a thousandth of the distance.
        float tolerance = MathF.Max(1e-3f, 2e-5f * want.Distance / MathF.Max(cos, 0.02f));
        Assert.True(MathF.Abs(want.Distance - got.Distance) <= tolerance, $"distance {got.Distance} for {want.Distance}, cos {cos}");
        Assert.Equal(1f, got.Normal.Length(), 1e-4f);
        // Points are compared only when the normals agree to about 2.5 degrees, since tied
        // contacts may lie at different places.
        Assert.True(Vector3.Distance(want.Point, got.Point) <= 2 * tolerance || Vector3.Dot(want.Normal, got.Normal) < 0.999f,
            $"points differ: want {want.Point}, got {got.Point}");
        if (want.Collider == got.Collider && Vector3.Dot(want.Normal, got.Normal) > 0.999f) return;
        // Ties: contact on a shared edge or at equal distance on two colliders. Then the engine's normal must
        // still belong to what it hit: a triangle through the point with that face normal, or a rim contact.
        Assert.True(MathF.Abs(want.Distance - got.Distance) <= tolerance / 4, $"tie broken at {got.Distance} for {want.Distance}");
        // For other collider kinds the tie rests on the distance alone.
        if (got.Collider is MeshCollider)
            Assert.True(radius > 0 ? OnRim(got, reference) : OnFace(got, reference), $"normal {got.Normal} does not fit a triangle at {got.Point}");
    }

    /// <summary>
    /// True if some triangle lies within 1e-3 of the hit point and its normal, by winding, matches
    /// the hit's. A triangle without area has a NaN normal, which fails the comparison and so never
    /// matches.
    /// </summary>
    private static bool OnFace(RaycastHit hit, BruteForceReference reference) =>
        reference.MeshTriangles.Any(tris => Enumerable.Range(0, tris.Length / 3).Any(i =>
        {
            Vector3 a = tris[3 * i], b = tris[3 * i + 1], c = tris[3 * i + 2];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            return Vector3.Dot(n, hit.Normal) > 0.9999f && Vector3.Distance(ClosestPoint.OnTriangle(hit.Point, a, b, c), hit.Point) < 1e-3f;
        }));

    /// <summary>
    /// Leaves the normal unchecked: a sphere touching an edge or corner gets a normal towards its
    /// centre, which need not be that of any face.
    /// </summary>
    private static bool OnRim(RaycastHit hit, BruteForceReference reference) =>
        reference.MeshTriangles.Any(tris => Enumerable.Range(0, tris.Length / 3).Any(i =>
            Vector3.Distance(ClosestPoint.OnTriangle(hit.Point, tris[3 * i], tris[3 * i + 1], tris[3 * i + 2]), hit.Point) < 1e-3f));
}
