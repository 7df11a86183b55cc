/*
 * Checks the trees that BvhBuilder makes from arrays of boxes, and the partition step that divides
 * items by a plane. Building reorders the item array in place, and leaves refer to ranges of that
 * reordered array, so the tests copy whatever they need of the old order first. The tree tests
 * walk down from node 0: a child slot with min above max is empty, a count of zero means the index
 * names another node, and any other count is a leaf's number of items. Items and SortedIntoCells
 * supply the input, the latter with the cluster boundaries that the clustered builds take.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// Trees big enough to be split and partitioned by all cores: every item lands in exactly one leaf, every
/// box holds what lies under it, and the parallel partition agrees with the sequential one.
/// </summary>
public class TreeBuildTests
{
    /// <summary>
    /// Each row gives the layout for Items, the most items a leaf may hold, and whether the items
    /// are first sorted into clusters.
    /// </summary>
    public static TheoryData<string, int, bool> Trees => new()
    {
        // A terrain-like sheet of small boxes, as a land mesh gives.
        { "sheet", 4, false },
        { "sheet", 2, false },
        // Many items share one centre, so splits fall back to halving.
        { "stacked", 4, false },
        { "scattered", 1, false },
        // The same sorted into the cells of a grid first, as a big mesh's triangles are.
        { "sheet", 4, true },
        { "stacked", 4, true },
        { "scattered", 1, true },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void BigTreesHoldEveryItemOnceInsideTheirBoxes(string layout, int maxLeafItems, bool clustered)
    {
        var items = Items(layout, 700_000, seed: layout.Length + maxLeafItems);
        int[] clusterStarts = [];
        if (clustered) items = SortedIntoCells(items, out clusterStarts);
        // Taken before the build reorders the items, and sorted by Index so that
        // original[item.Index] finds an item's old box.
        var original = items.OrderBy(i => i.Index).ToArray();
        var (nodes, rootMin, rootMax) = clustered ? BvhBuilder.Build(items, clusterStarts, maxLeafItems) : BvhBuilder.Build(items, maxLeafItems);

        // The items were only reordered.
        Assert.Equal(Enumerable.Range(0, original.Length), items.Select(i => i.Index).Order());
        // The check of the indices alone would miss an index that had been parted from its box.
        Assert.All(items, item => Assert.Equal(original[item.Index].Min, item.Min));

        // Marks positions in the reordered array, not the items' Index values.
        var seen = new bool[items.Length];
        int maxDepth = 0;
        var pending = new Stack<(int Node, Vector3 Min, Vector3 Max, int Depth)>();
        pending.Push((0, rootMin, rootMax, 1));
        while (pending.Count > 0)
        {
            var (index, parentMin, parentMax, depth) = pending.Pop();
            maxDepth = Math.Max(maxDepth, depth);
            var node = nodes[index];
            for (int child = 0; child < BvhNode.Width; child++)
            {
                Vector3 min = node.Min(child), max = node.Max(child);
                if (min.X > max.X) continue;
                Assert.True(Contains(parentMin, parentMax, min, max), $"node {index} child {child} sticks out of its parent");
                int count = node.Count.GetElement(child), at = node.Index.GetElement(child);
                if (count == 0)
                {
                    // A child node must come after its parent in the array. This also rules out
                    // cycles, so the walk is sure to end.
                    Assert.InRange(at, index + 1, nodes.Length - 1);
                    pending.Push((at, min, max, depth + 1));
                    continue;
                }
                Assert.InRange(count, 1, maxLeafItems);
                for (int i = at; i < at + count; i++)
                {
                    Assert.False(seen[i], $"item {i} is in two leaves");
                    seen[i] = true;
                    Assert.True(Contains(min, max, items[i].Min, items[i].Max), $"item {i} sticks out of its leaf");
                }
            }
        }
        // Together with the check for items in two leaves, this proves that each item is in
        // exactly one.
        Assert.All(seen, Assert.True);
        // Depth counts nodes along the path, with the root as 1.
        Assert.InRange(maxDepth, 1, BvhBuilder.MaxDepth);
    }

    /// <summary>Boxes without a centre (infinite on both sides) among others are still only reordered.</summary>
    [Fact]
    public void BoxesWithoutCentresAreStillOnlyReordered()
    {
        // The first five boxes run from minus to plus infinity in x, and the midpoint of those is
        // NaN, which compares false with everything. The other fifteen are ordinary unit boxes.
        var items = new BvhItem[20];
        for (int i = 0; i < items.Length; i++)
            items[i] = i < 5
                ? new BvhItem(new Vector3(float.NegativeInfinity, 0, 0), new Vector3(float.PositiveInfinity, 1, 1), i)
                : new BvhItem(new Vector3(i, 0, 0), new Vector3(i + 1, 1, 1), i);

        var (nodes, _, _) = BvhBuilder.Build(items, 4);

        Assert.NotEmpty(nodes);
        Assert.Equal(Enumerable.Range(0, items.Length), items.Select(item => item.Index).Order());
    }

    /// <summary>A single cluster, empty clusters around one, and clusters of one item each all give whole trees.</summary>
    [Theory]
    [InlineData("one cluster")]
    [InlineData("empty ones around")]
    [InlineData("one item each")]
    public void ClusterLayoutsGiveTreesOverEveryItem(string layout)
    {
        var items = Items("scattered", 5000, seed: 3);
        // Cluster k holds the items from starts[k] up to, but not including, starts[k + 1], so
        // equal neighbours mean an empty cluster. The second layout has six clusters, of which
        // only two hold items, 2500 each; the last has 5001 boundaries for 5000 clusters.
        int[] starts = layout switch
        {
            "one cluster" => [0, items.Length],
            "empty ones around" => [0, 0, 0, 2500, 2500, items.Length, items.Length],
            _ => Enumerable.Range(0, items.Length + 1).ToArray(),
        };
        var (nodes, _, _) = BvhBuilder.Build(items, starts, 4);

        var found = new List<int>();
        var pending = new Stack<int>([0]);
        while (pending.Count > 0)
        {
            var node = nodes[pending.Pop()];
            for (int child = 0; child < BvhNode.Width; child++)
            {
                if (node.Min(child).X > node.Max(child).X) continue;
                int count = node.Count.GetElement(child), at = node.Index.GetElement(child);
                if (count == 0) pending.Push(at);
                else found.AddRange(items.Skip(at).Take(count).Select(i => i.Index));
            }
        }
        // A lost item and one found twice both break this sequence.
        Assert.Equal(Enumerable.Range(0, items.Length), found.Order());
    }

    /// <summary>
    /// Items the builder asks for cluster by cluster, just before it builds each cluster's tree, give the very tree (nodes,
    /// boxes, item order) of the same items written beforehand; every item is asked for exactly once. The items not yet
    /// asked for are zero boxes, so a pass that read a cluster before its fill would change the tree.
    /// </summary>
    [Theory]
    [InlineData("sheet", 4)]
    [InlineData("scattered", 1)]
    [InlineData("one cluster", 4)]
    [InlineData("empty ones around", 2)]
    public void ItemsFilledClusterByClusterGiveTheSameTree(string layout, int maxLeafItems)
    {
        var source = Items(layout == "scattered" ? "scattered" : "sheet", 300_000, seed: 5);
        int[] starts;
        if (layout == "one cluster") starts = [0, source.Length];
        else if (layout == "empty ones around") starts = [0, 0, 100_000, 100_000, 100_000, source.Length, source.Length];
        else source = SortedIntoCells(source, out starts);
        // Building reorders its array, so it gets a copy: source must keep the order from before
        // the build for the fill below to hand out the same items.
        var written = source.ToArray();
        var expected = BvhBuilder.Build(written, starts, maxLeafItems);

        var filled = new BvhItem[source.Length];
        var asked = new int[source.Length];
        // The callback writes only the range it is asked for. It counts with Interlocked so that
        // no count is lost if clusters are filled on several threads at once.
        var actual = BvhBuilder.Build(filled, starts, maxLeafItems, (start, count) =>
        {
            for (int i = start; i < start + count; i++)
            {
                Interlocked.Increment(ref asked[i]);
                filled[i] = source[i];
            }
        });

        Assert.All(asked, times => Assert.Equal(1, times));
        Assert.Equal(expected.Min, actual.Min);
        Assert.Equal(expected.Max, actual.Max);
        // Comparing bytes demands identical nodes bit for bit, with no tolerance for rounding.
        Assert.True(MemoryMarshal.AsBytes(expected.Nodes.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(actual.Nodes.AsSpan())), "the nodes differ");
        Assert.Equal(written.Select(i => i.Index), filled.Select(i => i.Index));
    }

    [Fact]
    public void ClusterStartsThatDoNotCoverTheItemsAreRefused()
    {
        var items = Items("scattered", 100, seed: 1);
        // The first list stops at 50 of 100 items; the next one has the right ends but steps back
        // from 60 to 40. Assert.Throws wants exactly ArgumentException, so a derived type would
        // fail.
        Assert.Throws<ArgumentException>(() => BvhBuilder.Build(items, [0, 50], 4));
        Assert.Throws<ArgumentException>(() => BvhBuilder.Build(items, [0, 60, 40, 100], 4));
    }

    /// <summary>The items ordered by the cell of a <see cref="ClusterGrid"/> they fall in, keeping their order within a cell.</summary>
    private static BvhItem[] SortedIntoCells(BvhItem[] items, out int[] clusterStarts)
    {
        // The bounds are those of the centres, not of the whole boxes, because the centre decides
        // an item's cell. Starting inside out lets the first item set both ends.
        Vector3 low = new(float.PositiveInfinity), high = new(float.NegativeInfinity);
        foreach (var item in items)
        {
            low = Vector3.Min(low, item.Center);
            high = Vector3.Max(high, item.Center);
        }
        var grid = new ClusterGrid(low, high, items.Length);
        // OrderBy is stable, which is what keeps the order within a cell.
        var sorted = items.OrderBy(i => grid.CellOf(i.Center)).ToArray();
        clusterStarts = new int[grid.CellCount + 1];
        // Counts go one slot late so that the running sum below turns them into starts: cells with
        // 2, 0 and 3 items give 0, 2, 0, 3 and then 0, 2, 2, 5.
        foreach (var item in sorted) clusterStarts[grid.CellOf(item.Center) + 1]++;
        for (int cell = 0; cell < grid.CellCount; cell++) clusterStarts[cell + 1] += clusterStarts[cell];
        return sorted;
    }

    public static TheoryData<string> Splits => new() { "none-left", "all-left", "alternating", "clustered" };

    [Theory]
    [MemberData(nameof(Splits))]
    public void ParallelPartitionPutsTheSameItemsLeft(string split)
    {
        // The partition works on a range in the middle, with 1000 items on each side that it must
        // leave alone.
        const int count = 1_200_000, start = 1000;
        var items = new BvhItem[count + 2 * start];
        for (int i = 0; i < items.Length; i++)
        {
            // The last case makes long runs: 70,000 items at x = 0, then 140,000 at x = 10, and so
            // on.
            float x = split switch
            {
                "none-left" => 10f,
                "all-left" => 0f,
                "alternating" => i % 2 == 0 ? 0f : 10f,
                _ => (i / 70_000) % 3 == 0 ? 0f : 10f,
            };
            items[i] = new BvhItem(new Vector3(x, 0, 0), new Vector3(x, 1, 1), i);
        }
        var plane = new SplitPlane(0, 0f, 1f, 5);
        // A copy from before the parallel run, so both partitions start from the same items. The
        // copy begins at 0, hence the different start passed to each.
        var expected = items.AsSpan(start, count).ToArray();
        int expectedLeft = BvhPartition.InOrder(expected, 0, count, plane);

        int left = BvhPartition.InParallel(items, start, count, plane);

        Assert.Equal(expectedLeft, left);
        for (int i = 0; i < items.Length; i++)
        {
            // Items outside the range must still be in place; within it, the first ones, as many
            // as were counted left, must go left and the rest must not.
            if (i < start || i >= start + count) Assert.Equal(i, items[i].Index);
            else Assert.Equal(i < start + left, plane.GoesLeft(items[i]));
        }
        // Sorted before comparing, because the two partitions may order the items within a side
        // differently.
        Assert.Equal(expected.Select(e => e.Index).Order(), items.Skip(start).Take(count).Select(e => e.Index).Order());
    }

    /// <summary>
    /// Makes the boxes of a layout, the same ones for the same seed. The sheet fills rows of side
    /// items, 836 for 700,000. Every third stacked box starts at (7, 7, 7), and as only the height
    /// is random, those centres differ in y alone, by less than 0.5. Index records the position
    /// before any reordering.
    /// </summary>
    private static BvhItem[] Items(string layout, int count, int seed)
    {
        var random = new Random(seed);
        var items = new BvhItem[count];
        int side = (int)MathF.Sqrt(count);
        for (int i = 0; i < count; i++)
        {
            Vector3 min = layout switch
            {
                "sheet" => new Vector3(i % side, MathF.Sin(i % side * 0.01f) * 5 + random.NextSingle(), i / side),
                "stacked" => i % 3 == 0 ? new Vector3(7, 7, 7) : new Vector3(random.NextSingle() * 100, 0, random.NextSingle() * 100),
                _ => new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 1000,
            };
            items[i] = new BvhItem(min, min + new Vector3(1, random.NextSingle(), 1), i);
        }
        return items;
    }

    /// <summary>
    /// Touching sides count as inside and there is no tolerance, so a parent's box must cover its
    /// children exactly.
    /// </summary>
    private static bool Contains(Vector3 outerMin, Vector3 outerMax, Vector3 min, Vector3 max) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;
}
