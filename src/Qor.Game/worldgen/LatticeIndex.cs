namespace SL;

/// <summary>
/// What was made at each lattice point: meshing walks the cells slab by slab along x, and the cells of slab x
/// touch only lattice planes x and x + 1, so two planes are kept and reused in turn instead of one entry per
/// lattice point of the whole world (half a gigabyte for the largest).
/// </summary>
/// <remarks>
/// An entry is a serial number, handed out in increasing order by the sweep, and a plane is begun
/// by noting the next serial: entries below it were made for an earlier plane and count as none. Beginning a
/// plane so costs nothing, where emptying its entries rewrote over half a megabyte per slab at the largest
/// size, and one index serves run after run.
/// </remarks>
internal sealed class LatticeIndex
{
    private readonly int[] entries;
    private readonly int lengthZ;
    private readonly int lengthY;
    private readonly int[] firstOfPlane = new int[2];
    private bool cleared;
    private int next;

    public LatticeIndex(int lengthZ, int lengthY)
    {
        this.lengthZ = lengthZ;
        this.lengthY = lengthY;
        // Emptied by the first run that uses it, on that run's core: its pages are first met by those writes.
        entries = GC.AllocateUninitializedArray<int>(2 * lengthZ * lengthY);
    }

    /// <summary>Readies the index for a sweep that takes at most <paramref name="serials"/> serials.</summary>
    /// <returns>The first serial the sweep hands out; it counts them itself, in increasing order, and ends with <see cref="EndRun"/>.</returns>
    /// <remarks>
    /// The sweep's counter is its own, not the index's: the indexes are made one after the other on one
    /// thread and share cache lines, so a counter here written for every vertex slowed every other core.
    /// </remarks>
    public int BeginRun(long serials)
    {
        if (serials >= int.MaxValue) throw new ArgumentOutOfRangeException(nameof(serials), "A run of the land mesh takes more lattice points than an index can number.");
        if (cleared && next + serials < int.MaxValue) return next;
        // Entries start below every serial; numbering starts over once it might run out.
        entries.AsSpan().Clear();
        (cleared, next) = (true, 1);
        return next;
    }

    /// <summary>Starts plane <paramref name="x"/> empty, in the storage of plane x - 2, which no later cell touches: entries below <paramref name="nextSerial"/>, the sweep's next serial, count as none.</summary>
    public void BeginPlane(int x, int nextSerial) => firstOfPlane[x & 1] = nextSerial;

    /// <summary>Ends a sweep whose next serial would have been <paramref name="next"/>: the next sweep numbers on from there.</summary>
    public void EndRun(int next) => this.next = next;

    /// <summary>The entries of both planes in use: point (x, y, z) at <see cref="PlaneStart"/>(x) + z * Y + y, made since its plane was begun when at least <see cref="FirstOf"/>(x).</summary>
    public Span<int> Entries => entries;

    public int PlaneStart(int x) => (x & 1) * lengthZ * lengthY;

    public int FirstOf(int x) => firstOfPlane[x & 1];
}
