namespace Qor.Engine.Physics;

/// <summary>Moves the items of a range that go left of a split before those that go right, in place.</summary>
internal static unsafe class BvhPartition
{
    /// <returns>The number of items that go left.</returns>
    public static int InOrder(BvhItem[] items, int start, int count, in SplitPlane plane)
    {
        fixed (BvhItem* at = items) return InOrder(at, start, count, plane);
    }

    /// <inheritdoc cref="InOrder(BvhItem[], int, int, in SplitPlane)"/>
    public static int InOrder(BvhItem* items, int start, int count, in SplitPlane plane)
    {
        int lo = start, hi = start + count - 1;
        while (lo <= hi)
        {
            if (plane.GoesLeft(items[lo])) lo++;
            else
            {
                (items[lo], items[hi]) = (items[hi], items[lo]);
                hi--;
            }
        }
        return lo - start;
    }

    /// <summary>
    /// Every chunk partitions itself; then the right-going items left of the final boundary trade places
    /// with the left-going items right of it (there are as many of each), the k-th of one with the k-th of
    /// the other, shared out among the workers by k.
    /// </summary>
    public static int InParallel(BvhItem[] items, int start, int count, SplitPlane plane)
    {
        fixed (BvhItem* at = items) return InParallel(at, start, count, plane);
    }

    /// <inheritdoc cref="InParallel(BvhItem[], int, int, SplitPlane)"/>
    public static int InParallel(BvhItem* items, int start, int count, SplitPlane plane)
    {
        int chunks = BvhBuilder.ChunksOf(count);
        var lefts = new int[chunks];
        Parallel.For(0, chunks, c =>
        {
            var (from, to) = BvhBuilder.ChunkBounds(start, count, chunks, c);
            lefts[c] = InOrder(items, from, to - from, plane);
        });
        int leftCount = 0;
        foreach (int l in lefts) leftCount += l;
        int boundary = start + leftCount;

        // Runs of misplaced items, in position order: right-goers before the boundary, left-goers after it.
        var early = new Runs(chunks);
        var late = new Runs(chunks);
        for (int c = 0; c < chunks; c++)
        {
            var (from, to) = BvhBuilder.ChunkBounds(start, count, chunks, c);
            int split = from + lefts[c];
            early.Add(split, Math.Min(to, boundary));
            late.Add(Math.Max(from, boundary), split);
        }
        int misplaced = early.Total;
        if (misplaced == 0) return leftCount;
        int pieces = Math.Min(chunks, Math.Max(1, misplaced / 4096));
        Parallel.For(0, pieces, p =>
        {
            int k0 = (int)((long)misplaced * p / pieces), k1 = (int)((long)misplaced * (p + 1) / pieces);
            var (er, eo) = early.Locate(k0);
            var (lr, lo) = late.Locate(k0);
            for (int k = k0; k < k1; k++)
            {
                while (eo == early.Counts[er]) { er++; eo = 0; }
                while (lo == late.Counts[lr]) { lr++; lo = 0; }
                int a = early.Starts[er] + eo++, b = late.Starts[lr] + lo++;
                (items[a], items[b]) = (items[b], items[a]);
            }
        });
        return leftCount;
    }

    /// <summary>Position runs [start, start + count) in order, each found by the rank of its items.</summary>
    private sealed class Runs(int capacity)
    {
        public readonly int[] Starts = new int[capacity];
        public readonly int[] Counts = new int[capacity];
        private readonly int[] before = new int[capacity];
        private int length;

        public int Total { get; private set; }

        /// <summary>Adds positions [from, to); an empty or inverted span adds an empty run.</summary>
        public void Add(int from, int to)
        {
            Starts[length] = from;
            Counts[length] = Math.Max(0, to - from);
            before[length] = Total;
            Total += Counts[length];
            length++;
        }

        /// <summary>The run holding the item of rank <paramref name="rank"/> and its offset in it.</summary>
        public (int Run, int Offset) Locate(int rank)
        {
            int run = 0;
            while (run + 1 < length && before[run + 1] <= rank) run++;
            return (run, rank - before[run]);
        }
    }
}
