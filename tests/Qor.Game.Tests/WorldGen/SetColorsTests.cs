using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using SL;

namespace Qor.Game.Tests.WorldGen;

/// <summary>
/// Colouring and prop candidates of single quads: one facing up, one facing down, one upright, with
/// colliders placed above or below them to answer the classification's ray casts.
/// </summary>
public class SetColorsTests
{
    public enum Facing { Up, Down, Wall }

    /// <summary>What lies over or under the quad; RoofAt20 and the like have their underside exactly that far above it.</summary>
    public enum Cover { None, Roof15, Roof30, RoofAt20, RoofAt40, RoofAt45, Floor5 }

    [Flags]
    public enum Lists { None = 0, BigStones = 1, Roots = 2, SmallStones = 4, Trees = 8, Grass = 16 }

    // Sea level 20 and YStep 1: the shore line is y = 21; 100 cells of height put the snow line at y = 75.
    public static TheoryData<string, Facing, float, Cover, string, Lists> Cases => new()
    {
        { "shore line itself counts as shore", Facing.Up, 21f, Cover.None, "dirt", Lists.BigStones },
        { "below the shore even under a roof", Facing.Down, 10f, Cover.Floor5, "dirt", Lists.BigStones },
        { "open flat ground", Facing.Up, 30f, Cover.None, "grass", Lists.SmallStones | Lists.Trees | Lists.Grass },
        { "flat ground under a near roof", Facing.Up, 30f, Cover.Roof15, "clay", Lists.SmallStones },
        { "flat ground under a high roof: grass, no tree", Facing.Up, 30f, Cover.Roof30, "grass", Lists.SmallStones | Lists.Grass },
        { "flat ground above the snow line", Facing.Up, 76f, Cover.None, "snow", Lists.SmallStones },
        { "flat ground just at the snow line", Facing.Up, 75f, Cover.None, "grass", Lists.SmallStones | Lists.Trees | Lists.Grass },
        { "clay wins over snow", Facing.Up, 80f, Cover.Roof15, "clay", Lists.SmallStones },
        { "snow under a high roof", Facing.Up, 80f, Cover.Roof30, "snow", Lists.SmallStones },
        { "a roof exactly 20 above is near", Facing.Up, 30f, Cover.RoofAt20, "clay", Lists.SmallStones },
        { "a roof exactly 40 above still keeps trees off", Facing.Up, 30f, Cover.RoofAt40, "grass", Lists.SmallStones | Lists.Grass },
        { "a roof beyond 40 lets a tree grow", Facing.Up, 30f, Cover.RoofAt45, "grass", Lists.SmallStones | Lists.Trees | Lists.Grass },
        { "upright wall", Facing.Wall, 30f, Cover.None, "rock", Lists.None },
        { "ceiling over ground", Facing.Down, 30f, Cover.Floor5, "rock", Lists.Roots },
        { "ceiling over nothing", Facing.Down, 30f, Cover.None, "rock", Lists.None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void QuadGetsColourAndCandidatesByHeightSlopeAndCover(string name, Facing facing, float height, Cover cover, string colour, Lists lists)
    {
        using var host = new TestHost();
        var generator = WorldGenFixtures.GeneratorOver(new LandCellType[4, 4, 100]);
        generator.newMesh = Quad(facing, height);
        Place(cover, height);

        generator.Mapping();

        var expected = Colour(colour).ToColor32();
        Assert.All(generator.newMesh.Colors, c => Assert.True(c.Equals(expected), $"{name}: got {c}, expected {colour}"));
        var all = Enumerable.Range(0, 4).ToList();
        Assert.Equal(lists.HasFlag(Lists.BigStones) ? all : [], generator.bigStonesVerteces);
        Assert.Equal(lists.HasFlag(Lists.Roots) ? all : [], generator.rootsVerteces);
        Assert.Equal(lists.HasFlag(Lists.SmallStones) ? all : [], generator.smallStonesVerteces);
        Assert.Equal(lists.HasFlag(Lists.Trees) ? all : [], generator.treesVerteces);
        Assert.Equal(lists.HasFlag(Lists.Grass) ? all : [], generator.grassVerteces);
    }

    private static Color Colour(string name) => name switch
    {
        "dirt" => WorldGenFixtures.Dirt,
        "grass" => WorldGenFixtures.Grass,
        "rock" => WorldGenFixtures.Rock,
        "clay" => WorldGenFixtures.Clay,
        "snow" => WorldGenFixtures.Snow,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>A unit quad at <paramref name="height"/> (its lower edge, for a wall) wound to face the given way.</summary>
    private static Mesh Quad(Facing facing, float height)
    {
        Vector3[] corners = facing == Facing.Wall
            ? [new(0, height, 0), new(0, height + 1, 0), new(1, height + 1, 0), new(1, height, 0)]
            : [new(0, height, 0), new(0, height, 1), new(1, height, 1), new(1, height, 0)];
        int[] triangles = facing == Facing.Down ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
        return new Mesh { Vertices = corners, Triangles = triangles };
    }

    /// <summary>A wide slab above or below the quad, clear of its corners.</summary>
    private static void Place(Cover cover, float height)
    {
        float? y = cover switch
        {
            Cover.Roof15 => height + 15f,
            Cover.Roof30 => height + 30f,
            Cover.RoofAt20 => height + 20.5f,
            Cover.RoofAt40 => height + 40.5f,
            Cover.RoofAt45 => height + 45.5f,
            Cover.Floor5 => height - 5f,
            _ => null,
        };
        if (y is not { } slab) return;
        var box = new SceneObject("Cover").AddComponent<BoxCollider>();
        box.Center = new Vector3(0.5f, slab, 0.5f);
        box.Size = new Vector3(10f, 1f, 10f);
    }
}
