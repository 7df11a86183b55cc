using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Hosting;
using Qor.Engine.Physics;
using Qor.Engine.Rendering;

namespace Qor.Engine.Tests.Physics;

/// <summary>A running engine with helpers to place colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public TestHost Host { get; } = new();

    public PhysicsWorld World => Host.Runtime.Physics;

    public MeshCollider AddMesh(Mesh mesh, Vector3 position = default, Quaternion? rotation = null, int layer = 0)
    {
        var obj = new SceneObject("mesh") { Layer = layer };
        obj.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        return obj.AddComponent<MeshCollider>();
    }

    public T Add<T>(Vector3 position, Quaternion? rotation = null, int layer = 0, Action<T>? setup = null) where T : Collider, new()
    {
        var obj = new SceneObject(typeof(T).Name) { Layer = layer };
        obj.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var collider = obj.AddComponent<T>();
        setup?.Invoke(collider);
        collider.Refresh();
        return collider;
    }

    public void Dispose() => Host.Dispose();
}
