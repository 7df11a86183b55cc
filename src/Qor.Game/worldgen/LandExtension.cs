using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// Operations on land grids: three-dimensional arrays of cells indexed [x, z, y], y varying fastest. Grids
/// are changed in place; the operations that return a grid return the one they were given.
/// </summary>
public static class LandExtension
{
    /// <summary>Elements with at least this many columns are worked on by several threads.</summary>
    internal const int ParallelColumns = 128 * 128;

    public static bool IsEmpty(LandCellType type) => type == LandCellType.Empty;

    public static bool Contain(this LandCellType[,,] land, LandPoint point) => land.Contain(point.X, point.Z, point.Y);

    public static bool Contain(this LandCellType[,,] land, int x, int z, int y) =>
        (uint)x < (uint)land.GetLength(0) && (uint)z < (uint)land.GetLength(1) && (uint)y < (uint)land.GetLength(2);

    public static LandCellType GetValueOrEmpty(this LandCellType[,,] land, LandPoint point) =>
        land.GetValueOrEmpty(point.X, point.Z, point.Y);

    public static LandCellType GetValueOrEmpty(this LandCellType[,,] land, int x, int z, int y) =>
        land.Contain(x, z, y) ? land[x, z, y] : LandCellType.Empty;

    public static bool TrySetValueOrEmpty(this LandCellType[,,] land, LandPoint point, LandCellType type)
    {
        if (!land.Contain(point)) return false;
        land[point.X, point.Z, point.Y] = type;
        return true;
    }

    public static LandCellType[,,] Add(this LandCellType[,,] land, LandCellType[,,] element, int xOffset, int zOffset, int yOffset) =>
        land.AddElementToLand(element, xOffset, zOffset, yOffset, false);

    public static LandCellType[,,] Remove(this LandCellType[,,] land, LandCellType[,,] element, int xOffset, int zOffset, int yOffset) =>
        land.AddElementToLand(element, xOffset, zOffset, yOffset, true);

    /// <summary>
    /// Stamps the element's solid cells into the land at the offset: they clear the land when
    /// <paramref name="inverse"/> is true and write their own value otherwise. Empty element cells never change
    /// the land; whatever falls outside it is dropped.
    /// </summary>
    public static LandCellType[,,] AddElementToLand(this LandCellType[,,] land, LandCellType[,,] element, int xOffset, int zOffset, int yOffset, bool inverse)
    {
        // Only the overlap can change anything, and every element cell has its own target, so clipping the
        // ranges first gives the same land as testing every cell.
        var (i0, i1) = Overlap(xOffset, element.GetLength(0), land.GetLength(0));
        var (j0, j1) = Overlap(zOffset, element.GetLength(1), land.GetLength(1));
        var (k0, k1) = Overlap(yOffset, element.GetLength(2), land.GetLength(2));
        if (i0 >= i1 || j0 >= j1 || k0 >= k1) return land;
        // Each element slab i writes its own land slab, so the slabs of a large element (the island's base)
        // are stamped side by side.
        if ((long)(i1 - i0) * (j1 - j0) >= ParallelColumns)
            Parallel.For(i0, i1, i => StampSlab(land, element, i, j0, j1, k0, k1, xOffset, zOffset, yOffset, inverse));
        else
            for (int i = i0; i < i1; i++) StampSlab(land, element, i, j0, j1, k0, k1, xOffset, zOffset, yOffset, inverse);
        return land;
    }

    private static void StampSlab(LandCellType[,,] land, LandCellType[,,] element, int i, int j0, int j1, int k0, int k1,
        int xOffset, int zOffset, int yOffset, bool inverse)
    {
        int landZ = land.GetLength(1), landY = land.GetLength(2);
        int elementZ = element.GetLength(1), elementY = element.GetLength(2);
        var target = land.Cells();
        ReadOnlySpan<LandCellType> source = element.Cells();
        for (int j = j0; j < j1; j++)
        {
            var from = source.Slice((i * elementZ + j) * elementY + k0, k1 - k0);
            var to = target.Slice(((xOffset + i) * landZ + zOffset + j) * landY + yOffset + k0, k1 - k0);
            for (int k = 0; k < from.Length; k++)
                if (from[k] != LandCellType.Empty) to[k] = inverse ? LandCellType.Empty : from[k];
        }
    }

    public static LandCellType[,,] Grow(this LandCellType[,,] land, LandCellType[,,] element, int xOffset, int zOffset) =>
        land.Grow(element, xOffset, zOffset, false);

    public static LandCellType[,,] Erase(this LandCellType[,,] land, LandCellType[,,] element, int xOffset, int zOffset) =>
        land.Grow(element, xOffset, zOffset, true);

    /// <summary>
    /// Piles each solid element cell onto the top surface of its target column (or, inverse, peels the top
    /// solid cell off). Only the number of solid cells per element column matters, not their height.
    /// </summary>
    public static LandCellType[,,] Grow(this LandCellType[,,] land, LandCellType[,,] element, int xOffset, int zOffset, bool inverse)
    {
        GrowSlabs(land, element, xOffset, zOffset, inverse, 0, land.GetLength(0));
        return land;
    }

    /// <summary>
    /// <see cref="Grow(LandCellType[,,], LandCellType[,,], int, int, bool)"/> on the target columns of land
    /// slabs [<paramref name="xFrom"/>, <paramref name="xTo"/>) only. Growing reads and writes nothing but
    /// each target column, so disjoint slab ranges may grow side by side.
    /// </summary>
    // An island is shaped and meshed once per process: its hot loops are compiled fully at their first
    // call instead of first quickly and replaced midway, which all cores would otherwise run at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void GrowSlabs(LandCellType[,,] land, LandCellType[,,] element, int xOffset, int zOffset, bool inverse, int xFrom, int xTo)
    {
        int landZ = land.GetLength(1), landY = land.GetLength(2);
        int elementZ = element.GetLength(1), elementY = element.GetLength(2);
        var (i0, i1) = Overlap(xOffset, element.GetLength(0), land.GetLength(0));
        var (j0, j1) = Overlap(zOffset, elementZ, landZ);
        i0 = Math.Max(i0, xFrom - xOffset);
        i1 = Math.Min(i1, xTo - xOffset);
        var target = land.Cells();
        ReadOnlySpan<LandCellType> source = element.Cells();
        for (int i = i0; i < i1; i++)
            for (int j = j0; j < j1; j++)
            {
                var from = source.Slice((i * elementZ + j) * elementY, elementY);
                var column = target.Slice(((xOffset + i) * landZ + zOffset + j) * landY, landY);
                if (inverse) EraseColumn(column, from);
                else GrowColumn(column, from);
            }
    }

    public static LandCellType[,,] Erosion(this LandCellType[,,] element) => element.Erosion(WGConfig.I.ErosionDownLimit);

    /// <summary>
    /// Closes gaps lower than <paramref name="downLimit"/> cells under overhangs by lowering what lies above
    /// them, then removes edge- and corner-only contacts (<see cref="ClearWrong"/>).
    /// </summary>
    public static LandCellType[,,] Erosion(this LandCellType[,,] element, int downLimit)
    {
        // Erosion moves cells within their own column only: the clean-up's first sweep erodes each column
        // just before it first reads it, while its cells are in the cache.
        if (ClearWrongSweep.ErodeAndRun(element, sweeps: 2, downLimit)) return element;
        // Grids too thin for any block of the clean-up are only eroded.
        int columns = element.GetLength(0) * element.GetLength(1), height = element.GetLength(2);
        var cells = element.Cells();
        for (int c = 0; c < columns && height > 0; c++) ErodeColumn(cells.Slice(c * height, height), downLimit);
        return element;
    }

    /// <summary>Removes solid cells that touch the rest only along an edge or at a corner (two sweeps of 2 x 2 x 2 blocks).</summary>
    public static LandCellType[,,] ClearWrong(this LandCellType[,,] element)
    {
        ClearWrongSweep.Run(element, sweeps: 2);
        return element;
    }

    /// <summary>The element indices [from, to) whose targets at <paramref name="offset"/> lie inside 0 to <paramref name="landLength"/>.</summary>
    private static (int From, int To) Overlap(int offset, int elementLength, int landLength) =>
        (Math.Max(0, -offset), Math.Min(elementLength, landLength - offset));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void GrowColumn(Span<LandCellType> column, ReadOnlySpan<LandCellType> from)
    {
        // The cell a solid element cell lands on is the highest empty cell at or below the scan's start whose
        // lower neighbour is solid (or the floor): the floor of the run of empty cells around the highest
        // empty one, found by two vectorised searches instead of a scan cell by cell from the top. Placing a
        // cell at y only changes whether y + 1 qualifies; everything higher stayed unqualified, so each search
        // may resume just above the previous placement.
        int start = column.Length - 1;
        foreach (var value in from)
        {
            if (value == LandCellType.Empty) continue;
            int empty = ColumnSearch.LastEmpty(column, start + 1);
            if (empty < 0) return;
            int y = ColumnSearch.LastSolid(column, empty) + 1;
            column[y] = value;
            start = Math.Min(column.Length - 1, y + 1);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EraseColumn(Span<LandCellType> column, ReadOnlySpan<LandCellType> from)
    {
        // Clearing y - 1 only changes whether y - 1 itself qualifies next, so the next scan resumes there.
        int start = column.Length - 1;
        foreach (var value in from)
        {
            if (value == LandCellType.Empty) continue;
            int y = start;
            while (y >= 1 && !(column[y] == LandCellType.Empty && column[y - 1] != LandCellType.Empty)) y--;
            if (y < 1) return;
            column[y - 1] = LandCellType.Empty;
            start = y - 1;
        }
    }

    /// <remarks>
    /// Going up the column, only the lowest empty cell of each run of empty cells (the floor of a gap) may
    /// take a cell from above, so the walk jumps from floor to floor with vectorised searches: to the next
    /// empty cell, and past the rest of a gap. Solid cells and the upper cells of gaps are left as the
    /// cell-by-cell walk leaves them.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void ErodeColumn(Span<LandCellType> column, int downLimit)
    {
        int y = 0;
        while (y < column.Length)
        {
            y = ColumnSearch.NextEmpty(column, y);
            if (y < 0) return;
            if (y > 0 && column[y - 1] == LandCellType.Empty)
            {
                // Inside a gap: nothing changes until the next solid cell.
                y = ColumnSearch.NextSolid(column, y);
                if (y < 0) return;
                continue;
            }
            for (int l = 1; l < downLimit && y + l < column.Length; l++)
            {
                if (column[y + l] == LandCellType.Empty) continue;
                column[y] = column[y + l];
                column[y + l] = LandCellType.Empty;
                break;
            }
            y++;
        }
    }
}
