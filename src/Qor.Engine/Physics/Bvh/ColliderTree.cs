using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>A collider with the shape it had when a tree was built.</summary>
internal readonly record struct ColliderEntry(Collider Collider, Shape Shape);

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

    public void Overlapping(Bounds area, List<(int Start, int Count)> scratch, Action<ColliderEntry> found)
    {
        scratch.Clear();
        BvhTraversal.Overlapping(Nodes, area.Min, area.Max, scratch);
        foreach (var (start, count) in scratch)
            for (int i = start; i < start + count; i++)
                if (Entries[i].Shape.WorldBounds.Intersects(area)) found(Entries[i]);
    }
}
