using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Qor.Engine.Threading;

namespace Qor.Engine.Physics;

/// <summary>
/// Builds a flattened four-way tree over items given by their boxes, splitting by the surface area
/// heuristic over binned centroids. Each four-way node splits its range, then the widest part again, until
/// it has four children or only leaves. The items are reordered in place so that every leaf holds a run of
/// them. Big ranges are binned and partitioned by all cores; below them, subtrees of a size worth a thread
/// each are built side by side. Items that come in clusters of near ones get a tree over the clusters with
/// each cluster's own tree below it.
/// </summary>
internal static unsafe class BvhBuilder
{
    private const int BinCount = 16;

    /// <summary>Ranges of at most this many items are split by sorting them instead of binning.</summary>
    private const int SmallRangeItems = 32;
    private const int ParallelItems = 32 * 1024;

    /// <summary>Ranges at least this big are binned, measured and partitioned in parallel.</summary>
    internal const int ParallelRangeItems = 256 * 1024;

    /// <summary>Below this depth of halvings splits halve the items, so query stacks of <see cref="MaxDepth"/> entries always suffice.</summary>
    private const int SahDepth = 64;

    /// <summary>The same for the tree over clusters, which a cluster's own tree then continues.</summary>
    private const int ClusterSahDepth = 32;

    /// <summary>Halvings of at most 2³¹ items end within 32 levels.</summary>
    private const int HalvingDepth = 32;

    /// <summary>The deepest a tree goes: a tree over clusters stacked on a cluster's own tree.</summary>
    public const int MaxDepth = ClusterSahDepth + HalvingDepth + SahDepth + HalvingDepth;

    /// <summary>The packed nodes and the padded root box. A leaf's index and count name a run of the reordered items.</summary>
    public readonly record struct Result(BvhNode[] Nodes, Vector3 Min, Vector3 Max);

    public static Result Build(BvhItem[] items, int maxLeafItems)
    {
        fixed (BvhItem* at = items) return Build(at, items.Length, maxLeafItems);
    }

    /// <summary>
    /// The same over <paramref name="n"/> items at <paramref name="items"/>, which stay where they are while
    /// it runs: a big mesh's triangles live off the collected heap, so that their few hundred megabytes go
    /// back as soon as the tree is made instead of lingering as garbage through the stages after it.
    /// </summary>
    public static Result Build(BvhItem* items, int n, int maxLeafItems)
    {
        if (n == 0) return new Result([], default, default);
        var context = new Context(items, Math.Max(1, maxLeafItems), SahDepth);
        var root = context.Measure(0, n);
        var (rootMin, rootMax) = Padded(root.BoxMin, root.BoxMax);
        if (n <= context.MaxLeafItems)
        {
            var single = BvhNode.Empty;
            single.Set(0, rootMin, rootMax, 0, n);
            return new Result([single], rootMin, rootMax);
        }

        // The top nodes are made here, each split using every core; the subtrees below them are jobs.
        using var top = new NodeList(64);
        var jobs = new List<Job>();
        int limit = n >= 2 * ParallelItems ? Math.Max(ParallelItems, n / (4 * Environment.ProcessorCount)) : int.MaxValue;
        context.Node(top, 0, n, root, 0, limit, jobs);
        if (jobs.Count == 0) return new Result(top.ToArray(), rootMin, rootMax);

        return new Result(BuildJobs(context, top, jobs), rootMin, rootMax);
    }

    /// <summary>
    /// Builds over items that come grouped into clusters of near ones (cluster k is the items
    /// [clusterStarts[k], clusterStarts[k + 1]); empty clusters are allowed): each cluster's own tree first,
    /// all side by side, then a tree over the clusters' boxes above them. Only a cluster's items are ever binned
    /// together, so every pass runs over a few thousand items in cache instead of over the whole input.
    /// </summary>
    /// <param name="fill">
    /// When given, the items are not there yet: each cluster's are written by it just before that cluster's tree is
    /// built, by the thread that builds it, so they are still in that core's cache for the passes over them.
    /// </param>
    public static Result Build(BvhItem[] items, int[] clusterStarts, int maxLeafItems, ClusterFill? fill = null)
    {
        fixed (BvhItem* at = items) return Build(at, items.Length, clusterStarts, maxLeafItems, fill);
    }

    /// <summary>Writes the items [start, start + count) of one cluster; called for different clusters side by side.</summary>
    public delegate void ClusterFill(int start, int count);

    /// <inheritdoc cref="Build(BvhItem[], int[], int, ClusterFill?)"/>
    public static Result Build(BvhItem* items, int n, int[] clusterStarts, int maxLeafItems, ClusterFill? fill = null)
    {
        maxLeafItems = Math.Max(1, maxLeafItems);
        var clusters = NonEmptyClusters(clusterStarts, n);
        if (clusters.Length < 2)
        {
            if (fill is not null && n > 0) fill(0, n);
            return Build(items, n, maxLeafItems);
        }

        // A cluster is small and compact: binning its longest axis alone finds nearly as good splits for a third of the work.
        var context = new Context(items, maxLeafItems, SahDepth, longestAxisOnly: true);
        var ranges = new Range3[clusters.Length];
        var parts = new Part[clusters.Length];
        var lists = new List<NodeList>();
        // About one node per six items; a worker's list starts with its share of them.
        int expected = (int)Math.Min(int.MaxValue / 2, (long)n / 6 / Math.Max(1, Environment.ProcessorCount) + 64);
        // The biggest clusters first (an island's biggest hold ten times the items of most). Which core builds a
        // cluster changes nothing in the tree.
        var sizes = new int[clusters.Length];
        for (int k = 0; k < clusters.Length; k++) sizes[k] = clusters[k].Count;
        // Each cluster's nodes go into a list lent to it whole, so they stay together; no more lists are made
        // than there are cores building at once.
        var free = new ConcurrentBag<NodeList>();
        try
        {
            OneAtATime.ForBiggestFirst(sizes, k =>
            {
                if (!free.TryTake(out var list))
                {
                    list = new NodeList(expected);
                    lock (lists) lists.Add(list);
                }
                var (start, count) = clusters[k];
                fill?.Invoke(start, count);
                ranges[k] = context.Measure(start, count);
                if (count > maxLeafItems)
                {
                    int first = list.Count;
                    context.Node(list, start, count, ranges[k], 0, int.MaxValue, null);
                    parts[k] = new Part(list, first, list.Count - first);
                }
                free.Add(list);
            });

            var boxes = new BvhItem[clusters.Length];
            var all = Range3.Empty;
            for (int k = 0; k < clusters.Length; k++)
            {
                boxes[k] = new BvhItem(ranges[k].BoxMin, ranges[k].BoxMax, k);
                all.Add(ranges[k]);
            }
            var (rootMin, rootMax) = Padded(all.BoxMin, all.BoxMax);

            // The tree over the clusters holds one cluster per leaf; each such leaf then becomes the cluster's
            // items, or the root of the cluster's own tree.
            using var top = new NodeList(clusters.Length / 2);
            fixed (BvhItem* boxesAt = boxes)
            {
                var clusterContext = new Context(boxesAt, 1, ClusterSahDepth);
                clusterContext.Node(top, 0, boxes.Length, clusterContext.Measure(0, boxes.Length), 0, int.MaxValue, null);
            }
            var below = new List<Job>();
            var belowParts = new List<Part>();
            for (int slot = 0; slot < top.Count; slot++)
            {
                ref var node = ref top[slot];
                for (int lane = 0; lane < BvhNode.Width; lane++)
                {
                    if (node.Count.GetElement(lane) == 0) continue;
                    int k = boxes[node.Index.GetElement(lane)].Index;
                    var (start, count) = clusters[k];
                    if (count <= maxLeafItems)
                    {
                        node.Index = node.Index.WithElement(lane, start);
                        node.Count = node.Count.WithElement(lane, count);
                        continue;
                    }
                    below.Add(new Job(slot, lane, start, count, 0, ranges[k]));
                    belowParts.Add(parts[k]);
                    node.Index = node.Index.WithElement(lane, 0);
                    node.Count = node.Count.WithElement(lane, 0);
                }
            }
            return new Result(Stitch(top, below, [.. belowParts]), rootMin, rootMax);
        }
        finally
        {
            foreach (var list in lists) list.Dispose();
        }
    }

    /// <summary>Builds the subtrees the top nodes left as jobs, side by side, and puts them behind the top nodes.</summary>
    /// <remarks>
    /// Each worker appends the subtrees of all the jobs it takes to one list of its own: an island has
    /// thousands of jobs, and a list per job made megabytes of short-lived arrays that lived just long
    /// enough to be promoted (and copied) by the collections the other stages' allocations set off.
    /// </remarks>
    private static BvhNode[] BuildJobs(Context context, NodeList top, List<Job> jobs)
    {
        var parts = new Part[jobs.Count];
        long items = 0;
        foreach (var job in jobs) items += job.Count;
        // About one node per six items; a worker's list starts with its share of them.
        int expected = (int)Math.Min(int.MaxValue / 2, items / 6 / Math.Max(1, Environment.ProcessorCount) + 64);
        var lists = new List<NodeList>();
        try
        {
            Parallel.For(0, jobs.Count, () =>
            {
                var list = new NodeList(expected);
                lock (lists) lists.Add(list);
                return list;
            }, (j, _, list) =>
            {
                var job = jobs[j];
                int first = list.Count;
                context.Node(list, job.Start, job.Count, job.Range, job.Depth, int.MaxValue, null);
                parts[j] = new Part(list, first, list.Count - first);
                return list;
            }, _ => { });
            return Stitch(top, jobs, parts);
        }
        finally
        {
            foreach (var list in lists) list.Dispose();
        }
    }

    /// <summary>The nodes [First, First + Count) of a worker's list: one job's subtree, its root first.</summary>
    private readonly record struct Part(NodeList List, int First, int Count);

    /// <summary>Puts each job's nodes behind the top nodes, its root in the child slot the top reserved for it.</summary>
    private static BvhNode[] Stitch(NodeList top, List<Job> jobs, Part[] parts)
    {
        var offsets = new int[parts.Length];
        int total = top.Count;
        for (int j = 0; j < parts.Length; j++)
        {
            offsets[j] = total;
            total += parts[j].Count;
        }
        var nodes = GC.AllocateUninitializedArray<BvhNode>(total);
        top.Nodes.CopyTo(nodes);
        for (int j = 0; j < jobs.Count; j++)
        {
            ref var parent = ref nodes[jobs[j].Slot];
            parent.Index = parent.Index.WithElement(jobs[j].Lane, offsets[j]);
        }
        Parallel.For(0, parts.Length, j =>
        {
            var part = parts[j];
            // Inner children name slots of the worker's list; they move with their part to its place here.
            var shift = Vector128.Create(offsets[j] - part.First);
            var from = part.List.Nodes;
            for (int i = 0; i < part.Count; i++)
            {
                var node = from[part.First + i];
                // Inner children move with their part; leaves name items, which stay where they are.
                var inner = Vector128.Equals(node.Count, Vector128<int>.Zero) & Vector128.LessThanOrEqual(node.MinX, node.MaxX).AsInt32();
                node.Index += inner & shift;
                nodes[offsets[j] + i] = node;
            }
        });
        return nodes;
    }

    private static (int Start, int Count)[] NonEmptyClusters(int[] clusterStarts, int itemCount)
    {
        if (clusterStarts.Length == 0 || clusterStarts[0] != 0 || clusterStarts[^1] != itemCount)
            throw new ArgumentException("Cluster starts must run from 0 to the item count.", nameof(clusterStarts));
        var clusters = new List<(int, int)>();
        for (int k = 0; k + 1 < clusterStarts.Length; k++)
        {
            int count = clusterStarts[k + 1] - clusterStarts[k];
            if (count < 0) throw new ArgumentException("Cluster starts must not decrease.", nameof(clusterStarts));
            if (count > 0) clusters.Add((clusterStarts[k], count));
        }
        return [.. clusters];
    }

    /// <summary>
    /// Grows a box a little. A ray along a box face (a vertical ray at a whole coordinate on a grid aligned
    /// with the box) would otherwise be judged outside it, and triangles are hit a hair beyond their edges
    /// (<see cref="Intersect.BarycentricSlack"/>). A child's margin never exceeds its parent's.
    /// </summary>
    // Inlined: called for every node built, where a call would run unoptimised first code for most of a generation.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector3 Min, Vector3 Max) Padded(Vector3 min, Vector3 max)
    {
        Vector3 extent = max - min, reach = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
        float margin = 4f * Intersect.BarycentricSlack * MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z))
            + 4e-7f * MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z)) + 1e-30f;
        return (min - new Vector3(margin), max + new Vector3(margin));
    }

    /// <summary>A subtree left for a worker: the items [Start, Start + Count) under child <see cref="Lane"/> of top node <see cref="Slot"/>.</summary>
    private readonly record struct Job(int Slot, int Lane, int Start, int Count, int Depth, Range3 Range);

    /// <summary>
    /// Box of the items and box of their centres, in four lanes of which the last is unused: whole-register
    /// loads and stores let each update read the previous one's result straight from the store buffer.
    /// Coordinates are finite, so the processor's own minimum and maximum (one instruction each, where the
    /// portable ones spend eight on NaN and signed-zero rules) give the same boxes.
    /// </summary>
    private struct Range3
    {
        public Vector128<float> Min, Max, CenterMin, CenterMax;

        public static Range3 Empty
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => new()
            {
                Min = Vector128.Create(float.PositiveInfinity), Max = Vector128.Create(float.NegativeInfinity),
                CenterMin = Vector128.Create(float.PositiveInfinity), CenterMax = Vector128.Create(float.NegativeInfinity),
            };
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(Vector128<float> min, Vector128<float> max, Vector128<float> center)
        {
            Min = Vector128.MinNative(Min, min);
            Max = Vector128.MaxNative(Max, max);
            CenterMin = Vector128.MinNative(CenterMin, center);
            CenterMax = Vector128.MaxNative(CenterMax, center);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(in Range3 other)
        {
            Min = Vector128.MinNative(Min, other.Min);
            Max = Vector128.MaxNative(Max, other.Max);
            CenterMin = Vector128.MinNative(CenterMin, other.CenterMin);
            CenterMax = Vector128.MaxNative(CenterMax, other.CenterMax);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly float HalfArea()
        {
            var d = Max - Min;
            return d[0] * d[1] + d[1] * d[2] + d[2] * d[0];
        }

        public readonly Vector3 BoxMin => Min.AsVector3();

        public readonly Vector3 BoxMax => Max.AsVector3();
    }

    /// <summary>
    /// Nodes being made, in native memory: the lists live only until their nodes are copied into the tree,
    /// and growing one moves no node through the collected heap (where an island's lists, tens of megabytes
    /// that die at once, would first be promoted and copied by the collections of the stages around them).
    /// </summary>
    private sealed class NodeList : IDisposable
    {
        private BvhNode* items;
        private int capacity;

        public NodeList(int capacity)
        {
            this.capacity = Math.Max(4, capacity);
            items = (BvhNode*)NativeMemory.Alloc((nuint)this.capacity, (nuint)sizeof(BvhNode));
        }

        // Inlined, as the rest of the node making is: called per node, as calls they would run unoptimised first code.
        public int Count
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get;
            private set;
        }

        public ref BvhNode this[int slot]
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => ref items[slot];
        }

        public ReadOnlySpan<BvhNode> Nodes => new(items, Count);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Add()
        {
            if (Count == capacity) Grow();
            return Count++;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow()
        {
            capacity *= 2;
            items = (BvhNode*)NativeMemory.Realloc(items, (nuint)capacity * (nuint)sizeof(BvhNode));
        }

        public BvhNode[] ToArray() => Nodes.ToArray();

        public void Dispose()
        {
            NativeMemory.Free(items);
            items = null;
        }
    }

    /// <summary>A child of the node being made: a run of items, with its box and its depth in halvings, still to be placed.</summary>
    private readonly record struct Child(int Start, int Count, Range3 Range, int Depth);

    private sealed class Context(BvhItem* items, int maxLeafItems, int sahDepth, bool longestAxisOnly = false)
    {
        /// <summary>Keeps x, y and z; the fourth lane holds whatever follows a corner in the item.</summary>
        private static readonly Vector128<float> Xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();

        public int MaxLeafItems => maxLeafItems;

        public Range3 Measure(int start, int count)
        {
            if (count >= ParallelRangeItems)
            {
                int chunks = ChunksOf(count);
                var partial = new Range3[chunks];
                Parallel.For(0, chunks, c =>
                {
                    var (from, to) = ChunkBounds(start, count, chunks, c);
                    partial[c] = MeasureRun(from, to - from);
                });
                var range = Range3.Empty;
                foreach (var part in partial) range.Add(part);
                return range;
            }
            return MeasureRun(start, count);
        }

        private Range3 MeasureRun(int start, int count)
        {
            var range = Range3.Empty;
            for (int i = start; i < start + count; i++)
            {
                Load(items[i], out var min, out var max, out var center);
                range.Add(min, max, center);
            }
            return range;
        }

        /// <summary>
        /// Makes the node over items [start, start + count) (more than a leaf holds) and, depth first, the
        /// nodes below it; returns its index in <paramref name="list"/>. Inner children of at most
        /// <paramref name="jobLimit"/> items become jobs instead.
        /// </summary>
        public int Node(NodeList list, int start, int count, in Range3 range, int depth, int jobLimit, List<Job>? jobs)
        {
            int slot = list.Add();
            // The node's range is split, then again the widest of its parts, until the node has four
            // children or every part is a leaf: full nodes make a shallower tree with fewer nodes.
            Span<Child> children = stackalloc Child[BvhNode.Width];
            children[0] = new Child(start, count, range, depth);
            int childCount = 1;
            while (childCount < BvhNode.Width)
            {
                int widest = -1;
                float widestArea = float.NegativeInfinity;
                for (int c = 0; c < childCount; c++)
                {
                    if (children[c].Count <= maxLeafItems) continue;
                    float area = children[c].Range.HalfArea();
                    if (area > widestArea) { widestArea = area; widest = c; }
                }
                if (widest < 0) break;
                var whole = children[widest];
                int leftCount = Split(whole.Start, whole.Count, whole.Range, whole.Depth, out var left, out var right);
                children[widest] = new Child(whole.Start, leftCount, left, whole.Depth + 1);
                children[childCount++] = new Child(whole.Start + leftCount, whole.Count - leftCount, right, whole.Depth + 1);
            }

            var node = BvhNode.Empty;
            for (int c = 0; c < childCount; c++)
            {
                var child = children[c];
                var (min, max) = Padded(child.Range.BoxMin, child.Range.BoxMax);
                if (child.Count <= maxLeafItems) node.Set(c, min, max, child.Start, child.Count);
                else if (jobs is not null && child.Count <= jobLimit)
                {
                    jobs.Add(new Job(slot, c, child.Start, child.Count, child.Depth, child.Range));
                    node.Set(c, min, max, 0, 0);
                }
                else node.Set(c, min, max, Node(list, child.Start, child.Count, child.Range, child.Depth, jobLimit, jobs), 0);
            }
            list[slot] = node;
            return slot;
        }

        /// <summary>
        /// The leaves a side of this many items fills at the least: a query tests a leaf's items together, so
        /// a split is charged by the leaves it makes, which steers it to sides that fill their leaves.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Leaves(int count) => (count + maxLeafItems - 1) / maxLeafItems;

        private int Split(int start, int count, in Range3 range, int depth, out Range3 left, out Range3 right) =>
            depth >= sahDepth ? SplitInHalf(start, count, out left, out right)
            : count <= SmallRangeItems ? ChooseSmallSplit(start, count, range, out left, out right)
            : ChooseSplit(start, count, range, out left, out right);

        /// <summary>
        /// A small range is sorted along its centres' longest axis and split where the surface area heuristic
        /// is cheapest among all positions: cheaper than filling the bins, which would hold a few items each,
        /// and exact.
        /// </summary>
        [SkipLocalsInit]
        private int ChooseSmallSplit(int start, int count, in Range3 range, out Range3 left, out Range3 right)
        {
            Vector3 extent = (range.CenterMax - range.CenterMin).AsVector3();
            if (!(extent.X > 0f) && !(extent.Y > 0f) && !(extent.Z > 0f)) return SplitInHalf(start, count, out left, out right);
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;

            // A stable sort by the centres along the axis, then the items moved once into that order.
            var run = new Span<BvhItem>(items + start, count);
            Span<float> keys = stackalloc float[SmallRangeItems];
            bool numbers = true;
            for (int i = 0; i < count; i++)
            {
                keys[i] = run[i].CenterAlong(axis);
                numbers &= keys[i] == keys[i];
            }
            Span<BvhItem> moved = stackalloc BvhItem[SmallRangeItems];
            bool sorted = numbers ? SortByRank(run, keys, moved) : SortByInsertion(run, keys, moved);
            if (!sorted) moved[..count].CopyTo(run);

            // The areas of every right side, then a sweep from the left for the cheapest split.
            Span<float> rightArea = stackalloc float[SmallRangeItems];
            var acc = Range3.Empty;
            for (int i = count - 1; i > 0; i--)
            {
                Load(run[i], out var min, out var max, out var center);
                acc.Add(min, max, center);
                rightArea[i] = Leaves(count - i) * acc.HalfArea();
            }
            // The sweep's box at the cheapest split is the left side's, measured in the order MeasureRun would.
            acc = Range3.Empty;
            float bestCost = float.PositiveInfinity;
            int best = count / 2;
            var bestLeft = Range3.Empty;
            for (int i = 1; i < count; i++)
            {
                Load(run[i - 1], out var min, out var max, out var center);
                acc.Add(min, max, center);
                float cost = Leaves(i) * acc.HalfArea() + rightArea[i];
                if (cost < bestCost) { bestCost = cost; best = i; bestLeft = acc; }
            }
            left = bestCost < float.PositiveInfinity ? bestLeft : MeasureRun(start, best);
            right = MeasureRun(start + best, count - best);
            return best;
        }

        /// <summary>
        /// Writes the items of <paramref name="run"/> into <paramref name="moved"/> sorted by their keys, equal keys in
        /// their order: each item's place is the number of keys below its own or equal to it and before it, counted
        /// eight at a time without a branch to guess (an insertion sort's were wrong about once per item). Keys are
        /// numbers; the padding is NaN, which is neither below nor equal to any. Returns whether nothing moved.
        /// </summary>
        [SkipLocalsInit]
        private static bool SortByRank(ReadOnlySpan<BvhItem> run, Span<float> keys, Span<BvhItem> moved)
        {
            int count = run.Length, vectors = (count + Vector256<float>.Count - 1) / Vector256<float>.Count;
            keys[count..(vectors * Vector256<float>.Count)].Fill(float.NaN);
            ref float firstKey = ref MemoryMarshal.GetReference(keys);
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            bool sorted = true;
            for (int i = 0; i < count; i++)
            {
                var key = Vector256.Create(keys[i]);
                var place = Vector256.Create(i);
                int rank = 0;
                for (int v = 0; v < vectors; v++)
                {
                    var others = Vector256.LoadUnsafe(ref firstKey, (nuint)(v * Vector256<float>.Count));
                    var earlier = Vector256.LessThan(lanes + Vector256.Create(v * Vector256<float>.Count), place).AsSingle();
                    var before = Vector256.LessThan(others, key) | (Vector256.Equals(others, key) & earlier);
                    rank += BitOperations.PopCount(before.ExtractMostSignificantBits());
                }
                moved[rank] = run[i];
                sorted &= rank == i;
            }
            return sorted;
        }

        /// <summary>
        /// The same by insertion, for keys of which some are not numbers (boxes without bounds): those order nothing,
        /// so ranks would give places twice, while insertion still gives every item one.
        /// </summary>
        [SkipLocalsInit]
        private static bool SortByInsertion(ReadOnlySpan<BvhItem> run, ReadOnlySpan<float> keys, Span<BvhItem> moved)
        {
            Span<float> sortedKeys = stackalloc float[SmallRangeItems];
            Span<byte> order = stackalloc byte[SmallRangeItems];
            bool sorted = true;
            for (int i = 0; i < run.Length; i++)
            {
                float key = keys[i];
                int at = i;
                for (; at > 0 && sortedKeys[at - 1] > key; at--)
                {
                    sortedKeys[at] = sortedKeys[at - 1];
                    order[at] = order[at - 1];
                }
                sortedKeys[at] = key;
                order[at] = (byte)i;
                sorted &= at == i;
            }
            for (int i = 0; i < run.Length; i++) moved[i] = run[order[i]];
            return sorted;
        }

        /// <summary>Partitions the items by the cheapest binned split and returns the left count with both sides' ranges.</summary>
        // The bins are filled before they are read: clearing them would cost more than a small node's binning.
        [SkipLocalsInit]
        private int ChooseSplit(int start, int count, in Range3 range, out Range3 left, out Range3 right)
        {
            Vector3 extent = (range.CenterMax - range.CenterMin).AsVector3();
            if (!(extent.X > 0f) && !(extent.Y > 0f) && !(extent.Z > 0f)) return SplitInHalf(start, count, out left, out right);

            Vector3 scale = new(BinScale(extent.X), BinScale(extent.Y), BinScale(extent.Z));
            Span<Bin> bins = stackalloc Bin[BinCount * 3];
            Vector3 centerMin = range.CenterMin.AsVector3();
            if (count >= ParallelRangeItems) BinInParallel(start, count, centerMin, scale, bins);
            else if (longestAxisOnly)
            {
                int longest = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
                for (int axis = 0; axis < 3; axis++)
                    if (axis != longest) scale[axis] = 0f;
                BinAxis(start, count, centerMin[longest], scale[longest], longest, bins.Slice(longest * BinCount, BinCount));
            }
            else Bin(start, count, centerMin, scale, bins);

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
                    leftCost[i] = accCount == 0 ? float.PositiveInfinity : Leaves(accCount) * acc.HalfArea();
                }
                acc = Range3.Empty;
                accCount = 0;
                for (int i = BinCount - 1; i > 0; i--)
                {
                    accCount += axisBins[i].Count;
                    acc.Add(axisBins[i].Range);
                    if (accCount == 0) continue;
                    float cost = leftCost[i - 1] + Leaves(accCount) * acc.HalfArea();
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

            var goesLeft = new SplitPlane(bestAxis, centerMin[bestAxis], scale[bestAxis], bestSplit);
            int partitioned = count >= ParallelRangeItems
                ? BvhPartition.InParallel(items, start, count, goesLeft)
                : BvhPartition.InOrder(items, start, count, goesLeft);
            // The bins predicted this count; should rounding ever disagree, measure the sides afresh.
            if (partitioned != leftCount)
            {
                leftCount = partitioned;
                if (leftCount == 0 || leftCount == count) return SplitInHalf(start, count, out left, out right);
                left = Measure(start, leftCount);
                right = Measure(start + leftCount, count - leftCount);
            }
            return leftCount;
        }

        private void BinAxis(int start, int count, float origin, float factor, int axis, Span<Bin> bins)
        {
            for (int i = 0; i < bins.Length; i++) bins[i] = new Bin { Range = Range3.Empty };
            for (int i = start; i < start + count; i++)
            {
                Load(items[i], out var min, out var max, out var center);
                ref var b = ref bins[BinOf((items[i].CenterAlong(axis) - origin) * factor)];
                b.Count++; b.Range.Add(min, max, center);
            }
        }

        private void Bin(int start, int count, Vector3 centerMin, Vector3 scale, Span<Bin> bins)
        {
            for (int i = 0; i < bins.Length; i++) bins[i] = new Bin { Range = Range3.Empty };
            Vector128<float> origin = centerMin.AsVector128(), factor = scale.AsVector128();
            for (int i = start; i < start + count; i++)
            {
                Load(items[i], out var min, out var max, out var center);
                var b = (center - origin) * factor;
                ref var bx = ref bins[BinOf(b[0])];
                bx.Count++; bx.Range.Add(min, max, center);
                ref var by = ref bins[BinCount + BinOf(b[1])];
                by.Count++; by.Range.Add(min, max, center);
                ref var bz = ref bins[2 * BinCount + BinOf(b[2])];
                bz.Count++; bz.Range.Add(min, max, center);
            }
        }

        /// <summary>The top splits of a big tree see every item; their binning is shared out in chunks.</summary>
        private void BinInParallel(int start, int count, Vector3 centerMin, Vector3 scale, Span<Bin> bins)
        {
            int chunks = ChunksOf(count);
            var partial = new Bin[chunks][];
            Parallel.For(0, chunks, chunk =>
            {
                var (from, to) = ChunkBounds(start, count, chunks, chunk);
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

        /// <summary>The item's corners and centre, computed as <see cref="BvhItem.Center"/> does.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Load(in BvhItem item, out Vector128<float> min, out Vector128<float> max, out Vector128<float> center)
        {
            ref readonly var at = ref Unsafe.As<BvhItem, float>(ref Unsafe.AsRef(in item));
            min = Vector128.LoadUnsafe(in at) & Xyz;
            max = Vector128.LoadUnsafe(in at, 4) & Xyz;
            center = (min + max) * Vector128.Create(0.5f);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float BinScale(float extent)
        {
            float scale = BinCount * 0.9999f / extent;
            return extent > 0f && float.IsFinite(scale) ? scale : 0f;
        }

        /// <summary>Items with one shared centre (or no usable split) are halved by position.</summary>
        private int SplitInHalf(int start, int count, out Range3 left, out Range3 right)
        {
            int half = count / 2;
            left = Measure(start, half);
            right = Measure(start + half, count - half);
            return half;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int BinOf(float scaled) => Math.Clamp((int)scaled, 0, BinCount - 1);

    /// <summary>Parallel passes over a big range share it out in this many chunks.</summary>
    internal static int ChunksOf(int count) => Math.Max(1, Math.Min(4 * Environment.ProcessorCount, count / (ParallelRangeItems / 16)));

    internal static (int From, int To) ChunkBounds(int start, int count, int chunks, int chunk) =>
        (start + (int)((long)count * chunk / chunks), start + (int)((long)count * (chunk + 1) / chunks));

    private struct Bin
    {
        public Range3 Range;
        public int Count;
    }
}

/// <summary>Which side of a binned split an item falls on: its bin along the axis is below the split bin.</summary>
internal readonly record struct SplitPlane(int Axis, float AxisMin, float AxisScale, int SplitBin)
{
    public bool GoesLeft(in BvhItem item) => BvhBuilder.BinOf((item.CenterAlong(Axis) - AxisMin) * AxisScale) < SplitBin;
}
