using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Rendering;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

/// <summary>Prop placement: one selection draw per candidate against each list's chance, and a placed prop's four draws straight after.</summary>
public class PropsTests
{
    /// <summary>A generator with a root object and one vertex that is a candidate of every list.</summary>
    private static WorldGenerator WithCandidate(RandomConfig table, int seed = 0, WGConfig? config = null)
    {
        var generator = GeneratorOver(new LandCellType[2, 2, 2], new WGParams { WorldSize = 2, WorldHeight = 2, RandomValue = seed }, table, config);
        generator.rootObject = new SceneObject("Island");
        generator.vertices = [new Vector3(5f, 22f, 10f)];
        foreach (var list in new[] { generator.treesVerteces, generator.bigStonesVerteces, generator.grassVerteces,
            generator.smallStonesVerteces, generator.rootsVerteces })
            list.Add(0);
        return generator;
    }

    // Each entry draws Value = entry / 255 (in single precision); the chances are the decimal numbers
    // themselves. Entry 51 draws exactly 0.2f, which lies above 0.2.
    [Theory]
    [InlineData(50, "TreesTemplates", 1)]
    [InlineData(51, "TreesTemplates", 0)]
    [InlineData(2, "RocksTemplates", 1)]
    [InlineData(3, "RocksTemplates", 0)]
    [InlineData(25, "BushTemplates", 1)]
    [InlineData(26, "BushTemplates", 0)]
    [InlineData(12, "StonesTemplates", 1)]
    [InlineData(13, "StonesTemplates", 0)]
    [InlineData(127, "GrassTemplates", 1)]
    [InlineData(128, "GrassTemplates", 0)]
    [InlineData(25, "RootsTemplates", 1)]
    [InlineData(26, "RootsTemplates", 0)]
    public void CandidateIsPlacedWhenItsDrawIsAtMostTheListsChance(int entry, string kind, int placed)
    {
        using var host = new TestHost();
        var generator = WithCandidate(ConstantTable(entry));

        generator.PlaceProps();

        Assert.Equal(placed, generator.placedProps[kind]);
        // Six selection draws, and four more for every prop placed.
        Assert.Equal(6 + 4 * generator.placedProps.Values.Sum(), generator.Random.DrawCount);
    }

    [Fact]
    public void EmptyTemplateListThatGetsAPropNamesTheList()
    {
        using var host = new TestHost();
        var config = Config();
        config.RocksTemplates = [];
        var generator = WithCandidate(ConstantTable(0), 0, config);

        var error = Assert.Throws<InvalidOperationException>(generator.PlacePhysicProps);

        Assert.Contains("WGConfig.RocksTemplates is empty", error.Message);
    }

    [Fact]
    public void SelectionAndPlacementDrawsInterleave()
    {
        using var host = new TestHost();
        var config = Config();
        var second = SceneObject.CreateTemplate("Tree2");
        config.TreesTemplates = [config.TreesTemplates[0], second];
        // Identity table, seed 0: the draws read positions 0, 0, 0, 0, 255, 1, 255, 1, 254, 2, 254, ...
        var generator = WithCandidate(IdentityTable(), 0, config);
        generator.treesVerteces.AddRange([0, 0]);
        generator.bigStonesVerteces.Clear();
        generator.grassVerteces.Clear();
        generator.smallStonesVerteces.Clear();
        generator.rootsVerteces.Clear();

        generator.PlacePhysicProps();

        // Tree 1: selected by 0; template Next(1) of 0, tilt -3, yaw 0, tilt trunc(6) - 3 = 3.
        // Tree 2: selected by 1/255; template Next(1) of 1 is the last one, tilt -3, yaw 254/255 of a turn, tilt -3.
        // Tree 3: 254/255 is not selected.
        var props = generator.rootObject.GetComponent<SceneryInstances>()!;
        Assert.Equal(2, props.Count);
        Assert.Equal(config.TreesTemplates[0].Name, props.TemplateOf(0).Name);
        Assert.Equal("Tree2", props.TemplateOf(1).Name);
        AssertRotation(Euler.ToQuaternion(-3f, 0f, 3f), props.LocalRotationOf(0));
        AssertRotation(Euler.ToQuaternion(-3f, 254f / 255f * 360f, -3f), props.LocalRotationOf(1));
        Assert.Equal(new Vector3(5f, 22f, 10f), props.LocalPositionOf(1));
        Assert.Equal(11, generator.Random.DrawCount);
    }

    // The chain reads its draws from one cycle of 1024 values: a chain many cycles long, over a table whose
    // entries are all different and several lists, still places what drawing one by one places.
    [Fact]
    public void LongChainPlacesWhatDrawingOneByOnePlaces()
    {
        using var host = new TestHost();
        var config = Config();
        config.TreesTemplates = [config.TreesTemplates[0], SceneObject.CreateTemplate("Tree2"), SceneObject.CreateTemplate("Tree3")];
        var table = AuthoredTable;
        var generator = GeneratorOver(new LandCellType[2, 2, 2], new WGParams { WorldSize = 2, WorldHeight = 2, RandomValue = 917 }, table, config);
        generator.rootObject = new SceneObject("Island");
        generator.vertices = [.. Enumerable.Range(0, 50).Select(i => new Vector3(i, 2 * i, 3 * i))];
        generator.treesVerteces.AddRange(Enumerable.Range(0, 3000).Select(i => i * 7 % 50));
        generator.bigStonesVerteces.AddRange(Enumerable.Range(0, 900).Select(i => i % 50));
        generator.Random.Skip(333);

        // The same draws, one at a time, as the chain's description says.
        var reference = new SLRandom32(917, table);
        reference.Skip(333);
        var expected = new List<(string Template, Vector3 Position, Quaternion Rotation)>();
        foreach (var (candidates, chance, templates) in new[] { (generator.treesVerteces, 0.2, config.TreesTemplates), (generator.bigStonesVerteces, 0.01, config.RocksTemplates) })
            foreach (int candidate in candidates)
                if (reference.Value <= chance)
                {
                    var template = templates[reference.Next(templates.Length - 1)];
                    int tiltX = (int)(reference.Value * 6f) - 3;
                    float yaw = reference.Value * 360f;
                    int tiltZ = (int)(reference.Value * 6f) - 3;
                    expected.Add((template.Name, generator.vertices[candidate], Euler.ToQuaternion(tiltX, yaw, tiltZ)));
                }

        generator.PlacePhysicProps();

        var props = generator.rootObject.GetComponent<SceneryInstances>()!;
        Assert.Equal(expected.Count, props.Count);
        for (int i = 0; i < props.Count; i++)
        {
            Assert.Equal(expected[i].Template, props.TemplateOf(i).Name);
            Assert.Equal(expected[i].Position, props.LocalPositionOf(i));
            Assert.Equal(Quaternion.Normalize(expected[i].Rotation), props.LocalRotationOf(i));
        }
        Assert.Equal(reference.DrawCount, generator.Random.DrawCount);
        Assert.Equal(reference.Value, generator.Random.Value);
    }

    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
