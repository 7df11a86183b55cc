using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;

namespace SL;

/// <summary>
/// Turns one <see cref="WGParams"/> into a finished island, one stage per request of the sequence that
/// <see cref="Generate"/> returns, so that a loading screen can be redrawn between stages. A generator
/// serves one world; everything it built stays available afterwards.
/// </summary>
public sealed partial class WorldGenerator
{
    internal LandCellType[,,] land = null!;
    internal WGParams @params = null!;
    internal Mesh newMesh = null!;
    internal SLRandom32 Random = null!;
    internal SceneObject rootObject = null!;
    internal Vector3[] vertices = [];
    internal int[] triangles = [];
    internal Vector3[] normals = [];

    /// <summary>Where the mesh's runs of slabs start; the sums over its triangles are made run by run.</summary>
    internal MeshRuns? meshRuns;
    internal readonly List<int> grassVerteces = [];
    internal readonly List<int> treesVerteces = [];
    internal readonly List<int> smallStonesVerteces = [];
    internal readonly List<int> bigStonesVerteces = [];
    internal readonly List<int> rootsVerteces = [];

    /// <summary>Props placed per template array, by the array's name.</summary>
    internal readonly Dictionary<string, int> placedProps = [];

    /// <summary>The settings in use: the "WGConfig" asset unless given.</summary>
    internal WGConfig config = null!;

    /// <summary>The random table in use: the "RandomConfig" asset unless given.</summary>
    private readonly RandomConfig? table;

    public WorldGenerator() { }

    /// <summary>A generator with its own settings and table instead of the authored assets.</summary>
    internal WorldGenerator(WGConfig config, RandomConfig table)
    {
        this.config = config;
        this.table = table;
    }

    /// <summary>The result of the current generation.</summary>
    public WGResult LastResult { get; internal set; } = null!;

    /// <summary>
    /// The stages of one generation, run lazily: nothing happens until the first name is requested, and each
    /// request runs one stage and then produces the name of the work the following request will do.
    /// An error inside a stage ends the sequence and reaches the caller.
    /// </summary>
    public IEnumerable<string> Generate(WGParams parameters)
    {
        SetUp(parameters);
        yield return WGStages.GenerateLandscape;
        GenerateLandscape();
        yield return WGStages.LandToMesh;
        LandToMesh();
        AttachLandMesh();
        yield return WGStages.Mapping;
        Mapping();
        yield return WGStages.PlaceProps;
        // The lighting reads nothing but the land, final since the landscape: it is worked out by the pool's
        // threads while this one builds the props, and its stage waits for it.
        var lighting = Task.Run(CalculateLighting);
        try
        {
            PlaceProps();
            yield return WGStages.PlacePropsCompleted;
            yield return WGStages.WaterToMesh;
            CreateWaterSurface();
            yield return WGStages.CalculateLighting;
            lighting.GetAwaiter().GetResult();
        }
        finally
        {
            // A generation given up early (or failed in a stage) still lets the lighting end before it is dropped.
            WaitToEnd(lighting);
        }
    }

    /// <summary>Waits until work run beside a stage has ended, whether or not it failed.</summary>
    private static void WaitToEnd(Task work)
    {
        try
        {
            work.Wait();
        }
        catch (AggregateException)
        {
            // Its own fault reaches the caller where its result is taken; when the stage beside it failed, that fault is the one reported.
        }
    }

    private void SetUp(WGParams parameters)
    {
        @params = parameters ?? throw new ArgumentNullException(nameof(parameters));
        config ??= WGConfig.I;
        Random = table is null ? new SLRandom32(parameters.RandomValue) : new SLRandom32(parameters.RandomValue, table);
        LastResult = new WGResult { Params = parameters, config = config };
        var template = config.BaseTemplate
            ?? throw new InvalidOperationException($"{Describe(config)}: BaseTemplate is not set, so there is no island root object to instantiate.");
        rootObject = SceneObject.Instantiate(template);
        LastResult.RootObject = rootObject;
        PreparePropCopies();
    }

    /// <summary>Gives the island root its mesh, renderer and collider; the collider must exist before the mapping's ray casts.</summary>
    private void AttachLandMesh()
    {
        var material = config.LandMaterial
            ?? throw new InvalidOperationException($"{Describe(config)}: LandMaterial is not set, so the land cannot be drawn.");
        rootObject.AddComponent<MeshFilter>().Mesh = newMesh;
        rootObject.AddComponent<MeshRenderer>().Material = material;
        rootObject.AddComponent<MeshCollider>();
    }

    internal static string Describe(WGConfig config) => string.IsNullOrEmpty(config.AssetName) ? "WGConfig" : config.AssetName;
}
