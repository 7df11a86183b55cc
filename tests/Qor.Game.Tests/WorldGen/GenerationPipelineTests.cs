/*
 * Runs the world generator end to end and checks its stage sequence, the scene it builds, its
 * repeatability and its failure behaviour. Generation is a lazy sequence of stage names, so
 * nothing advances until a test pulls the next one; some tests step by hand, others drain it
 * through the Generate helper. Each test, or each run within a test, opens its own TestHost before
 * generating and reads the results while that host is still open.
 */
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

public class GenerationPipelineTests
{
    /// <summary>
    /// The pinned fingerprints below hold only for this seed together with size choice 0.
    /// </summary>
    private const int DefaultSeed = 86756733;

    /// <summary>Runs a whole generation of size choice <paramref name="size"/> from the shipped assets.</summary>
    private static WorldGenerator Generate(int size, int seed)
    {
        // The empty loop is what does the work: each stage runs only as the sequence is advanced,
        // so without it the generator would come back with nothing generated.
        var generator = new WorldGenerator(AuthoredConfig, AuthoredTable);
        foreach (var _ in generator.Generate(WorldSizes.Params(size, seed))) { }
        return generator;
    }

    [Fact]
    public void StagesAreNamedInOrderAndEachRunsOnRequest()
    {
        using var host = new TestHost();
        var generator = new WorldGenerator(Config(), AuthoredTable);
        using var stages = generator.Generate(new WGParams()).GetEnumerator();

        // A name is yielded before its stage runs. After this first step the landscape is
        // announced, yet land is still null and no random number has been drawn.
        Assert.True(stages.MoveNext());
        Assert.Equal("wg_GenerateLandscape", stages.Current);
        // The first request sets up the result and the root object and nothing else.
        Assert.NotNull(generator.LastResult.RootObject);
        Assert.Same(generator.LastResult.RootObject, generator.rootObject);
        Assert.Null(generator.land);
        Assert.Equal(0, generator.Random.DrawCount);

        // Going on until MoveNext returns false matters: the last stage runs on the request after
        // its name, so stopping at "wg_CalculateLighting" would leave the lighting undone.
        var names = new List<string>();
        while (stages.MoveNext()) names.Add(stages.Current);
        Assert.Equal(["wg_LandToMesh", "wg_Mapping", "wg_PlaceProps", "wg_PlacePropsCompleted", "wg_WaterToMesh", "wg_CalculateLighting"], names);
        Assert.NotNull(generator.LastResult.LightingMultipliers);
        Assert.NotNull(generator.LastResult.WaterWaveMultipliers);
    }

    [Fact]
    public void ShippedAssetsMakeAnIslandWithMeshColliderAndProps()
    {
        using var host = new TestHost();
        var config = AuthoredConfig;
        var generator = Generate(0, DefaultSeed);
        var root = generator.LastResult.RootObject;

        Assert.False(root.IsTemplate);
        Assert.Same(generator.newMesh, root.GetComponent<MeshFilter>()!.Mesh);
        Assert.Same(config.LandMaterial, root.GetComponent<MeshRenderer>()!.Material);
        Assert.NotNull(root.GetComponent<MeshCollider>());
        Assert.Equal(generator.vertices.Length, generator.newMesh.Colors.Length);

        // Every prop is an entry of the root's scenery and drawn; trees and rocks have a body under the root with
        // their collider (in the order of the props), the cosmetic ones none.
        var kinds = new (SceneObject[] Templates, bool Physical)[]
        {
            (config.TreesTemplates, true), (config.RocksTemplates, true), (config.StonesTemplates, false),
            (config.BushTemplates, false), (config.RootsTemplates, false), (config.GrassTemplates, false),
        };
        var physicalNames = kinds.Where(k => k.Physical).SelectMany(k => k.Templates).Select(t => t.Name).ToHashSet();
        var allNames = kinds.SelectMany(k => k.Templates).Select(t => t.Name).ToHashSet();
        // An empty template list would let the name checks below pass without covering that kind.
        Assert.All(kinds, k => Assert.NotEmpty(k.Templates));
        var props = root.GetComponent<SceneryInstances>()!;
        Assert.Equal(generator.placedProps.Values.Sum(), props.Count);
        Assert.All(generator.placedProps.Values, count => Assert.True(count > 0));
        int bodies = 0;
        for (int i = 0; i < props.Count; i++)
        {
            var name = props.TemplateOf(i).Name;
            Assert.Contains(name, allNames);
            Assert.NotNull(props.MeshOf(i));
            Assert.Same(config.TreesTemplates[0].GetComponent<MeshRenderer>()!.Material, props.MaterialOf(i));
            var body = props.BodyOf(i);
            // A missing body makes the right side false, so a cosmetic prop passes without one,
            // while a tree or rock needs both a body and a collider.
            Assert.Equal(physicalNames.Contains(name), body?.GetComponent<Collider>() is not null);
            if (body is null) continue;
            // The counter moves only for props with a body: for a tree, a bush and a rock in that
            // order, the tree is child 0 and the rock child 1.
            Assert.Same(root.Transform.GetChild(bodies++), body.Transform);
            Assert.Equal(name, body.Name);
            Assert.Null(body.GetComponent<MeshRenderer>());
        }
        Assert.Equal(bodies, root.Transform.ChildCount);
        var colours = new[] { config.DirtColor, config.GrassColor, config.RockColor, config.ClayColor, config.SnowColor };
        Assert.Equal(5, colours.Distinct().Count());
    }

    [Fact]
    public void SameSizeAndSeedGiveTheSameIslandBitForBit()
    {
        WorldGenerationSummary Run(int seed)
        {
            // The host is disposed when Run returns, so the summary is taken inside it and the
            // runs share no host.
            using var host = new TestHost();
            return WorldGenerationSummary.Of(Generate(0, seed));
        }
        var first = Run(DefaultSeed);
        var second = Run(DefaultSeed);
        var other = Run(-DefaultSeed);

        Assert.Equal(first.LandHash, second.LandHash);
        Assert.Equal(first.VerticesHash, second.VerticesHash);
        Assert.Equal(first.WavesHash, second.WavesHash);
        Assert.Equal(first.LightingHash, second.LightingHash);
        Assert.Equal(first.Candidates, second.Candidates);
        Assert.Equal(first.Props, second.Props);
        // Guards against hashes that ignore the seed, which would satisfy the equalities above.
        Assert.NotEqual(first.LandHash, other.LandHash);
        Assert.NotEqual(first.VerticesHash, other.VerticesHash);

        // The island of the default seed on every machine: land, smoothed vertices, waves and lighting use
        // only integer and correctly rounded single-precision arithmetic, so these fingerprints are fixed.
        Assert.Equal(0x570ffaf160990ab9UL, first.LandHash);
        Assert.Equal(0xed6f79daa2a06420UL, first.VerticesHash);
        Assert.Equal(0x10f5b11676af5017UL, first.WavesHash);
        Assert.Equal(0x883f13fcea425b60UL, first.LightingHash);
    }

    [Fact]
    public void StageErrorsEndTheSequenceAndReachTheCaller()
    {
        using var host = new TestHost();
        var config = Config();
        config.LandMaterial = null;
        var generator = new WorldGenerator(config, AuthoredTable);
        using var stages = generator.Generate(new WGParams()).GetEnumerator();
        // The first step only announces the landscape, the second runs it and announces the mesh
        // stage, and the third runs that stage and meets the null material.
        Assert.True(stages.MoveNext());
        Assert.True(stages.MoveNext());
        Assert.Equal("wg_LandToMesh", stages.Current);
        var error = Assert.Throws<InvalidOperationException>(() => stages.MoveNext());
        Assert.Contains("LandMaterial", error.Message);
        // An iterator that has thrown is finished, so asking again ends quietly and does not retry
        // the stage.
        Assert.False(stages.MoveNext());
    }
}
