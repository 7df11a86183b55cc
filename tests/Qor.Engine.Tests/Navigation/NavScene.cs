using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Navigation;
using Qor.Engine.Physics;
using Qor.Engine.Tests.Physics;

namespace Qor.Engine.Tests.Navigation;

/// <summary>A running engine with ground and boxes to build navigation over.</summary>
internal sealed class NavScene : IDisposable
{
    private readonly PhysicsScene physics = new();

    public NavigationWorld Navigation => physics.Host.Runtime.Navigation;

    public PhysicsWorld World => physics.World;

    /// <summary>Flat welded ground of <paramref name="size"/> square from the origin at <paramref name="height"/>, in cells of 2.</summary>
    public MeshCollider AddGround(float size, float height = 0f, Func<float, float, float>? shape = null) =>
        physics.AddMesh(TestMeshes.Grid((int)(size / 2), 2f, shape, new Vector3(0, height, 0)));

    public MeshCollider AddMesh(Mesh mesh) => physics.AddMesh(mesh);

    public BoxCollider AddBox(Vector3 center, Vector3 size, int layer = 0) =>
        physics.Add<BoxCollider>(center, layer: layer, setup: b => b.Size = size);

    /// <summary>Builds over <paramref name="box"/> from every collider in it and makes the data active.</summary>
    public NavMeshData Build(Bounds box, NavMeshBuildSettings? settings = null, int area = 0, Vector3 position = default, Quaternion? rotation = null)
    {
        var sources = new List<NavMeshBuildSource>();
        NavMeshBuilder.CollectSources(World, box, PhysicsWorld.AllLayers, area, sources);
        var data = NavMeshBuilder.BuildNavMeshData(settings ?? new NavMeshBuildSettings(), sources, box, position, rotation ?? Quaternion.Identity);
        Navigation.AddNavMeshData(data);
        return data;
    }

    public bool Sample(Vector3 point, float maxDistance, out Vector3 found, int areaMask = 1)
    {
        bool hit = Navigation.SamplePosition(point, out var result, maxDistance, areaMask);
        found = result.Position;
        return hit;
    }

    public void Dispose() => physics.Dispose();
}
