using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Qor.Engine.Threading;

namespace SL;

/// <summary>
/// One sweep of <see cref="LandExtension.ClearWrong"/>: visits every 2 x 2 x 2 block (x outermost, y
/// innermost) and clears cells that meet the rest only along an edge or at a corner.
/// </summary>
/// <remarks>
/// The rules of a block read and clear only the block's own eight cells, so their combined effect is a
/// function of the block's occupancy alone: an 8-bit mask (bit 0 to 3: A0, B0, C0, D0 at the lower level,
/// bit 4 to 7: A1, B1, C1, D1 above) maps through a precomputed table to the mask that survives.
/// </remarks>
internal static class ClearWrongSweep
{
    private const int A0 = 1, B0 = 2, C0 = 4, D0 = 8, A1 = 16, B1 = 32, C1 = 64, D1 = 128;

    /// <summary>Rows of blocks a slab sweeps between looking at the slabs it waits for.</summary>
    private const int RowsPerStep = 16;

    /// <summary>A sweep's slabs are taken up this many slabs behind the sweep before it.</summary>
    private const int SweepLag = 2;

    /// <summary>The surviving mask of every block mask.</summary>
    internal static readonly byte[] Survivors = BuildTable();

    /// <summary>Makes <paramref name="sweeps"/> sweeps, each over what the one before left.</summary>
    public static void Run(LandCellType[,,] land, int sweeps)
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        if (lengthX < 2 || lengthZ < 2 || lengthY < 2 || sweeps < 1) return;
        int slabs = lengthX - 1, rows = lengthZ - 1;
        // A row of blocks (a, b) shares cells with earlier rows only in slab a itself and in rows b - 1 to
        // b + 1 of slab a - 1; every other earlier row touches other cells and commutes with it. So slabs
        // run side by side as a wavefront, each row starting once the slab before has finished row b + 1,
        // and the grid ends exactly as one sweep in the written order leaves it. A later sweep's row (a, b)
        // touches columns a and a + 1 at rows b and b + 1, which the sweep before is done with once its slab
        // a + 1 (the last slab, at the end) has finished row b + 1: so the sweeps follow each other a few
        // slabs apart instead of one after the other.
        var finishedRows = new int[sweeps][];
        for (int s = 0; s < sweeps; s++) finishedRows[s] = new int[slabs];
        var tasks = new List<(int Sweep, int Slab)>();
        for (int lead = 0; lead < slabs + (sweeps - 1) * SweepLag; lead++)
            for (int s = 0; s < sweeps; s++)
                if (lead - s * SweepLag is var slab && slab >= 0 && slab < slabs) tasks.Add((s, slab));
        // Tasks are claimed in order by running workers, and each waits only for tasks claimed before it,
        // which are being worked on: the wavefront cannot stall however few workers the pool grants.
        OneAtATime.For(tasks.Count, t =>
        {
            var (sweep, a) = tasks[t];
            // Rows are taken up and announced a block at a time: a row of blocks is far quicker to sweep
            // than a wait and an announcement are to make.
            for (int from = 0; from < rows; from += RowsPerStep)
            {
                int end = Math.Min(rows, from + RowsPerStep), needed = Math.Min(rows, end + 1);
                if (a > 0) WaitForRows(finishedRows[sweep], a - 1, needed);
                if (sweep > 0) WaitForRows(finishedRows[sweep - 1], Math.Min(a + 1, slabs - 1), needed);
                for (int b = from; b < end; b++) SweepRow(land, a, b);
                Volatile.Write(ref finishedRows[sweep][a], end);
            }
        });
    }

    private static void WaitForRows(int[] finishedRows, int slab, int rows)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref finishedRows[slab]) < rows) spin.SpinOnce(sleep1Threshold: -1);
    }

    /// <summary>The blocks (a, b, k) for every k, lowest first.</summary>
    private static void SweepRow(LandCellType[,,] land, int a, int b)
    {
        int lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var cells = land.Cells();
        var table = Survivors;
        var columnA = cells.Slice((a * lengthZ + b) * lengthY, lengthY);
        var columnB = cells.Slice(((a + 1) * lengthZ + b) * lengthY, lengthY);
        var columnC = cells.Slice((a * lengthZ + b + 1) * lengthY, lengthY);
        var columnD = cells.Slice(((a + 1) * lengthZ + b + 1) * lengthY, lengthY);
        int lower = Level(columnA[0], columnB[0], columnC[0], columnD[0]);
        for (int k = 0; k < lengthY - 1; k++)
        {
            // Blocks all air or all solid stay as they are: skip sixteen at a time while the four columns
            // go on as uniform as the level below.
            while ((lower == 0 || lower == A0 + B0 + C0 + D0) && k + Vector128<byte>.Count < lengthY
                && Uniform(columnA, columnB, columnC, columnD, k + 1, solid: lower != 0))
                k += Vector128<byte>.Count;
            if (k >= lengthY - 1) break;
            int mask = lower | Level(columnA[k + 1], columnB[k + 1], columnC[k + 1], columnD[k + 1]) << 4;
            int kept = table[mask];
            if (kept != mask)
            {
                int cleared = mask & ~kept;
                if ((cleared & A0) != 0) columnA[k] = LandCellType.Empty;
                if ((cleared & B0) != 0) columnB[k] = LandCellType.Empty;
                if ((cleared & C0) != 0) columnC[k] = LandCellType.Empty;
                if ((cleared & D0) != 0) columnD[k] = LandCellType.Empty;
                if ((cleared & A1) != 0) columnA[k + 1] = LandCellType.Empty;
                if ((cleared & B1) != 0) columnB[k + 1] = LandCellType.Empty;
                if ((cleared & C1) != 0) columnC[k + 1] = LandCellType.Empty;
                if ((cleared & D1) != 0) columnD[k + 1] = LandCellType.Empty;
            }
            lower = kept >> 4;
        }
    }

    /// <summary>Whether the sixteen levels from <paramref name="from"/> are solid (or empty) in all four columns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Uniform(Span<LandCellType> a, Span<LandCellType> b, Span<LandCellType> c, Span<LandCellType> d, int from, bool solid)
    {
        var va = Vector128.Create(MemoryMarshal.AsBytes(a.Slice(from, Vector128<byte>.Count)));
        var vb = Vector128.Create(MemoryMarshal.AsBytes(b.Slice(from, Vector128<byte>.Count)));
        var vc = Vector128.Create(MemoryMarshal.AsBytes(c.Slice(from, Vector128<byte>.Count)));
        var vd = Vector128.Create(MemoryMarshal.AsBytes(d.Slice(from, Vector128<byte>.Count)));
        if (!solid) return (va | vb | vc | vd) == Vector128<byte>.Zero;
        var zero = Vector128<byte>.Zero;
        return !Vector128.EqualsAny(va, zero) && !Vector128.EqualsAny(vb, zero) && !Vector128.EqualsAny(vc, zero) && !Vector128.EqualsAny(vd, zero);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Level(LandCellType a, LandCellType b, LandCellType c, LandCellType d) =>
        (a != LandCellType.Empty ? A0 : 0) | (b != LandCellType.Empty ? B0 : 0)
        | (c != LandCellType.Empty ? C0 : 0) | (d != LandCellType.Empty ? D0 : 0);

    private static byte[] BuildTable()
    {
        var table = new byte[256];
        for (int mask = 0; mask < 256; mask++) table[mask] = (byte)ApplyRules(mask);
        return table;
    }

    /// <summary>The ten rules in their order, each applied to what the previous ones left.</summary>
    internal static int ApplyRules(int m)
    {
        bool Solid(int cell) => (m & cell) != 0;
        // Rules 1 and 2: the lower face.
        if (!Solid(A0) && Solid(B0) && Solid(C0) && !Solid(D0)) m &= ~(B0 | C0);
        if (Solid(A0) && !Solid(B0) && !Solid(C0) && Solid(D0)) m &= ~D0;
        // Rules 3 and 4: the face at z = b.
        if (!Solid(A0) && Solid(B0) && Solid(A1) && !Solid(B1)) m &= ~(B0 | A1);
        if (Solid(A0) && !Solid(B0) && !Solid(A1) && Solid(B1)) m &= ~B1;
        // Rules 5 and 6: the face at x = a.
        if (!Solid(A0) && Solid(C0) && Solid(A1) && !Solid(C1)) m &= ~(C0 | A1);
        if (Solid(A0) && !Solid(C0) && !Solid(A1) && Solid(C1)) m &= ~C1;
        // Rules 7 to 10: the block's space diagonals.
        if (m == (A0 | D1)) m &= ~D1;
        if (m == (D0 | A1)) m = 0;
        if (m == (B0 | C1)) m = 0;
        if (m == (C0 | B1)) m = 0;
        return m;
    }
}
