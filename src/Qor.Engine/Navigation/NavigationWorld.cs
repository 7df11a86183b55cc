using System.Numerics;
using Qor.Engine.Physics;

namespace Qor.Engine.Navigation;

/// <summary>
/// The active navigation mesh of one engine: every piece of navigation data added to it. Data is added on
/// the main thread; queries may run on any number of threads at once and allocate nothing. Each query reads
/// the data as it stood when the query began (pieces are published whole), and its snap onto the surface
/// reads the physics snapshot of its thread (see <see cref="PhysicsWorld"/>): off the main thread, the one
/// published at the end of the last pass.
/// </summary>
/// <remarks>
/// A found point is put on the exact surface by a short ray down onto the engine's colliders; where that
/// ray meets nothing (the colliders changed since the build) the floor's stored height is kept.
/// </remarks>
public sealed class NavigationWorld(PhysicsWorld physics)
{
    /// <summary>An area mask with every area.</summary>
    public const int AllAreas = ~0;

    private readonly object gate = new();
    private volatile NavMeshData[] data = [];

    public int DataCount => data.Length;

    public void AddNavMeshData(NavMeshData navMeshData)
    {
        ArgumentNullException.ThrowIfNull(navMeshData);
        lock (gate) data = [.. data, navMeshData];
    }

    /// <summary>
    /// The nearest walkable point in an area of <paramref name="areaMask"/> within <paramref name="maxDistance"/>
    /// of <paramref name="sourcePosition"/>. A non-finite position or a negative or NaN distance finds nothing.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!float.IsFinite(sourcePosition.X) || !float.IsFinite(sourcePosition.Y) || !float.IsFinite(sourcePosition.Z)) return false;
        if (!(maxDistance >= 0f)) return false;
        var all = data;
        NavMeshData? best = null;
        Vector3 point = default;
        int area = 0;
        float reach = maxDistance;
        foreach (var piece in all)
        {
            if (!piece.FindNearest(sourcePosition, reach, areaMask, out var found, out float distance, out int foundArea)) continue;
            best = piece;
            point = found;
            area = foundArea;
            reach = distance;
        }
        if (best is null) return false;
        Vector3 up = best.Up;
        if (physics.Raycast(point + up * best.SnapLift, -up, out var ground, best.SnapReach, PhysicsWorld.AllLayers)) point = ground.Point;
        float actual = Vector3.Distance(sourcePosition, point);
        if (actual > maxDistance) return false;
        hit = new NavMeshHit { Position = point, Distance = actual, Mask = 1 << area, Hit = true };
        return true;
    }
}
