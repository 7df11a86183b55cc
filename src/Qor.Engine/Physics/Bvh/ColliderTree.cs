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
        var items = new BvhItem[entries.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var bounds = entries[i].Shape.WorldBounds;
            items[i] = new BvhItem(bounds.Min, bounds.Max, i);
        }
        var (nodes, _, _) = BvhBuilder.Build(items, maxLeafItems: 2);
        var ordered = new ColliderEntry[entries.Count];
        for (int i = 0; i < ordered.Length; i++) ordered[i] = entries[items[i].Index];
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
