/*
 * Tests how NavigationSystem finds walkable ground near a point in a small world built by hand.
 * FlatWorld makes an island mesh with a renderer and a collider, the constructor of
 * NavigationSystem builds from that world, and the tests then query it with or without a distance
 * limit. The simulation settings are published through BootConfig before each test, and a test
 * that changes them must do so before it constructs the NavigationSystem.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using Qor.SL;

namespace Qor.Game.Tests.Navigation;

/// <summary>The navigation tests; each publishes its configuration in its own engine, so they run beside other collections.</summary>
[CollectionDefinition(Name)]
public sealed class NavigationCollection
{
    public const string Name = "Navigation";
}

[Collection(NavigationCollection.Name)]
public sealed class NavigationSystemTests : IDisposable
{
    /// <summary>
    /// Height of the flat island; query points are placed relative to it.
    /// </summary>
    private const float Ground = 4f;
    /// <summary>
    /// The answer expected when a search finds nothing. Its height of 8 is not on the flat island,
    /// so it cannot be mistaken for a ground point.
    /// </summary>
    private static readonly Vector3 ResetPos = new(7, 8, 9);

    private readonly TestHost host = new();
    /// <summary>
    /// Kept in a field because the published configuration refers to this same object, which lets a
    /// test alter the slope after the constructor has run.
    /// </summary>
    private readonly SimulationSettings settings = new() { AgentResetPos = ResetPos };

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the configuration
    /// is published.
    /// </summary>
    public NavigationSystemTests() =>
        BootConfig.InitInstance(new BootConfig { SLRootConfig = new SLRootConfig { SimulationSettings = settings } });

    public void Dispose() => host.Dispose();

    /// <summary>A world root holding a 60-unit island, flat at <see cref="Ground"/> unless shaped, drawn and with a mesh collider.</summary>
    private static SceneObject FlatWorld(Func<float, float>? rise = null)
    {
        var root = new SceneObject("World");
        var island = new SceneObject("Island");
        island.Transform.SetParent(root.Transform);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        const int cells = 30;
        // Vertices are laid out row by row with x running fastest, 31 to a row; the index
        // arithmetic below depends on that order.
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices.Add(new Vector3(x * 2f, Ground + (rise?.Invoke(x * 2f) ?? 0f), z * 2f));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners of one cell: a and b on the near row, c and d on the next. For z = 1
                // and x = 2 they are 33, 34, 64 and 65. The orders a, c, b and b, c, d give both
                // triangles the same winding, with the cross product of their edges pointing up.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                triangles.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh { Vertices = [.. vertices], Triangles = [.. triangles] };
        island.AddComponent<MeshFilter>().Mesh = mesh;
        // The build takes its area from the renderer, so an island with only a collider would be
        // refused.
        island.AddComponent<MeshRenderer>();
        island.AddComponent<MeshCollider>();
        return root;
    }

    [Fact]
    public void APointOnTheGroundComesBackFromTheFirstPass()
    {
        var navigation = new NavigationSystem(FlatWorld());
        // The point lies between the vertices, which are 2 apart, so the answer has to come from
        // inside a triangle.
        var point = new Vector3(30.3f, Ground, 21.7f);
        var found = navigation.GetClosestGroundPosition(point);
        Assert.Equal(point.X, found.X, 4);
        Assert.Equal(point.Y, found.Y, 4);
        Assert.Equal(point.Z, found.Z, 4);
    }

    [Theory]
    [InlineData(30.3f, 21.7f)]
    [InlineData(12f, 40f)]
    public void APointThreeAboveFlatGroundLandsTwoBackOnBothAxes(float x, float z)
    {
        // Pass 1 samples at most 2 above the ground, beyond 1.43; pass 2's first offset is (-2, -2, -2).
        var navigation = new NavigationSystem(FlatWorld());
        // From height 7 that offset samples at 5, only 1 above the ground and so within reach. The
        // point (30.3, 21.7) therefore ends at (28.3, 19.7), not directly below where it started.
        var found = navigation.GetClosestGroundPosition(new Vector3(x, Ground + 3, z));
        Assert.Equal(x - 2, found.X, 4);
        Assert.Equal(Ground, found.Y, 4);
        Assert.Equal(z - 2, found.Z, 4);
    }

    [Fact]
    public void FarFromAnyGroundTheSearchGivesTheResetPositionAndTheTryFormEchoesThePoint()
    {
        var navigation = new NavigationSystem(FlatWorld());
        // The island spans 0 to 60 on both axes, so even the limit of 50 used below falls far
        // short of it.
        var far = new Vector3(500, Ground, 500);
        Assert.Equal(ResetPos, navigation.GetClosestGroundPosition(far));
        // On failure the out value is the point passed in, so a caller must look at the returned
        // flag; the reset position comes only from the other method.
        Assert.False(navigation.TryGetClosestGroundPosition(far, out var echoed, 50f));
        Assert.Equal(far, echoed);
        Assert.True(navigation.TryGetClosestGroundPosition(new Vector3(20, Ground + 1, 20), out var near, 1.5f));
        Assert.Equal(new Vector3(20, Ground, 20), near);
    }

    [Theory]
    [InlineData(45f, true)]
    [InlineData(20f, false)]
    public void TheBuildFollowsTheAgentSlopeAndTheRendererBox(float slope, bool rampWalkable)
    {
        // A 30 degree ramp across the island.
        settings.AgentSlope = slope;
        float rise = MathF.Tan(30f * MathF.PI / 180f);
        // The ground is level up to x = 24, climbs to x = 36 and stays level after it, about 6.93
        // higher (12 times 0.577).
        var world = FlatWorld(x => Math.Clamp(x - 24f, 0f, 12f) * rise);
        // A box far outside the island.
        var outside = new SceneObject("Outside");
        outside.Transform.SetParent(world.Transform);
        outside.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        outside.Transform.Position = new Vector3(100, Ground, 100);
        var navigation = new NavigationSystem(world);
        // At x = 30 the ramp is 6 units in, about 3.46 above the base. The level parts are well
        // beyond the 0.4 limit, so only the ramp itself can answer.
        Assert.Equal(rampWalkable, navigation.TryGetClosestGroundPosition(new Vector3(30, Ground + 6 * rise + 0.3f, 30), out _, 0.4f));
        // Level ground must be found at both slopes, which shows that the smaller one removes the
        // ramp and not the whole island.
        Assert.True(navigation.TryGetClosestGroundPosition(new Vector3(10, Ground + 0.3f, 30), out _, 0.4f));
        // Colliders outside the renderer's box are not navigated.
        Assert.False(navigation.TryGetClosestGroundPosition(new Vector3(100, Ground + 0.5f, 100), out _, 1f));
    }

    [Fact]
    public void AWorldWithoutARendererCannotBeNavigated()
    {
        var root = new SceneObject("Bare");
        // The collider supplies ground to stand on, so the missing renderer is what makes the
        // constructor throw.
        root.AddComponent<BoxCollider>();
        var error = Assert.Throws<InvalidOperationException>(() => new NavigationSystem(root));
        Assert.Contains("'Bare' has no renderer", error.Message);
    }
}
