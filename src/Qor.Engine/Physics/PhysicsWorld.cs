using System.Numerics;
using System.Runtime.CompilerServices;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// The enabled colliders of one engine and the queries against them. Colliders join, leave and move on
/// the engine's main thread only (anywhere else fails at once); queries may run on any number of threads
/// at once, and allocate nothing.
/// </summary>
/// <remarks>
/// Triggers are never hit. Directions need not be unit length; distances are measured along the normalised
/// direction. A non-finite origin or direction, a zero direction, a negative or NaN distance or radius give
/// no hit. A ray that starts inside a box, sphere or capsule does not hit it; mesh triangles are hit from
/// their front only. A sphere cast ignores every collider that the sphere overlaps where it starts. Within one mesh
/// collider a query answers with the nearest of all the triangles it meets, and of triangles met at exactly the same
/// distance with the one first in the mesh's triangle list: a mesh's answer never depends on how its tree is built
/// or in which order a walk meets its triangles.
/// <para>
/// Queries read an immutable snapshot: a tree over the colliders that never moved since they were enabled
/// (static geometry, the common case, rebuilt only when that set changes) and a second tree over the ones
/// that did. Only the main thread builds snapshots, because building reads the transforms it writes: a
/// query on the main thread first brings the snapshot up to date (so it sees the changes made just
/// before it), and the engine publishes one at the end of every pass. A query on any other thread reads
/// the snapshot published last and never rebuilds: it sees the colliders as they were at that moment,
/// whole, however the main thread goes on changing them.
/// </para>
/// </remarks>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;

    [ThreadStatic] private static List<(int Start, int Count)>? overlapLeaves;

    private readonly EngineRuntime? owner;
    private readonly int creatorThreadId = Environment.CurrentManagedThreadId;
    private readonly object gate = new();
    private readonly List<Collider> colliders = [];
    private readonly List<ColliderEntry> scratch = [];
    private int version;
    private bool staticChanged;
    private bool movingChanged;
    private volatile Snapshot snapshot = Snapshot.Empty;

    /// <summary>A world of its own (tools, benchmarks): its main thread is the thread that creates it.</summary>
    public PhysicsWorld()
    {
    }

    /// <summary>The world of <paramref name="owner"/>, whose main thread is the thread driving its passes.</summary>
    internal PhysicsWorld(EngineRuntime owner) => this.owner = owner;

    /// <summary>The version of the snapshot that queries off the main thread read now; it grows with every published change.</summary>
    public int PublishedVersion => snapshot.Version;

    /// <summary>Number of enabled colliders, triggers included.</summary>
    public int ColliderCount
    {
        get { lock (gate) return colliders.Count; }
    }

    /// <summary>Brings the query structures up to date now and publishes them to every thread. Main thread only.</summary>
    public void SyncTransforms()
    {
        RequireMainThread("SyncTransforms");
        Current();
    }

    /// <summary>Publishes the changes made since the last snapshot; the engine calls it at the end of every pass.</summary>
    internal void Publish() => Current();

    // The island's colouring casts a ray or two from each of its millions of vertices on every core, right after its
    // tree is built: through the tiers, this path and the small steps inlined into it ran unoptimised code for most of it.
    [SkipLocalsInit, MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        var way = new QueryWay(origin, direction, maxDistance, 0f);
        var visitor = new RayVisitor(in way, maxDistance, layerMask, anyHit: false);
        Walk(ref visitor);
        if (visitor.Collider is null) return false;
        hit = new RaycastHit { Point = visitor.Hit.Point, Normal = visitor.Hit.Normal, Distance = visitor.Hit.Distance, Collider = visitor.Collider };
        return true;
    }

    [SkipLocalsInit, MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        if (!PrepareRay(origin, ref direction, maxDistance)) return false;
        var way = new QueryWay(origin, direction, maxDistance, 0f);
        var visitor = new RayVisitor(in way, maxDistance, layerMask, anyHit: true);
        Walk(ref visitor);
        return visitor.Collider is not null;
    }

    [SkipLocalsInit]
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (!(radius >= 0f) || !float.IsFinite(radius) || !PrepareRay(origin, ref direction, maxDistance)) return false;
        var way = new QueryWay(origin, direction, maxDistance, radius);
        var visitor = new SweepVisitor(in way, maxDistance, layerMask);
        Walk(ref visitor);
        if (visitor.Collider is null) return false;
        hit = new RaycastHit { Point = visitor.Hit.Point, Normal = visitor.Hit.Normal, Distance = visitor.Hit.Distance, Collider = visitor.Collider };
        return true;
    }

    /// <summary>
    /// Whether a sphere overlaps any collider on <paramref name="layerMask"/> (a point of it closer than the
    /// radius; mesh triangles from either side). Every collider that <see cref="SphereCast"/> would skip for
    /// overlapping the sphere at its start is one this finds.
    /// </summary>
    [SkipLocalsInit]
    public bool CheckSphere(Vector3 center, float radius, int layerMask)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z)) return false;
        var visitor = new OverlapVisitor(center, radius, layerMask);
        // The boxes that, grown by the radius, hold the centre: those that meet the sphere's box.
        var snap = Current();
        Vector3 min = center - new Vector3(radius), max = center + new Vector3(radius);
        return Overlapping(snap.Static, min, max, ref visitor) || Overlapping(snap.Moving, min, max, ref visitor);
    }

    /// <summary>Adds the colliders on <paramref name="layerMask"/> whose world box meets <paramref name="area"/>, triggers excluded.</summary>
    /// <remarks>Allocates nothing once <paramref name="results"/> has room: the caller keeps and clears its own list.</remarks>
    public void OverlapBounds(Bounds area, int layerMask, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var snap = Current();
        var leaves = overlapLeaves ??= [];
        snap.Static.Overlapping(area, leaves, layerMask, results);
        snap.Moving.Overlapping(area, leaves, layerMask, results);
        leaves.Clear();
    }

    /// <summary>Appends world-space triangles of an enabled collider's surface (front faces outward) that may touch <paramref name="area"/>.</summary>
    public void CollectTriangles(Collider collider, Bounds area, List<Vector3> vertices, List<int> triangles) =>
        ShapeOf(collider)?.CollectTriangles(area, vertices, triangles);

    internal Shape? ShapeOf(Collider collider)
    {
        if (IsMainThread) Current();
        return collider.World == this ? collider.Shape : null;
    }

    // See Collider.OnEnable.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Add(Collider collider)
    {
        RequireMainThread("Enabling a collider");
        lock (gate)
        {
            collider.WorldSlot = colliders.Count;
            colliders.Add(collider);
            collider.ShapeStale = true;
            collider.Moving = false;
            staticChanged = true;
            version++;
        }
    }

    internal void Remove(Collider collider)
    {
        RequireMainThread("Disabling a collider");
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
            if (collider.Moving) movingChanged = true;
            else staticChanged = true;
            version++;
        }
    }

    internal void MarkChanged(Collider collider, bool moved)
    {
        RequireMainThread(moved ? "Moving a collider" : "Changing a collider");
        lock (gate)
        {
            if (collider.WorldSlot < 0) return;
            // A move before any snapshot made the collider's shape is its placement (a level built object by object
            // sets each one where it belongs after enabling it), not a sign that it will go on moving.
            bool placing = collider.Shape is null;
            collider.ShapeStale = true;
            if (moved && !collider.Moving && !placing)
            {
                // It leaves the static tree for good (until re-enabled): moving things keep moving.
                collider.Moving = true;
                staticChanged = true;
            }
            if (collider.Moving) movingChanged = true;
            else staticChanged = true;
            version++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Walk<T>(ref T visitor) where T : struct, IWayVisitor, allows ref struct
    {
        var snap = Current();
        if (Walk(snap.Static, ref visitor)) return;
        Walk(snap.Moving, ref visitor);
    }

    /// <summary>The wide colliders first: the land they usually are is met early and shortens the reach for the rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Walk<T>(ColliderTree tree, ref T visitor) where T : struct, IWayVisitor, allows ref struct
    {
        ref readonly QueryWay way = ref visitor.Way;
        visitor.Entries = tree.Entries;
        int wide = tree.Entries.Length - tree.TreeCount;
        if (wide > 0 && visitor.Visit(tree.TreeCount, wide)) return true;
        if (tree.Nodes.Length == 0) return visitor.Done;
        BvhTraversal.Walk(tree.Nodes, way.Slabs, ref visitor, in tree.Starts.StartNode(tree.Nodes, way.BoxMin, way.BoxMax));
        return visitor.Done;
    }

    private static bool Overlapping<T>(ColliderTree tree, Vector3 min, Vector3 max, ref T visitor) where T : struct, ISceneVisitor
    {
        visitor.Entries = tree.Entries;
        int wide = tree.Entries.Length - tree.TreeCount;
        if (wide > 0 && visitor.Visit(tree.TreeCount, wide)) return true;
        BvhTraversal.Overlapping(tree.Nodes, min, max, ref visitor, in tree.Starts.StartNode(tree.Nodes, min, max));
        return visitor.Done;
    }

    internal static bool Accepts(Collider collider, int layerMask) =>
        !collider.IsTrigger && (layerMask & (1 << collider.SceneObject.Layer)) != 0;

    /// <summary>Checks the query's numbers and normalises the direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        if (!(maxDistance >= 0f)) return false;
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length)) return false;
        direction /= length;
        return true;
    }

    private bool IsMainThread => owner?.IsMainThread ?? Environment.CurrentManagedThreadId == creatorThreadId;

    private void RequireMainThread(string operation)
    {
        if (owner is not null) owner.RequireMainThread(operation);
        else if (!IsMainThread)
            throw new InvalidOperationException($"{operation} changes the physics world, so it must run on the thread that created it.");
    }

    /// <summary>The snapshot to query: on the main thread brought up to date first, elsewhere the one published last.</summary>
    // Every query starts here: the check that nothing changed is inlined into it, and the bringing up to date is not.
    // As a call of its own it was counted on its way to optimised code, by all cores on one counter, while the
    // island's colouring cast its rays.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Snapshot Current()
    {
        var snap = snapshot;
        return snap.Version == Volatile.Read(ref version) || !IsMainThread ? snap : BringUpToDate();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Snapshot BringUpToDate()
    {
        lock (gate)
        {
            var snap = snapshot;
            if (snap.Version == version) return snap;
            var staticTree = staticChanged ? BuildTree(moving: false) : snap.Static;
            var movingTree = movingChanged ? BuildTree(moving: true) : snap.Moving;
            staticChanged = movingChanged = false;
            snapshot = snap = new Snapshot(version, staticTree, movingTree);
            return snap;
        }
    }

    private ColliderTree BuildTree(bool moving)
    {
        scratch.Clear();
        foreach (var collider in colliders)
        {
            if (collider.Moving != moving) continue;
            if (collider.ShapeStale)
            {
                collider.Shape = collider.CreateShape();
                collider.ShapeStale = false;
            }
            if (collider.Shape is { } shape) scratch.Add(new ColliderEntry(collider, shape));
        }
        // The static tree stays for many queries; the moving one is rebuilt as its colliders move.
        var tree = ColliderTree.Build(scratch, fineStarts: !moving);
        scratch.Clear();
        return tree;
    }

    private sealed record Snapshot(int Version, ColliderTree Static, ColliderTree Moving)
    {
        public static readonly Snapshot Empty = new(0, ColliderTree.Empty, ColliderTree.Empty);
    }

    private interface ISceneVisitor : ILeafVisitor
    {
        ColliderEntry[] Entries { set; }

        bool Done { get; }
    }

    /// <summary>
    /// A visitor along a ray's or sweep's way, which it reaches for the shapes it meets: the way stays where the query
    /// made it, so a visitor (which holds references and so is cleared when made) stays small.
    /// </summary>
    private interface IWayVisitor : ISceneVisitor
    {
        ref readonly QueryWay Way { get; }
    }

    private ref struct RayVisitor(ref readonly QueryWay way, float maxDistance, int layerMask, bool anyHit) : IWayVisitor
    {
        private readonly ref readonly QueryWay way = ref way;

        public ColliderEntry[] Entries { private get; set; } = [];

        public readonly ref readonly QueryWay Way => ref way;

        public float Reach { get; private set; } = maxDistance;

        public ShapeHit Hit { get; private set; }

        public Collider? Collider { get; private set; }

        public readonly bool Done => anyHit && Collider is not null;

        public bool Visit(int start, int count)
        {
            for (int i = start; i < start + count; i++)
            {
                var entry = Entries[i];
                if (!Accepts(entry.Collider, layerMask) || !entry.Shape.Raycast(way, Reach, anyHit, out var hit)) continue;
                Reach = hit.Distance;
                Hit = hit;
                Collider = entry.Collider;
                if (anyHit) return true;
            }
            return false;
        }
    }

    private struct OverlapVisitor(Vector3 center, float radius, int layerMask) : ISceneVisitor
    {
        public ColliderEntry[] Entries { private get; set; } = [];

        public readonly float Reach => 0f;

        public bool Done { get; private set; }

        public bool Visit(int start, int count)
        {
            for (int i = start; i < start + count; i++)
            {
                var entry = Entries[i];
                if (!Accepts(entry.Collider, layerMask) || !entry.Shape.OverlapsSphere(center, radius)) continue;
                Done = true;
                return true;
            }
            return false;
        }
    }

    private ref struct SweepVisitor(ref readonly QueryWay way, float maxDistance, int layerMask) : IWayVisitor
    {
        private readonly ref readonly QueryWay way = ref way;

        public ColliderEntry[] Entries { private get; set; } = [];

        public readonly ref readonly QueryWay Way => ref way;

        public float Reach { get; private set; } = maxDistance;

        public ShapeHit Hit { get; private set; }

        public Collider? Collider { get; private set; }

        public readonly bool Done => false;

        public bool Visit(int start, int count)
        {
            for (int i = start; i < start + count; i++)
            {
                var entry = Entries[i];
                if (!Accepts(entry.Collider, layerMask)) continue;
                // A collider overlapped at the start is skipped as a whole.
                if (entry.Shape.SphereCast(way, Reach, out var hit) != SweepOutcome.Hit) continue;
                Reach = hit.Distance;
                Hit = hit;
                Collider = entry.Collider;
            }
            return false;
        }
    }
}
