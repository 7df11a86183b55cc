using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// Items (rocks, hills) sorted into the ranges of land slabs they reach, each range's in the items' order,
/// so that a range being shaped looks only at the items that can change it.
/// </summary>
internal sealed class SlabBuckets
{
    private readonly int[] starts;
    private readonly int[] items;

    /// <param name="count">The items, numbered 0 to count - 1.</param>
    /// <param name="slabs">The land's slabs, cut into ranges of <paramref name="slabsPerRange"/> from slab 0 on.</param>
    /// <param name="reach">The slabs [From, To) item i reaches; those beyond the land are dropped.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SlabBuckets(int count, int slabs, int slabsPerRange, Func<int, (int From, int To)> reach)
    {
        int ranges = (slabs + slabsPerRange - 1) / slabsPerRange;
        starts = new int[ranges + 1];
        var spans = new (int First, int End)[count];
        for (int i = 0; i < count; i++)
        {
            var (from, to) = reach(i);
            from = Math.Max(0, from);
            to = Math.Min(slabs, to);
            spans[i] = from < to ? (from / slabsPerRange, (to - 1) / slabsPerRange + 1) : (0, 0);
            for (int r = spans[i].First; r < spans[i].End; r++) starts[r + 1]++;
        }
        for (int r = 0; r < ranges; r++) starts[r + 1] += starts[r];
        items = new int[starts[ranges]];
        var filled = starts[..ranges];
        for (int i = 0; i < count; i++)
            for (int r = spans[i].First; r < spans[i].End; r++) items[filled[r]++] = i;
    }

    /// <summary>The items that reach range <paramref name="range"/>, in order.</summary>
    public ReadOnlySpan<int> In(int range) => items.AsSpan(starts[range], starts[range + 1] - starts[range]);
}
