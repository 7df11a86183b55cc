using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Navigation;
using Xunit;

namespace Qor.Engine.Tests.Navigation;

public class NavigationBuildTests
{
    private static Bounds Box(Vector3 min, Vector3 max) => Bounds.FromMinMax(min, max);

    [Fact]
    public void FlatGroundIsWalkableToARadiusFromItsEdgesAcrossTileSeams()
    {
        // 320 x 160 spans several tiles of the grid; every seam must come out as a whole-grid build gives it.
        using var scene = new NavScene();
        scene.AddGround(320, 5f);
        var data = scene.Build(Box(new Vector3(0, 5, 0), new Vector3(320, 5, 160)));
        int across = (int)MathF.Ceiling(320 / 0.3f), along = (int)MathF.Ceiling(160 / 0.3f);
        // The outermost column is a ledge; erosion by 0.5 clears two more on each side.
        Assert.Equal((across - 6) * (along - 6), data.WalkableSpans);

        Assert.True(scene.Sample(new Vector3(77.03f, 6f, 40.7f), 1.43f, out var found));
        Assert.Equal(77.03f, found.X, 4);
        Assert.Equal(5f, found.Y, 4);
        Assert.Equal(40.7f, found.Z, 4);
        // Near an edge the nearest walkable point lies about a radius inside.
        Assert.True(scene.Sample(new Vector3(0.1f, 5f, 50f), 1.43f, out found));
        Assert.InRange(found.X, 0.5f, 1.0f);
        Assert.False(scene.Sample(new Vector3(50f, 6.5f, 50f), 1.43f, out _));
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void SlopesAreWalkableUpToTheAgentSlope(float degrees, bool walkable)
    {
        using var scene = new NavScene();
        float rise = MathF.Tan(degrees * MathF.PI / 180f);
        scene.AddGround(20, 0f, (x, z) => x * rise);
        var data = scene.Build(Box(Vector3.Zero, new Vector3(20, 20 * rise, 20)));
        Assert.Equal(walkable, data.WalkableSpans > 0);
        Vector3 probe = new(10f, 10f * rise + 0.5f, 10f);
        Assert.Equal(walkable, scene.Sample(probe, 1.43f, out var found));
        if (walkable) Assert.Equal(found.X * rise, found.Y, 3);
    }

    [Theory]
    [InlineData(0.3f, true)]  // a kerb: stepped onto, its top walkable right to the ground around it
    [InlineData(1.0f, false)] // a wall: the ground meets it at a ledge
    public void StepsWithinTheClimbJoinTheGroundAndHigherOnesAreLedges(float height, bool joined)
    {
        using var scene = new NavScene();
        scene.AddGround(20);
        scene.AddBox(new Vector3(10, height / 2, 10), new Vector3(6, height, 6));
        scene.Build(Box(Vector3.Zero, new Vector3(20, 3, 20)));
        // Half a unit from the box's side: walkable ground unless the side is a wall the agent keeps a radius from.
        Assert.Equal(joined, scene.Sample(new Vector3(6.5f, 0.05f, 10f), 0.1f, out _));
        // The box's top is walkable either way (big enough after erosion).
        Assert.True(scene.Sample(new Vector3(10f, height + 0.5f, 10f), 1f, out var top));
        Assert.Equal(height, top.Y, 3);
    }

    [Theory]
    [InlineData(1.2f, false)] // no room to stand under it
    [InlineData(2.6f, true)]
    public void GroundUnderACeilingNeedsTheAgentHeight(float gap, bool walkable)
    {
        using var scene = new NavScene();
        scene.AddGround(20);
        scene.AddBox(new Vector3(10, gap + 0.25f, 10), new Vector3(8, 0.5f, 8));
        scene.Build(Box(Vector3.Zero, new Vector3(20, 4, 20)));
        Assert.Equal(walkable, scene.Sample(new Vector3(10f, 0.3f, 10f), 0.5f, out var found));
        if (walkable) Assert.Equal(0f, found.Y, 3);
        // The slab's top is a floor of its own above the ground: the nearer floor wins.
        Assert.True(scene.Sample(new Vector3(10f, gap + 0.9f, 10f), 1.43f, out var upper));
        Assert.Equal(gap + 0.5f, upper.Y, 3);
    }

    [Theory]
    [InlineData(2.0f, false)] // 1 x 1 after erosion: below the 2 square unit minimum
    [InlineData(4.0f, true)]
    public void SmallWalkableIslandsAreDroppedAlsoWhereTheyStraddleATileSeam(float side, bool kept)
    {
        using var scene = new NavScene();
        scene.AddGround(200);
        // Tiles are 512 columns of 0.3: a seam runs at x = 153.6; one pillar straddles it, one lies inside a tile.
        foreach (float x in new[] { 153.6f, 40f })
        {
            scene.AddBox(new Vector3(x, 2.5f, 20), new Vector3(side, 5, side));
            scene.Build(Box(new Vector3(0, 0, 0), new Vector3(200, 6, 40)));
            Assert.Equal(kept, scene.Sample(new Vector3(x, 5.4f, 20), 0.5f, out _));
        }
    }

    [Fact]
    public void DataBuiltInATurnedAndMovedFrameFindsTheSameGround()
    {
        using var scene = new NavScene();
        scene.AddGround(40, 0f, (x, z) => 0.1f * x + 0.05f * z);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The frame's local box (-40..0 across x) turned a quarter about y covers the ground's 0..40 along z.
        scene.Build(Box(new Vector3(-40, -1, 0), new Vector3(0, 7, 40)), position: new Vector3(0, 0, 0), rotation: rotation);
        // Just above the slope the nearest point is all but straight below.
        Assert.True(scene.Sample(new Vector3(20.3f, 2.935f, 17.1f), 1.43f, out var found));
        Assert.Equal(20.3f, found.X, 1);
        Assert.Equal(17.1f, found.Z, 1);
        Assert.Equal(0.1f * found.X + 0.05f * found.Z, found.Y, 3);
        Assert.False(scene.Sample(new Vector3(20.3f, 4.5f, 17.1f), 1.43f, out _));
    }

    [Fact]
    public void AreasAreKeptAndMasked()
    {
        using var scene = new NavScene();
        scene.AddGround(20);
        scene.Build(Box(Vector3.Zero, new Vector3(20, 1, 20)), area: 3);
        Vector3 probe = new(10, 0.5f, 10);
        Assert.False(scene.Sample(probe, 1f, out _, areaMask: 1));
        Assert.True(scene.Navigation.SamplePosition(probe, out var hit, 1f, 1 << 3));
        Assert.Equal(1 << 3, hit.Mask);
        Assert.Equal(0.5f, hit.Distance, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Build(Box(Vector3.Zero, Vector3.One), area: 32));
    }

    [Fact]
    public void SourcesAreTheCollidersInTheBoxOnEveryLayerExceptTriggers()
    {
        using var scene = new NavScene();
        var near = scene.AddBox(new Vector3(1, 0, 1), Vector3.One, layer: 7);
        var trigger = scene.AddBox(new Vector3(2, 0, 2), Vector3.One);
        trigger.IsTrigger = true;
        scene.AddBox(new Vector3(50, 0, 50), Vector3.One);
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(scene.World, Box(Vector3.Zero, new Vector3(10, 10, 10)), ~0, 0, sources);
        Assert.Equal([new NavMeshBuildSource(near, 0)], sources);
    }

    [Theory]
    [InlineData(-1f, 0.4f, 2f)]
    [InlineData(0.5f, float.NaN, 2f)]
    [InlineData(0.5f, 0.4f, 0f)]
    public void BadSettingsFailWithAMessage(float radius, float climb, float height)
    {
        using var scene = new NavScene();
        var settings = new NavMeshBuildSettings { AgentRadius = radius, AgentClimb = climb, AgentHeight = height };
        var error = Assert.Throws<ArgumentException>(() => scene.Build(Box(Vector3.Zero, Vector3.One), settings));
        Assert.StartsWith("Cannot build navigation data", error.Message);
    }
}
