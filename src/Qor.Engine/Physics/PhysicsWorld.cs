using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// The enabled colliders of one engine and the queries against them. Colliders join and leave on the
/// main thread; queries may run on any number of threads at once, and allocate nothing.
/// </summary>
/// <remarks>
/// Triggers are never hit. Directions need not be unit length; distances are measured along the normalised
/// direction. A non-finite origin or direction, a zero direction, a negative or NaN distance or radius give
/// no hit. A ray that starts inside a box, sphere or capsule does not hit it; a sphere cast ignores every
/// collider that the sphere overlaps where it starts.
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    private readonly object gate = new();
    private readonly List<Collider> colliders = [];
    private int version;
    private volatile Snapshot snapshot = Snapshot.Empty;

    /// <summary>Number of enabled colliders, triggers included.</summary>
    public int ColliderCount
    {
        get { lock (gate) return colliders.Count; }
    }

    /// <summary>Brings the query structures up to date now instead of at the next query.</summary>
    public void SyncTransforms() => Current();

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        var snap = Current();
        float best = maxDistance;
        ShapeHit found = default;
        Collider? foundCollider = null;
        foreach (var entry in snap.Entries)
        {
            if (!Accepts(entry.Collider, layerMask)) continue;
            if (!entry.Shape.Raycast(origin, direction, best, false, out var h)) continue;
            best = h.Distance;
            found = h;
            foundCollider = entry.Collider;
        }
        if (foundCollider is null) return false;
        hit = new RaycastHit { Point = found.Point, Normal = found.Normal, Distance = found.Distance, Collider = foundCollider };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        foreach (var entry in Current().Entries)
            if (Accepts(entry.Collider, layerMask) && entry.Shape.Raycast(origin, direction, maxDistance, true, out _)) return true;
        return false;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!(radius >= 0f) || !float.IsFinite(radius) || !PrepareRay(origin, ref direction, maxDistance)) return false;
        var snap = Current();
        float best = maxDistance;
        ShapeHit found = default;
        Collider? foundCollider = null;
        foreach (var entry in snap.Entries)
        {
            if (!Accepts(entry.Collider, layerMask)) continue;
            if (entry.Shape.SphereCast(origin, radius, direction, best, out var h) != SweepOutcome.Hit) continue;
            best = h.Distance;
            found = h;
            foundCollider = entry.Collider;
        }
        if (foundCollider is null) return false;
        hit = new RaycastHit { Point = found.Point, Normal = found.Normal, Distance = found.Distance, Collider = foundCollider };
        return true;
    }

    /// <summary>The colliders on <paramref name="layerMask"/> whose world box meets <paramref name="area"/>, triggers excluded.</summary>
    public void OverlapBounds(Bounds area, int layerMask, List<Collider> results)
    {
        foreach (var entry in Current().Entries)
            if (Accepts(entry.Collider, layerMask) && entry.Shape.WorldBounds.Intersects(area)) results.Add(entry.Collider);
    }

    /// <summary>World-space triangles of an enabled collider's surface that may touch <paramref name="area"/>.</summary>
    public void CollectTriangles(Collider collider, Bounds area, List<Vector3> vertices, List<int> triangles) =>
        ShapeOf(collider)?.CollectTriangles(area, vertices, triangles);

    internal Shape? ShapeOf(Collider collider)
    {
        foreach (var entry in Current().Entries)
            if (entry.Collider == collider) return entry.Shape;
        return null;
    }

    internal void Add(Collider collider)
    {
        lock (gate)
        {
            collider.WorldSlot = colliders.Count;
            colliders.Add(collider);
            collider.ShapeStale = true;
            collider.Moving = false;
            version++;
        }
    }

    internal void Remove(Collider collider)
    {
        lock (gate)
        {
            int slot = collider.WorldSlot;
            if (slot < 0 || slot >= colliders.Count || colliders[slot] != collider) return;
            var last = colliders[^1];
            colliders[slot] = last;
            last.WorldSlot = slot;
            colliders.RemoveAt(colliders.Count - 1);
            collider.WorldSlot = -1;
            collider.Shape = null;
            version++;
        }
    }

    internal void MarkChanged(Collider collider, bool moved)
    {
        lock (gate)
        {
            if (collider.WorldSlot < 0) return;
            collider.ShapeStale = true;
            collider.Moving |= moved;
            version++;
        }
    }

    private static bool Accepts(Collider collider, int layerMask) =>
        !collider.IsTrigger && (layerMask & (1 << collider.SceneObject.Layer)) != 0;

    /// <summary>Checks the query's numbers and normalises the direction.</summary>
    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (!(maxDistance >= 0f)) return false;
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length)) return false;
        direction /= length;
        return true;
    }

    private Snapshot Current()
    {
        var snap = snapshot;
        if (snap.Version == Volatile.Read(ref version)) return snap;
        lock (gate)
        {
            if (snapshot.Version == version) return snapshot;
            var entries = new List<Entry>(colliders.Count);
            foreach (var collider in colliders)
            {
                if (collider.ShapeStale)
                {
                    collider.Shape = collider.CreateShape();
                    collider.ShapeStale = false;
                }
                if (collider.Shape is { } shape) entries.Add(new Entry(collider, shape));
            }
            snapshot = new Snapshot(version, [.. entries]);
            return snapshot;
        }
    }

    private readonly record struct Entry(Collider Collider, Shape Shape);

    private sealed record Snapshot(int Version, Entry[] Entries)
    {
        public static readonly Snapshot Empty = new(0, []);
    }
}
