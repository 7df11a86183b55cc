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

    /// <summary>
    /// Scatters boxes, spheres and capsules of random sizes and turns over a square of <paramref name="size"/>
    /// around the origin, between <paramref name="lowestY"/> and 16 above it, alternately on layers 0 and 2 so
    /// that the scene tree and layer masks take part in the queries too.
    /// </summary>
    public void ScatterProps(Random random, int count, float size, float lowestY)
    {
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(random.NextSingle() * size - size / 2, random.NextSingle() * 16 + lowestY, random.NextSingle() * size - size / 2);
            var turn = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle(), random.NextSingle());
            int layer = i % 2 == 0 ? 0 : 2;
            switch (i % 3)
            {
                case 0: Add<BoxCollider>(at, turn, layer, b => b.Size = new Vector3(1 + random.NextSingle() * 4, 1 + random.NextSingle() * 6, 1 + random.NextSingle())); break;
                case 1: Add<SphereCollider>(at, turn, layer, s => s.Radius = 0.5f + random.NextSingle() * 2); break;
                default: Add<CapsuleCollider>(at, turn, layer, c => { c.Radius = 0.3f + random.NextSingle(); c.Height = 1 + random.NextSingle() * 5; c.Direction = i % 3; }); break;
            }
        }
    }

    public void Dispose() => Host.Dispose();
}
