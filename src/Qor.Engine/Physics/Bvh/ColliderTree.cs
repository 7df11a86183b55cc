using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>A bounding volume tree over colliders' world boxes. Immutable: rebuilt when its set changes.</summary>
internal sealed class ColliderTree
{
    public static readonly ColliderTree Empty = new([], []);

    private ColliderTree(BvhNode[] nodes, ColliderEntry[] entries)
    {
        Nodes = nodes;
        Entries = entries;
    }

    public BvhNode[] Nodes { get; }

    /// <summary>The entries in leaf order.</summary>
    public ColliderEntry[] Entries { get; }

    public static ColliderTree Build(List<ColliderEntry> entries)
    {
        if (entries.Count == 0) return Empty;
        var mins = new Vector3[entries.Count];
        var maxs = new Vector3[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var bounds = entries[i].Shape.WorldBounds;
            mins[i] = bounds.Min;
            maxs[i] = bounds.Max;
        }
        var (nodes, order, _, _) = BvhBuilder.Build(mins, maxs, maxLeafItems: 2);
        var ordered = new ColliderEntry[entries.Count];
        for (int i = 0; i < ordered.Length; i++) ordered[i] = entries[order[i]];
        return new ColliderTree(nodes, ordered);
    }

    /// <summary>Adds the colliders on <paramref name="layerMask"/> whose shape's box meets <paramref name="area"/>; <paramref name="scratch"/> holds the leaves met.</summary>
    public void Overlapping(Bounds area, List<(int Start, int Count)> scratch, int layerMask, List<Collider> results)
    {
        scratch.Clear();
        BvhTraversal.Overlapping(Nodes, area.Min, area.Max, scratch);
        foreach (var (start, count) in scratch)
            for (int i = start; i < start + count; i++)
                if (Entries[i].Shape.WorldBounds.Intersects(area) && PhysicsWorld.Accepts(Entries[i].Collider, layerMask)) results.Add(Entries[i].Collider);
    }
}
