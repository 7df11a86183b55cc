/*
 * Checks the visual side of a world: where the sea mesh sits and how it waves, how the water
 * texture and wind turn, and when trees show falling leaves. The pure calculations are called
 * directly with known angles and positions. The rest builds scene objects, advances the engine
 * with Pass and inspects the result, with the main camera's position deciding what is near. The
 * sandbox is disposed after each test, which clears the current world.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using Qor.SL;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The sea's following and waves, the texture drift, the wind and the leaves' distance rule.</summary>
[Collection(SandboxCollection.Name)]
public sealed class ViewsTests : IDisposable
{
    private readonly SandboxWorld sandbox = new();

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// The negative cases rule out rounding down, which would turn -7 into -10 and -2 into -5. The
    /// camera's height of 30 is dropped, so the sea object stays at height 0.
    /// </summary>
    [Theory]
    [InlineData(-7f, -5f)]
    [InlineData(7f, 5f)]
    [InlineData(12.5f, 10f)]
    [InlineData(-2f, 0f)]
    public void TheSeaFollowsTheCameraInWholeFiveUnitSteps(float cameraX, float seaX)
    {
        Assert.Equal(new Vector3(seaX, 0, seaX), WaterSurfaceView.Follow(new Vector3(cameraX, 30, cameraX)));
    }

    [Fact]
    public void TheSeaSitsOnTheWaveHeightThatBodiesFloatOn()
    {
        var world = sandbox.World(size: 8);
        for (int x = 0; x < 8; x++)
            for (int z = 0; z < 8; z++) world.WGResult.WaterWaveMultipliers[x, z] = 1f;
        // With every wave multiplier at 1 the waves act in full, around a sea level of 2.
        world.WGResult.Params.SeeLevel = 2;
        ClientWorld.Init(world);
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(12.5f, 5, 17);
        var sea = new SceneObject("Sea");
        // The object is inactive while GridHalfSize is set, so the view first wakes with a half
        // size of 20 instead of its default.
        sea.SetActive(false);
        sea.AddComponent<MeshRenderer>();
        sea.AddComponent<WaterSurfaceView>().GridHalfSize = 20f;
        sea.SetActive(true);

        EngineRuntime.Current.Pass(0.02);
        EngineRuntime.Current.Pass(0.02);

        // Camera X 12.5 snaps to 10 and Z 17 to 15.
        Assert.Equal(new Vector3(10, 0, 15), sea.Transform.Position);
        var mesh = sea.GetComponent<MeshFilter>()!.Mesh!;
        // The grid runs from -20 to 20 in steps of 5, which makes 8 cells and 9 vertices a side: 9
        // × 9 = 81.
        Assert.Equal(81, mesh.Vertices.Length);
        foreach (var local in mesh.Vertices)
        {
            // The physics helper takes world positions, so the sea's offset is added first. That
            // offset has no height, so the resulting surface height compares directly with the
            // vertex's local Y. A mismatch would make bodies float above or below the visible
            // water.
            var surface = WaterPhysicHelper.GetWaterSurface(local + sea.Transform.Position, world.RealTime, world.WGResult);
            Assert.Equal(surface.Y, local.Y, 4);
        }
        // Guards against a flat sea, which could match the helper without showing any wave: some
        // vertex must differ from level 2.
        Assert.Contains(mesh.Vertices, v => MathF.Abs(v.Y - 2f) > 0.01f);
    }

    /// <summary>
    /// Each sea moves its own vertices, so a shared mesh would let one instance deform another, or
    /// the template itself.
    /// </summary>
    [Fact]
    public void TheTemplatesSeaMeshIsNotSharedBetweenInstances()
    {
        var template = SceneObject.CreateTemplate("Sea");
        template.AddComponent<MeshFilter>().Mesh = WaterSurfaceView.Grid(10f, 5f, Color.White);
        template.AddComponent<WaterSurfaceView>();
        var first = SceneObject.Instantiate(template).GetComponent<MeshFilter>()!.Mesh;
        var second = SceneObject.Instantiate(template).GetComponent<MeshFilter>()!.Mesh;
        Assert.NotSame(first, second);
        Assert.NotSame(template.GetComponent<MeshFilter>()!.Mesh, first);
    }

    /// <summary>
    /// The angle carries the offset anticlockwise between the corners (2, 2), (-2, 2) and (-2, -2);
    /// the second argument sets the size of each component at these quarter turns.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 2f)]
    [InlineData(90f, -2f, 2f)]
    [InlineData(180f, -2f, -2f)]
    public void TheDriftCirclesAtRadiusTwo(float degrees, float x, float y)
    {
        var drift = Water.Drift(degrees, 2f);
        Assert.Equal(x, drift.X, 4);
        Assert.Equal(y, drift.Y, 4);
    }

    /// <summary>
    /// A quarter turn takes X from 2 to -2, as in the cases above. A speed of 0.4 degrees per
    /// second does this, since 225 × 0.4 = 90.
    /// </summary>
    [Fact]
    public void AtTwoHundredTwentyFiveSecondsTheDefaultDriftHasTurnedAQuarter()
    {
        var water = new Water();
        Assert.Equal(-2f, Water.Drift(225f * water.UvRotateSpeed, water.UvRotateDistance).X, 4);
        Assert.Equal(2f, Water.Drift(225f * water.UvBumpRotateSpeed, water.UvBumpRotateDistance).Y, 4);
    }

    [Fact]
    public void TheWindPointsAlongTheBumpDriftTurnedFurtherByMinusForty()
    {
        var rotation = WindZoneRot.Direction(1f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Heading is measured from +Z towards +X, hence X comes first in Atan2. The input (1, 0)
        // has heading 90, and 90 - 40 = 50.
        float heading = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        Assert.Equal(50f, heading, 3);
        Assert.Equal(0f, forward.Y, 5);
    }

    /// <summary>
    /// The limit is exclusive: exactly 100 is already too far.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(99.9f, true)]
    [InlineData(0f, true)]
    public void LeavesShowOnlyCloserThanAHundredUnits(float distance, bool shown)
    {
        Assert.Equal(shown, TreeLeavsParticles.IsNear(Vector3.Zero, new Vector3(0, 0, distance)));
    }

    [Fact]
    public void SettingTheLeavesToTheirCurrentStateNeitherEmitsNorClears()
    {
        var tree = new SceneObject("Tree");
        var particles = tree.AddComponent<ParticleSystem>();
        particles.MaxParticles = 10;
        var leaves = tree.AddComponent<TreeLeavsParticles>();
        leaves.ParticleSystem = particles;

        leaves.Enable = false;
        Assert.Equal(0, particles.ParticleCount);
        // Switching on fills the system to MaxParticles at once, with no engine pass in between,
        // and switching off empties it.
        leaves.Enable = true;
        Assert.Equal(10, particles.ParticleCount);
        leaves.Enable = true;
        Assert.Equal(10, particles.ParticleCount);
        leaves.Enable = false;
        Assert.Equal(0, particles.ParticleCount);
    }

    [Fact]
    public void LeavesPlacedBeforeTheCameraExistsStillShowOnceItIsNear()
    {
        var tree = new SceneObject("Tree");
        var particles = tree.AddComponent<ParticleSystem>();
        var leaves = tree.AddComponent<TreeLeavsParticles>();
        leaves.ParticleSystem = particles;
        // With no camera there is no distance to judge, so the leaves stay off, but checking must
        // go on.
        EngineRuntime.Current.Pass(0.02);
        Assert.False(leaves.Enable);

        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 30);
        // Distance is checked about once a second rather than on each pass, so the test waits 60 ×
        // 0.05 = 3 s here, and 25 × 0.05 = 1.25 s after the camera moves away.
        for (int i = 0; i < 60; i++) EngineRuntime.Current.Pass(0.05);
        Assert.True(leaves.Enable);

        camera.Transform.Position = new Vector3(0, 0, 300);
        for (int i = 0; i < 25; i++) EngineRuntime.Current.Pass(0.05);
        Assert.False(leaves.Enable);
    }

    [Fact]
    public void ATreesLeafEffectIsMadeOnlyWhileTheCameraIsNearIt()
    {
        var template = SceneObject.CreateTemplate("Tree");
        template.AddComponent<SphereCollider>();
        var effect = SceneObject.CreateTemplate("Leaves");
        effect.Transform.SetParent(template.Transform);
        effect.Transform.LocalPosition = new Vector3(0, 2, 0);
        var particles = effect.AddComponent<ParticleSystem>();
        particles.MaxParticles = 6;
        effect.AddComponent<TreeLeavsParticles>().ParticleSystem = particles;
        var island = new SceneObject("Island");
        // The trees stand 500 apart, so a camera 30 from one is far beyond the 100-unit limit of
        // the other.
        var scenery = SceneObject.InstantiateScenery(
            [new InstancePlacement(template, new Vector3(0, 0, 0), Quaternion.Identity), new InstancePlacement(template, new Vector3(500, 0, 0), Quaternion.Identity)],
            island.Transform);
        island.AddComponent<PropDetails>().Scenery = scenery;
        Transform near = scenery.BodyOf(0)!.Transform, far = scenery.BodyOf(1)!.Transform;
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, 30);

        Run(1.2);
        // The template's effect is not copied with the tree's body; PropDetails adds it as the
        // only child once the camera is near, keeping the name and local offset it had in the
        // template.
        var leaves = Assert.Single(Enumerable.Range(0, near.ChildCount).Select(i => near.GetChild(i)));
        Assert.Equal(("Leaves", new Vector3(0, 2, 0)), (leaves.SceneObject.Name, leaves.LocalPosition));
        var made = leaves.SceneObject.GetComponent<TreeLeavsParticles>()!;
        // Checked as it is made: it shows at once, with the copy's own particles.
        Assert.True(made.Enable);
        // The reference must lead to the copy's own particle system; otherwise each tree would
        // drive the template's.
        Assert.Same(leaves.SceneObject.GetComponent<ParticleSystem>(), made.ParticleSystem);
        Assert.Equal(6, made.ParticleSystem!.ParticleCount);
        Assert.Equal(0, far.ChildCount);

        camera.Transform.Position = new Vector3(500, 0, 30);
        Run(1.2);
        // Leaving destroys the effect and detaches it, so walking across an island does not pile
        // up effects on trees left behind.
        Assert.True(leaves.SceneObject.IsDestroyed);
        Assert.Equal(0, near.ChildCount);
        Assert.Equal(1, far.ChildCount);

        // Without a camera no tree counts as near, so the remaining effect is removed too.
        SceneObject.Destroy(camera);
        Run(1.2);
        Assert.Equal(0, far.ChildCount);
    }

    /// <summary>
    /// Advances in passes of 0.05 s. The 1.2 s used above is about 24 passes, enough to span one of
    /// the once-a-second checks.
    /// </summary>
    private static void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += 0.05) EngineRuntime.Current.Pass(0.05);
    }
}
