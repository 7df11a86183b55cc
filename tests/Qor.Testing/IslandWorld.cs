using Qor.Engine.Geometry;
using Qor.Engine.Physics;
using Qor.Game.Tests.Boot;
using SL;

namespace Qor.Game.Tests.Movement;

/// <summary>
/// A generated island of size choice 0 with the default seed, the authored settings, props and random table, for
/// the movement soak and benchmark. Call inside a running engine with the movement configuration published.
/// </summary>
public sealed class IslandWorld
{
    private IslandWorld(WGResult result, Mesh land)
    {
        Result = result;
        Land = land;
    }

    public WGResult Result { get; }

    /// <summary>The land mesh, which is also the island's collider.</summary>
    public Mesh Land { get; }

    public static IslandWorld Generate()
    {
        var assets = RepoResources.Open();
        var generator = new WorldGenerator(assets.Load<WGConfig>(WGConfig.ResourceName), assets.Load<RandomConfig>(RandomConfig.ResourceName));
        foreach (var _ in generator.Generate(WorldSizes.Params(0, new WGParams().RandomValue))) { }
        var result = generator.LastResult;
        var land = result.RootObject.GetComponent<MeshCollider>()?.SourceMesh
            ?? throw new InvalidOperationException("The generated island has no land collider.");
        return new IslandWorld(result, land);
    }
}
