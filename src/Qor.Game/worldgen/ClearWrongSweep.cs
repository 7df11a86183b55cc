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

    /// <summary>Slabs of blocks a tile spans.</summary>
    private const int TileSlabs = 16;

    /// <summary>Diagonals (a + b) of rows of blocks a tile spans.</summary>
    private const int TileDiagonals = 48;

    /// <summary>The surviving mask of every block mask.</summary>
    internal static readonly byte[] Survivors = BuildTable();

    /// <summary>Makes <paramref name="sweeps"/> sweeps, each over what the one before left.</summary>
    public static void Run(LandCellType[,,] land, int sweeps) => Run(land, sweeps, TileSlabs, TileDiagonals);

    /// <summary>
    /// Erodes every column (<see cref="LandExtension.Erosion(LandCellType[,,], int)"/>'s gap closing) and then
    /// makes <paramref name="sweeps"/> sweeps, as if one after the other: the first sweep erodes each column
    /// just before its first block there, while its cells are in the cache, instead of a pass of its own.
    /// </summary>
    /// <returns>False, with nothing done, for grids too thin for any block.</returns>
    public static bool ErodeAndRun(LandCellType[,,] land, int sweeps, int downLimit) => Run(land, sweeps, TileSlabs, TileDiagonals, downLimit);

    /// <remarks>
    /// A row of blocks (a, b) shares cells with earlier rows only in slab a itself and in rows b - 1 to b + 1
    /// of slab a - 1; every other earlier row touches other cells and commutes with it. Named by its slab a
    /// and its diagonal a + b, a row so depends only on rows of lower or equal slab and diagonal, and a later
    /// sweep's row (a, b) on the sweep before's rows up to slab a + 1, diagonal a + b + 2. The rows are cut
    /// into tiles of slabs by diagonals (a later sweep's tiles shifted by one slab and two diagonals per
    /// sweep, so that each waits for one tile of the sweep before), and a tile is swept, rows in the written
    /// order, once the tiles left of it, below it and under it in the sweep before are done. Tiles no such
    /// chain links are never working on cells in common, so the grid ends exactly as the sweeps one after
    /// the other in the written order leave it, and no core waits for a particular other one: whichever tile
    /// is free is taken up.
    /// </remarks>
    /// <param name="erosionDownLimit">When given, the columns are eroded with this limit first (<see cref="ErodeAndRun"/>).</param>
    /// <remarks>
    /// The erosion reads and writes each column alone, so it only has to come before every block that
    /// reads the column. Column (x, z) is read by the rows (x - 1 .. x, z - 1 .. z), and the first of them
    /// in any order the sweeps allow is row (x - 1, z - 1) (row 0 for the grid's first slab and row): its
    /// slab and diagonal are the smallest, so the others are in its tile after it or in tiles that wait for
    /// it. The first sweep erodes each row's columns just before the row.
    /// </remarks>
    internal static bool Run(LandCellType[,,] land, int sweeps, int tileSlabs, int tileDiagonals, int? erosionDownLimit = null)
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        if (lengthX < 2 || lengthZ < 2 || lengthY < 2 || sweeps < 1) return false;
        int slabs = lengthX - 1, rows = lengthZ - 1;
        int tilesX = (slabs + sweeps - 1 + tileSlabs - 1) / tileSlabs;
        int tilesD = (slabs + rows - 1 + 2 * (sweeps - 1) + tileDiagonals - 1) / tileDiagonals;
        TileWavefront.For(sweeps, tilesX, tilesD, (sweep, i, j) =>
        {
            int firstSlab = i * tileSlabs - sweep, firstDiagonal = j * tileDiagonals - 2 * sweep;
            bool erode = sweep == 0 && erosionDownLimit is not null;
            for (int a = Math.Max(0, firstSlab); a < Math.Min(slabs, firstSlab + tileSlabs); a++)
            {
                int end = Math.Min(rows, firstDiagonal + tileDiagonals - a);
                for (int b = Math.Max(0, firstDiagonal - a); b < end; b++)
                {
                    if (erode) ErodeFirstReadBy(land, a, b, erosionDownLimit!.Value);
                    SweepRow(land, a, b);
                }
            }
        });
        return true;
    }

    /// <summary>Erodes the columns whose first reader is row (a, b): (a + 1, b + 1), and for the first slab and row also those at x = 0 and z = 0.</summary>
    private static void ErodeFirstReadBy(LandCellType[,,] land, int a, int b, int downLimit)
    {
        var cells = land.Cells();
        int lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        for (int x = a == 0 ? 0 : a + 1; x <= a + 1; x++)
            for (int z = b == 0 ? 0 : b + 1; z <= b + 1; z++)
                LandExtension.ErodeColumn(cells.Slice((x * lengthZ + z) * lengthY, lengthY), downLimit);
    }

    /// <summary>The blocks (a, b, k) for every k, lowest first.</summary>
    // An island is shaped and meshed once per process: its hot loops are compiled fully at their first
    // call instead of first quickly and replaced midway, which all cores would otherwise run at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
