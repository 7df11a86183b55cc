using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace SL;

/// <summary>
/// Which faces of a land's solid cells meet air (or the grid's far edges), for a block of cells up a column
/// at a time: a column's cells between its lowest and its top one have both vertical neighbours in the
/// column, so they are compared a vector at a time; the lowest and the top cell, and every cell of columns
/// too short for a vector, one by one. Only faces towards the grid's near edges (x, y or z below 0) are
/// never made.
/// </summary>
internal readonly ref struct ColumnBlocks
{
    /// <summary>Cells per block.</summary>
    public const int Length = 32;

    private readonly ReadOnlySpan<LandCellType> cells;
    private readonly ref byte first;
    private readonly int lengthX, lengthZ, lengthY;

    public ColumnBlocks(LandCellType[,,] land)
    {
        cells = land.Cells();
        first = ref MemoryMarshal.GetReference(MemoryMarshal.AsBytes(cells));
        (lengthX, lengthZ, lengthY) = (land.GetLength(0), land.GetLength(1), land.GetLength(2));
        ByVectors = Vector256.IsHardwareAccelerated && lengthY >= Length + 2;
    }

    /// <summary>Whether columns go by <see cref="Block"/> between their lowest and top cell; otherwise every cell by <see cref="Cell"/>.</summary>
    public bool ByVectors { get; }

    /// <summary>The parts a column is taken in, up from its lowest cell (<see cref="Part"/>).</summary>
    public int Parts => ByVectors ? 2 + (lengthY - 2 + Length - 1) / Length : lengthY;

    /// <summary>
    /// The faces of part <paramref name="part"/> of column (x, z), from cell <paramref name="y"/> up: by
    /// vectors the lowest cell, the blocks between, the top cell; otherwise cell by cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FaceMasks Part(int x, int z, int part, out int y)
    {
        if (!ByVectors) return Cell(x, z, y = part);
        if (part == 0) return Cell(x, z, y = 0);
        y = 1 + (part - 1) * Length;
        if (y < lengthY - 1) return Block(x, z, y);
        return Cell(x, z, y = lengthY - 1);
    }

    /// <summary>
    /// The faces of cells [x, z, y] to [x, z, y + 31], from 1 up to the top's neighbour: a block that would
    /// reach past it is moved down to end there and holds only the cells from y up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FaceMasks Block(int x, int z, int y)
    {
        int start = Math.Min(y, lengthY - 1 - Length), cell = (x * lengthZ + z) * lengthY + start;
        uint solid = ~Vector256.Equals(Load(cell), Vector256<byte>.Zero).ExtractMostSignificantBits() & uint.MaxValue << (y - start);
        if (solid == 0) return default;
        int slab = lengthZ * lengthY;
        var faces = new FaceMasks(
            solid & Air(cell + 1),
            solid & Air(cell - 1),
            z == lengthZ - 1 ? solid : solid & Air(cell + lengthY),
            z == 0 ? 0 : solid & Air(cell - lengthY),
            x == lengthX - 1 ? solid : solid & Air(cell + slab),
            x == 0 ? 0 : solid & Air(cell - slab));
        // Bit i of a moved block is cell start + i: shifted so that bit 0 is cell y again.
        return start == y ? faces : faces.Shifted(y - start);
    }

    /// <summary>The faces of cell [x, z, y] alone, in bit 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FaceMasks Cell(int x, int z, int y)
    {
        int cell = (x * lengthZ + z) * lengthY + y, slab = lengthZ * lengthY;
        if (cells[cell] == LandCellType.Empty) return default;
        return new FaceMasks(
            y == lengthY - 1 || cells[cell + 1] == LandCellType.Empty ? 1u : 0,
            y > 0 && cells[cell - 1] == LandCellType.Empty ? 1u : 0,
            z == lengthZ - 1 || cells[cell + lengthY] == LandCellType.Empty ? 1u : 0,
            z > 0 && cells[cell - lengthY] == LandCellType.Empty ? 1u : 0,
            x == lengthX - 1 || cells[cell + slab] == LandCellType.Empty ? 1u : 0,
            x > 0 && cells[cell - slab] == LandCellType.Empty ? 1u : 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<byte> Load(int cell) => Vector256.LoadUnsafe(ref first, (nuint)cell);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Air(int cell) => Vector256.Equals(Load(cell), Vector256<byte>.Zero).ExtractMostSignificantBits();
}
