using System.Numerics;
using System.Runtime.Intrinsics;
using Qor.Engine.Physics;

namespace Qor.Engine.Tests.Physics;

/// <summary>
/// Trees big enough to be split and partitioned by all cores: every item lands in exactly one leaf, every
/// box holds what lies under it, and the parallel partition agrees with the sequential one.
/// </summary>
public class TreeBuildTests
{
    public static TheoryData<string, int> Trees => new()
    {
        // A terrain-like sheet of small boxes, as a land mesh gives.
        { "sheet", 4 },
        { "sheet", 2 },
        // Many items share one centre, so splits fall back to halving.
        { "stacked", 4 },
        { "scattered", 1 },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void BigTreesHoldEveryItemOnceInsideTheirBoxes(string layout, int maxLeafItems)
    {
        var items = Items(layout, 700_000, seed: layout.Length + maxLeafItems);
        var original = items.ToArray();
        var (nodes, rootMin, rootMax) = BvhBuilder.Build(items, maxLeafItems);

        // The items were only reordered.
        Assert.Equal(Enumerable.Range(0, original.Length), items.Select(i => i.Index).Order());
        Assert.All(items, item => Assert.Equal(original[item.Index].Min, item.Min));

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
        Assert.All(seen, Assert.True);
        Assert.InRange(maxDepth, 1, BvhBuilder.MaxDepth);
    }

    public static TheoryData<string> Splits => new() { "none-left", "all-left", "alternating", "clustered" };

    [Theory]
    [MemberData(nameof(Splits))]
    public void ParallelPartitionPutsTheSameItemsLeft(string split)
    {
        const int count = 1_200_000, start = 1000;
        var items = new BvhItem[count + 2 * start];
        for (int i = 0; i < items.Length; i++)
        {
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
        var expected = items.AsSpan(start, count).ToArray();
        int expectedLeft = BvhPartition.InOrder(expected, 0, count, plane);

        int left = BvhPartition.InParallel(items, start, count, plane);

        Assert.Equal(expectedLeft, left);
        for (int i = 0; i < items.Length; i++)
        {
            if (i < start || i >= start + count) Assert.Equal(i, items[i].Index);
            else Assert.Equal(i < start + left, plane.GoesLeft(items[i]));
        }
        Assert.Equal(expected.Select(e => e.Index).Order(), items.Skip(start).Take(count).Select(e => e.Index).Order());
    }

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

    private static bool Contains(Vector3 outerMin, Vector3 outerMax, Vector3 min, Vector3 max) =>
        min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;
}
