using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// A bounding volume tree over colliders' world boxes, beside a short list of the few colliders whose boxes span
/// much of the whole set (the land of a level), which queries test one by one. Immutable: rebuilt when its set changes.
/// </summary>
/// <remarks>
/// A box that wide, in the tree, would widen every box above it: each query would walk down to it from the root as
/// well as to the small colliders around it. Kept apart, the tree over the rest stays tight and shallow.
/// </remarks>
internal sealed class ColliderTree
{
    /// <summary>A collider whose box's half perimeter exceeds this share of the whole set's is kept out of the tree.</summary>
    private const float WideShare = 0.25f;

    /// <summary>Start grid cells per side for each square root of the node count in a fine grid: about 2-unit cells for an island's 1,355 props.</summary>
    private const int FineStartDensity = 16;

    public static readonly ColliderTree Empty = new([], [], 0, StartGrid.Root);

    private ColliderTree(BvhNode[] nodes, ColliderEntry[] entries, int treeCount, StartGrid starts)
    {
        Nodes = nodes;
        Entries = entries;
        TreeCount = treeCount;
        Starts = starts;
    }

    public BvhNode[] Nodes { get; }

    /// <summary>Where short queries start their walk down <see cref="Nodes"/>.</summary>
    public StartGrid Starts { get; }

    /// <summary>The tree's entries in leaf order, then the wide ones.</summary>
    public ColliderEntry[] Entries { get; }

    /// <summary>How many of <see cref="Entries"/> the tree holds; the wide ones follow them.</summary>
    public int TreeCount { get; }

    /// <param name="fineStarts">
    /// A start grid as fine as the gaps between strewn colliders (props), which spares most short queries the walk
    /// altogether: for trees built once; a tree rebuilt as its colliders move keeps a grid as cheap to make as itself.
    /// </param>
    public static ColliderTree Build(List<ColliderEntry> entries, bool fineStarts = false)
    {
        if (entries.Count == 0) return Empty;
        var whole = entries[0].Shape.WorldBounds;
        foreach (var entry in entries) whole = whole.Encapsulate(entry.Shape.WorldBounds);
        float wide = WideShare * HalfPerimeter(whole);

        var items = new List<BvhItem>(entries.Count);
        var wideOnes = new List<ColliderEntry>();
        for (int i = 0; i < entries.Count; i++)
        {
            var bounds = entries[i].Shape.WorldBounds;
            if (HalfPerimeter(bounds) > wide) wideOnes.Add(entries[i]);
            else items.Add(new BvhItem(bounds.Min, bounds.Max, i));
        }
        var treeItems = items.ToArray();
        var (nodes, min, max) = BvhBuilder.Build(treeItems, maxLeafItems: 2);
        var ordered = new ColliderEntry[entries.Count];
        for (int i = 0; i < treeItems.Length; i++) ordered[i] = entries[treeItems[i].Index];
        wideOnes.CopyTo(ordered, treeItems.Length);
        return new ColliderTree(nodes, ordered, treeItems.Length, StartGrid.Build(nodes, min, max, fineStarts ? FineStartDensity : 2));
    }

    /// <summary>Adds the colliders on <paramref name="layerMask"/> whose shape's box meets <paramref name="area"/>; <paramref name="scratch"/> holds the leaves met.</summary>
    public void Overlapping(Bounds area, List<(int Start, int Count)> scratch, int layerMask, List<Collider> results)
    {
        scratch.Clear();
        BvhTraversal.Overlapping(Nodes, area.Min, area.Max, scratch);
        if (TreeCount < Entries.Length) scratch.Add((TreeCount, Entries.Length - TreeCount));
        foreach (var (start, count) in scratch)
            for (int i = start; i < start + count; i++)
                if (Entries[i].Shape.WorldBounds.Intersects(area) && PhysicsWorld.Accepts(Entries[i].Collider, layerMask)) results.Add(Entries[i].Collider);
    }

    private static float HalfPerimeter(Bounds bounds)
    {
        Vector3 size = bounds.Size;
        return size.X + size.Y + size.Z;
    }
}
