/*
 * Tests whether a sphere overlaps any collider, in two ways. One places a collider of each kind at
 * known spots and probes a thousandth to either side of touching, along with layers, triggers and
 * bad input. The other sends random spheres over a terrain with props and compares each answer
 * with a BruteForceReference built from the same colliders once they are in place.
 */
using System.Numerics;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary><see cref="PhysicsWorld.CheckSphere"/>: exact cases per collider kind, and agreement with brute force on a terrain.</summary>
public class SphereOverlapTests
{
    /// <summary>
    /// Side of the terrain mesh and of the square that the sphere centres are drawn from.
    /// </summary>
    private const float Size = 200f;

    // A unit cube at the origin, a sphere of radius 1 at x = 10, a capsule from y = -1 to 1 of radius 0.5 at x = 20,
    // a floor triangle pair facing up at y = -5 (x, z in -50..50), a trigger box at x = 30; layer 2 holds a box at x = 40.
    public static TheoryData<string, Vector3, float, int, bool> Cases => new()
    {
        { "box face, just short", new(0.5f + 0.3f + 1e-3f, 0f, 0f), 0.3f, PhysicsWorld.AllLayers, false },
        { "box face, just into", new(0.5f + 0.3f - 1e-3f, 0f, 0f), 0.3f, PhysicsWorld.AllLayers, true },
        { "box corner, diagonal clear", new(0.5f + 0.2f, 0.5f + 0.2f, 0.5f + 0.2f), 0.3f, PhysicsWorld.AllLayers, false },
        { "centre inside the box", new(0.1f, 0f, 0f), 0.01f, PhysicsWorld.AllLayers, true },
        { "sphere, just short", new(10f, 1.5f + 1e-3f, 0f), 0.5f, PhysicsWorld.AllLayers, false },
        { "sphere, just into", new(10f, 1.5f - 1e-3f, 0f), 0.5f, PhysicsWorld.AllLayers, true },
        { "capsule cap", new(20f, 1f + 0.5f + 0.4f - 1e-3f, 0f), 0.4f, PhysicsWorld.AllLayers, true },
        { "capsule side, clear", new(20f + 0.5f + 0.4f + 1e-3f, 0f, 0f), 0.4f, PhysicsWorld.AllLayers, false },
        { "floor from above", new(5f, -5f + 0.5f - 1e-3f, 5f), 0.5f, PhysicsWorld.AllLayers, true },
        { "floor from behind counts", new(5f, -5f - 0.5f + 1e-3f, 5f), 0.5f, PhysicsWorld.AllLayers, true },
        { "floor past its edge", new(50.6f, -5f, 5f), 0.5f, PhysicsWorld.AllLayers, false },
        { "trigger never counts", new(30f, 0f, 0f), 0.5f, PhysicsWorld.AllLayers, false },
        { "masked layer left out", new(40f, 0f, 0f), 0.5f, 1 << 0, false },
        { "layer asked for", new(40f, 0f, 0f), 0.5f, 1 << 2, true },
        { "masked default layer", new(0f, 0f, 0f), 0.5f, 1 << 2, false },
        { "NaN centre", new(float.NaN, 0f, 0f), 0.5f, PhysicsWorld.AllLayers, false },
        { "negative radius", new(0f, 0f, 0f), -1f, PhysicsWorld.AllLayers, false },
    };

    /// <summary>
    /// Each case runs against the same six colliders, far enough apart that a probe concerns one of
    /// them. In the corner case each axis gap is 0.2, below the radius of 0.3, but the true
    /// distance is 0.2 * sqrt(3) = 0.346, so comparing axis by axis would wrongly report an
    /// overlap. The negative radius sits at the centre of the box, where comparing squares alone
    /// would also say yes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void CheckSphereFindsExactlyTheCollidersCloserThanTheRadius(string name, Vector3 center, float radius, int mask, bool expected)
    {
        using var scene = new PhysicsScene();
        scene.Add<BoxCollider>(Vector3.Zero, setup: b => b.Size = Vector3.One);
        scene.Add<SphereCollider>(new Vector3(10f, 0f, 0f), setup: s => s.Radius = 1f);
        // Height includes the caps: 3 / 2 - 0.5 leaves a core from y = -1 to 1, with the tip at
        // 1.5.
        scene.Add<CapsuleCollider>(new Vector3(20f, 0f, 0f), setup: c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = 1; });
        // One cell of 100 units gives the two floor triangles. The probe at x = 50.6 is 0.6 past
        // their edge, more than its radius of 0.5.
        scene.AddMesh(TestMeshes.Grid(1, 100f, origin: new Vector3(-50f, -5f, -50f)));
        scene.Add<BoxCollider>(new Vector3(30f, 0f, 0f), setup: b => { b.Size = Vector3.One; b.IsTrigger = true; });
        scene.Add<BoxCollider>(new Vector3(40f, 0f, 0f), layer: 2, setup: b => b.Size = Vector3.One);

        Assert.True(expected == scene.World.CheckSphere(center, radius, mask), name);
    }

    [Theory]
    [InlineData("identity")]
    [InlineData("moved-turned-scaled")]
    public void CheckSphereAgreesWithBruteForceOverATerrainWithProps(string placement)
    {
        using var scene = new PhysicsScene();
        var terrain = scene.AddMesh(TestMeshes.Terrain(90, Size, seed: 7));
        // Scaling by 1.5 widens the terrain to 300 units, so centres drawn from the 200 square
        // still lie over it after the move and turn.
        if (placement == "moved-turned-scaled")
        {
            terrain.Transform.LocalPosition = new Vector3(13, -4, 7);
            terrain.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, -0.05f);
            terrain.Transform.LocalScale = new Vector3(1.5f);
        }
        // Both placements use this seed, so they get the same random draws.
        var random = new Random(3);
        scene.ScatterProps(random, 60, Size, lowestY: -8);
        var colliders = new List<Collider>();
        foreach (var root in scene.Host.Runtime.Scenes.Active.Roots) root.GetComponentsInChildren(colliders);
        var reference = new BruteForceReference(colliders);

        int overlaps = 0, compared = 0;
        for (int q = 0; q < 2000; q++)
        {
            // Heights about the terrain's range, so that many spheres cut it and many stay clear.
            var center = new Vector3(random.NextSingle() * Size - Size / 2, random.NextSingle() * 30 - 15, random.NextSingle() * Size - Size / 2);
            float radius = 0.2f + random.NextSingle() * 3f;
            int mask = q % 5 == 0 ? 1 << 2 : PhysicsWorld.AllLayers;
            bool expected = reference.CheckSphere(center, radius, mask);
            // A sphere within rounding of touching may go either way.
            if (reference.CheckSphere(center, radius - 1e-3f, mask) != reference.CheckSphere(center, radius + 1e-3f, mask)) continue;
            // Only queries whose answer is the same at a radius 1e-3 smaller and larger get here.
            compared++;
            Assert.True(expected == scene.World.CheckSphere(center, radius, mask), $"query {q}: {center} radius {radius} mask {mask}: expected {expected}");
            if (expected) overlaps++;
        }
        // At most 100 of the 2000 queries may be dropped as too close to call; more would hollow
        // out the test.
        Assert.InRange(compared, 1900, 2000);
        // Asks for plenty of overlaps and plenty of clear spheres, so a constant answer could not
        // pass.
        Assert.InRange(overlaps, 200, 1800);
    }
}
