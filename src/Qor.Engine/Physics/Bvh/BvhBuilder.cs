using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>
/// Builds a flattened tree over items given by their bounding boxes, splitting by the surface area
/// heuristic over binned centroids. Large trees build their lower subtrees in parallel.
/// </summary>
internal static class BvhBuilder
{
    private const int BinCount = 16;
    private const int ParallelItems = 32 * 1024;
    private const int ParallelBinItems = 256 * 1024;

    /// <summary>Below this depth splits halve the items, so query stacks of <see cref="MaxDepth"/> entries always suffice.</summary>
    private const int SahDepth = 64;

    public const int MaxDepth = SahDepth + 32;

    /// <summary>The packed nodes, the item order their leaves index, and the root box.</summary>
    public readonly record struct Result(BvhNode[] Nodes, int[] Order, Vector3 Min, Vector3 Max);

    public static Result Build(Vector3[] mins, Vector3[] maxs, int maxLeafItems)
    {
        int n = mins.Length;
        if (n == 0) return new Result([], [], default, default);
        var order = new int[n];
        var centers = new Vector3[n];
        Parallel.For(0, (n + 65535) / 65536, chunk =>
        {
            int end = Math.Min(n, (chunk + 1) * 65536);
            for (int i = chunk * 65536; i < end; i++)
            {
                order[i] = i;
                centers[i] = (mins[i] + maxs[i]) * 0.5f;
            }
        });
        var context = new Context(mins, maxs, centers, order, Math.Max(1, maxLeafItems));
        var root = context.Measure(0, n);

        // Split the top sequentially down to subtrees of a size worth a thread each, then build those in parallel.
        var top = new NodeList(64);
        var jobs = new List<Job>();
        int limit = n >= 2 * ParallelItems ? Math.Max(ParallelItems, n / (4 * Environment.ProcessorCount)) : int.MaxValue;
        top.Add();
        context.Split(top, 0, 0, n, root, 0, limit, jobs);
        if (jobs.Count == 0) return Pack(Pad(top.ToArray()), order);

        var parts = new NodeList[jobs.Count];
        Parallel.For(0, jobs.Count, j =>
        {
            var list = new NodeList(jobs[j].Count);
            list.Add();
            context.Split(list, 0, jobs[j].Start, jobs[j].Count, jobs[j].Range, jobs[j].Depth, int.MaxValue, null);
            parts[j] = list;
        });
        return Pack(Pad(Stitch(top, jobs, parts)), order);
    }

    /// <summary>
    /// Grows every box a little. A ray along a box face (a vertical ray at a whole coordinate on a grid
    /// aligned with the box) would otherwise be judged outside it, and triangles are hit a hair beyond their
    /// edges (<see cref="Intersect.BarycentricSlack"/>). A child's margin never exceeds its parent's.
    /// </summary>
    private static BuildNode[] Pad(BuildNode[] nodes)
    {
        Parallel.For(0, (nodes.Length + 65535) / 65536, chunk =>
        {
            int end = Math.Min(nodes.Length, (chunk + 1) * 65536);
            for (int i = chunk * 65536; i < end; i++)
            {
                ref var node = ref nodes[i];
                Vector3 extent = node.Max - node.Min, reach = Vector3.Max(Vector3.Abs(node.Min), Vector3.Abs(node.Max));
                float margin = 4f * Intersect.BarycentricSlack * MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z))
                    + 4e-7f * MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z)) + 1e-30f;
                node.Min -= new Vector3(margin);
                node.Max += new Vector3(margin);
            }
        });
        return nodes;
    }

    /// <summary>
    /// Collapses the binary tree into four-way nodes: each takes the children of a binary node's children
    /// (a child that is a leaf stays one child), left to right, so walks keep the binary tree's order.
    /// A root that is a leaf becomes the one child of the first node.
    /// </summary>
    private static Result Pack(BuildNode[] nodes, int[] order)
    {
        ref var root = ref nodes[0];
        if (root.IsLeaf)
        {
            var single = BvhNode.Empty;
            single.Set(0, root.Min, root.Max, root.Start, root.Count);
            return new Result([single], order, root.Min, root.Max);
        }
        // Numbered depth first, so a subtree's nodes lie together.
        var packedIndex = new int[nodes.Length];
        var source = new List<int>(nodes.Length / 3 + 1);
        var pending = new Stack<int>();
        pending.Push(0);
        Span<int> children = stackalloc int[BvhNode.Width];
        while (pending.Count > 0)
        {
            int binary = pending.Pop();
            packedIndex[binary] = source.Count;
            source.Add(binary);
            for (int c = Gather(nodes, binary, children) - 1; c >= 0; c--)
                if (!nodes[children[c]].IsLeaf) pending.Push(children[c]);
        }
        var packed = new BvhNode[source.Count];
        Parallel.For(0, (packed.Length + 16383) / 16384, chunk =>
        {
            Span<int> slots = stackalloc int[BvhNode.Width];
            int end = Math.Min(packed.Length, (chunk + 1) * 16384);
            for (int k = chunk * 16384; k < end; k++)
            {
                var node = BvhNode.Empty;
                int count = Gather(nodes, source[k], slots);
                for (int c = 0; c < count; c++)
                {
                    ref var child = ref nodes[slots[c]];
                    node.Set(c, child.Min, child.Max, child.IsLeaf ? child.Start : packedIndex[slots[c]], child.Count);
                }
                packed[k] = node;
            }
        });
        return new Result(packed, order, root.Min, root.Max);
    }

    /// <summary>The binary nodes that become the four-way children of inner node <paramref name="binary"/>.</summary>
    private static int Gather(BuildNode[] nodes, int binary, Span<int> children)
    {
        int count = 0;
        for (int side = 0; side < 2; side++)
        {
            int child = nodes[binary].Start + side;
            if (nodes[child].IsLeaf) children[count++] = child;
            else
            {
                children[count++] = nodes[child].Start;
                children[count++] = nodes[child].Start + 1;
            }
        }
        return count;
    }

    /// <summary>Appends each job's subtree behind the top nodes, its root taking the slot reserved in the top.</summary>
    private static BuildNode[] Stitch(NodeList top, List<Job> jobs, NodeList[] parts)
    {
        int total = top.Count;
        foreach (var part in parts) total += part.Count - 1;
        var nodes = new BuildNode[total];
        Array.Copy(top.Items, nodes, top.Count);
        int offset = top.Count;
        for (int j = 0; j < jobs.Count; j++)
        {
            var part = parts[j];
            int shift = offset - 1;
            for (int i = 0; i < part.Count; i++)
            {
                var node = part.Items[i];
                if (!node.IsLeaf) node.Start += shift;
                nodes[i == 0 ? jobs[j].Slot : shift + i] = node;
            }
            offset += part.Count - 1;
        }
        return nodes;
    }

    /// <summary>A node while building: a leaf holds items [Start, Start + Count), an inner node has its children at Start and Start + 1.</summary>
    private struct BuildNode
    {
        public Vector3 Min;
        public int Start;
        public Vector3 Max;
        public int Count;

        public readonly bool IsLeaf => Count > 0;
    }

    private readonly record struct Job(int Slot, int Start, int Count, int Depth, Range3 Range);

    /// <summary>Box of the items and box of their centres.</summary>
    private struct Range3
    {
        public Vector3 Min, Max, CenterMin, CenterMax;

        public static Range3 Empty => new()
        {
            Min = new Vector3(float.PositiveInfinity), Max = new Vector3(float.NegativeInfinity),
            CenterMin = new Vector3(float.PositiveInfinity), CenterMax = new Vector3(float.NegativeInfinity),
        };

        public void Add(Vector3 min, Vector3 max, Vector3 center)
        {
            Min = Vector3.Min(Min, min);
            Max = Vector3.Max(Max, max);
            CenterMin = Vector3.Min(CenterMin, center);
            CenterMax = Vector3.Max(CenterMax, center);
        }

        public void Add(in Range3 other)
        {
            Min = Vector3.Min(Min, other.Min);
            Max = Vector3.Max(Max, other.Max);
            CenterMin = Vector3.Min(CenterMin, other.CenterMin);
            CenterMax = Vector3.Max(CenterMax, other.CenterMax);
        }

        public readonly float HalfArea()
        {
            Vector3 d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    private sealed class NodeList(int capacity)
    {
        public BuildNode[] Items = new BuildNode[Math.Max(4, capacity)];
        public int Count;

        public int Add()
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            return Count++;
        }

        public BuildNode[] ToArray() => Items[..Count];
    }

    private sealed class Context(Vector3[] mins, Vector3[] maxs, Vector3[] centers, int[] order, int maxLeafItems)
    {
        public Range3 Measure(int start, int count)
        {
            var range = Range3.Empty;
            for (int i = start; i < start + count; i++)
            {
                int item = order[i];
                range.Add(mins[item], maxs[item], centers[item]);
            }
            return range;
        }

        /// <summary>Fills node <paramref name="slot"/> with items [start, start + count) and splits it further.</summary>
        public void Split(NodeList list, int slot, int start, int count, Range3 range, int depth, int jobLimit, List<Job>? jobs)
        {
            Span<Bin> bins = stackalloc Bin[BinCount * 3];
            while (true)
            {
                ref var node = ref list.Items[slot];
                node.Min = range.Min;
                node.Max = range.Max;
                if (count <= maxLeafItems)
                {
                    node.Start = start;
                    node.Count = count;
                    return;
                }
                if (jobs is not null && count <= jobLimit)
                {
                    jobs.Add(new Job(slot, start, count, depth, range));
                    return;
                }

                int leftCount = depth < SahDepth
                    ? ChooseSplit(start, count, range, bins, out var left, out var right)
                    : SplitInHalf(start, count, out left, out right);
                depth++;
                int first = list.Add();
                list.Add();
                node = ref list.Items[slot];
                node.Start = first;
                node.Count = 0;
                // Recurse into the smaller side and loop on the larger one, keeping the stack shallow.
                if (leftCount <= count - leftCount)
                {
                    Split(list, first, start, leftCount, left, depth, jobLimit, jobs);
                    slot = first + 1;
                    start += leftCount;
                    count -= leftCount;
                    range = right;
                }
                else
                {
                    Split(list, first + 1, start + leftCount, count - leftCount, right, depth, jobLimit, jobs);
                    slot = first;
                    count = leftCount;
                    range = left;
                }
            }
        }

        /// <summary>Partitions the items by the cheapest binned split and returns the left count with both sides' ranges.</summary>
        private int ChooseSplit(int start, int count, in Range3 range, Span<Bin> bins, out Range3 left, out Range3 right)
        {
            Vector3 extent = range.CenterMax - range.CenterMin;
            if (!(extent.X > 0f) && !(extent.Y > 0f) && !(extent.Z > 0f)) return SplitInHalf(start, count, out left, out right);

            Vector3 scale = new(BinScale(extent.X), BinScale(extent.Y), BinScale(extent.Z));
            if (count >= ParallelBinItems) BinInParallel(start, count, range.CenterMin, scale, bins);
            else Bin(start, count, range.CenterMin, scale, bins);

            float bestCost = float.PositiveInfinity;
            int bestAxis = -1, bestSplit = 0;
            Span<float> leftCost = stackalloc float[BinCount];
            for (int axis = 0; axis < 3; axis++)
            {
                if (!(scale[axis] > 0f)) continue;
                var axisBins = bins.Slice(axis * BinCount, BinCount);
                var acc = Range3.Empty;
                int accCount = 0;
                for (int i = 0; i < BinCount - 1; i++)
                {
                    accCount += axisBins[i].Count;
                    acc.Add(axisBins[i].Range);
                    // A split with an empty side is no split.
                    leftCost[i] = accCount == 0 ? float.PositiveInfinity : accCount * acc.HalfArea();
                }
                acc = Range3.Empty;
                accCount = 0;
                for (int i = BinCount - 1; i > 0; i--)
                {
                    accCount += axisBins[i].Count;
                    acc.Add(axisBins[i].Range);
                    if (accCount == 0) continue;
                    float cost = leftCost[i - 1] + accCount * acc.HalfArea();
                    if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestSplit = i; }
                }
            }
            if (bestAxis < 0) return SplitInHalf(start, count, out left, out right);

            left = Range3.Empty;
            right = Range3.Empty;
            var chosen = bins.Slice(bestAxis * BinCount, BinCount);
            int leftCount = 0;
            for (int i = 0; i < BinCount; i++)
            {
                if (i < bestSplit) { left.Add(chosen[i].Range); leftCount += chosen[i].Count; }
                else right.Add(chosen[i].Range);
            }
            if (leftCount == 0 || leftCount == count) return SplitInHalf(start, count, out left, out right);

            // Partition in place: items of bins below the split go left.
            float axisMin = range.CenterMin[bestAxis], axisScale = scale[bestAxis];
            int lo = start, hi = start + count - 1;
            while (lo <= hi)
            {
                if (BinOf((centers[order[lo]][bestAxis] - axisMin) * axisScale) < bestSplit) lo++;
                else
                {
                    (order[lo], order[hi]) = (order[hi], order[lo]);
                    hi--;
                }
            }
            // The bins predicted this count; should rounding ever disagree, measure the sides afresh.
            if (lo - start != leftCount)
            {
                leftCount = lo - start;
                if (leftCount == 0 || leftCount == count) return SplitInHalf(start, count, out left, out right);
                left = Measure(start, leftCount);
                right = Measure(lo, count - leftCount);
            }
            return leftCount;
        }

        private void Bin(int start, int count, Vector3 centerMin, Vector3 scale, Span<Bin> bins)
        {
            for (int i = 0; i < bins.Length; i++) bins[i] = new Bin { Range = Range3.Empty };
            for (int i = start; i < start + count; i++)
            {
                int item = order[i];
                Vector3 c = centers[item], min = mins[item], max = maxs[item];
                Vector3 b = (c - centerMin) * scale;
                ref var bx = ref bins[BinOf(b.X)];
                bx.Count++; bx.Range.Add(min, max, c);
                ref var by = ref bins[BinCount + BinOf(b.Y)];
                by.Count++; by.Range.Add(min, max, c);
                ref var bz = ref bins[2 * BinCount + BinOf(b.Z)];
                bz.Count++; bz.Range.Add(min, max, c);
            }
        }

        /// <summary>The top splits of a big tree see every item; their binning is shared out in chunks.</summary>
        private void BinInParallel(int start, int count, Vector3 centerMin, Vector3 scale, Span<Bin> bins)
        {
            int chunks = (count + ParallelBinItems / 4 - 1) / (ParallelBinItems / 4);
            var partial = new Bin[chunks][];
            Parallel.For(0, chunks, chunk =>
            {
                int from = start + (int)((long)count * chunk / chunks), to = start + (int)((long)count * (chunk + 1) / chunks);
                var local = new Bin[BinCount * 3];
                Bin(from, to - from, centerMin, scale, local);
                partial[chunk] = local;
            });
            for (int i = 0; i < bins.Length; i++)
            {
                var merged = new Bin { Range = Range3.Empty };
                foreach (var local in partial)
                {
                    merged.Count += local[i].Count;
                    merged.Range.Add(local[i].Range);
                }
                bins[i] = merged;
            }
        }

        private static float BinScale(float extent)
        {
            float scale = BinCount * 0.9999f / extent;
            return extent > 0f && float.IsFinite(scale) ? scale : 0f;
        }

        private static int BinOf(float scaled) => Math.Clamp((int)scaled, 0, BinCount - 1);

        /// <summary>Items with one shared centre (or no usable split) are halved by position in the order.</summary>
        private int SplitInHalf(int start, int count, out Range3 left, out Range3 right)
        {
            int half = count / 2;
            left = Measure(start, half);
            right = Measure(start + half, count - half);
            return half;
        }
    }

    private struct Bin
    {
        public Range3 Range;
        public int Count;
    }
}
