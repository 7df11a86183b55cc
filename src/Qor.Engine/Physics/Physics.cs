using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Core;

namespace Qor.Engine.Physics;

/// <summary>Queries against the colliders of the current engine; see <see cref="PhysicsWorld"/> for the rules.</summary>
public static class Physics
{
    public const int AllLayers = PhysicsWorld.AllLayers;

    private static PhysicsWorld World => EngineRuntime.Current.Physics;

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    [SkipLocalsInit]
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>Whether the ray meets any collider within <paramref name="maxDistance"/>.</summary>
    [SkipLocalsInit]
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) =>
        World.Raycast(origin, direction, maxDistance, layerMask);

    /// <summary>The first contact of a sphere moved from <paramref name="origin"/>; <see cref="RaycastHit.Distance"/> is how far its centre travelled.</summary>
    [SkipLocalsInit]
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Whether a sphere overlaps any collider on <paramref name="layerMask"/>.</summary>
    [SkipLocalsInit]
    public static bool CheckSphere(Vector3 center, float radius, int layerMask) => World.CheckSphere(center, radius, layerMask);
}
