using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;
using SL;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// A generated island of size choice 0 with the default seed and the authored random table, for the movement soak
/// and benchmark. Call inside a running engine with the movement configuration published. Props are placed as plain
/// objects without colliders, so the land mesh is the only collider.
/// </summary>
internal sealed class IslandWorld
{
    private IslandWorld(WGResult result, Mesh land)
    {
        Result = result;
        Land = land;
    }

    public WGResult Result { get; }

    /// <summary>The land mesh, which is also the island's one collider.</summary>
    public Mesh Land { get; }

    public static IslandWorld Generate()
    {
        var prop = SceneObject.CreateTemplate("Prop");
        var config = new WGConfig
        {
            BaseTemplate = SceneObject.CreateTemplate("Island"),
            LandMaterial = new Material(),
            TreesTemplates = [prop], RocksTemplates = [prop], StonesTemplates = [prop],
            BushTemplates = [prop], RootsTemplates = [prop], GrassTemplates = [prop],
        };
        var generator = new WorldGenerator(config, AuthoredResources.RandomTable());
        foreach (var _ in generator.Generate(WorldSizes.Params(0, new WGParams().RandomValue))) { }
        var result = generator.LastResult;
        var land = result.RootObject.GetComponent<MeshCollider>()?.SourceMesh
            ?? throw new InvalidOperationException("The generated island has no land collider.");
        return new IslandWorld(result, land);
    }
}
