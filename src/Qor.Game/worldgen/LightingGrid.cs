namespace SL;

/// <summary>
/// Brightness per cell, 0 to 1, indexed [x, z, y]. Every value the lighting gives is a whole number of
/// hundredths (a hundredth of the lit cells around a dark cell, at most 0.8, and 1 under the open sky), so a
/// cell keeps its hundredths in one byte and reads back as hundredths / 100f: the largest island's grid is
/// 128 MB instead of half a gigabyte of floats, and the lighting writes a quarter of the memory.
/// </summary>
public sealed class LightingGrid
{
    /// <summary>The value of each number of hundredths, as hundredths / 100f.</summary>
    private static readonly float[] Values = [.. Enumerable.Range(0, 256).Select(h => h / 100f)];

    private readonly byte[] hundredths;
    private readonly int lengthX, lengthZ, lengthY;

    public LightingGrid(int lengthX, int lengthZ, int lengthY)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(lengthX);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthZ);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthY);
        (this.lengthX, this.lengthZ, this.lengthY) = (lengthX, lengthZ, lengthY);
        hundredths = new byte[checked(lengthX * lengthZ * lengthY)];
    }

    /// <summary>The cells along x (0), z (1) or y (2), as for the grid's [x, z, y] indexing.</summary>
    public int GetLength(int dimension) => dimension switch
    {
        0 => lengthX,
        1 => lengthZ,
        2 => lengthY,
        _ => throw new ArgumentOutOfRangeException(nameof(dimension), dimension, "a lighting grid has dimensions 0 (x), 1 (z) and 2 (y)"),
    };

    public int Length => hundredths.Length;

    public float this[int x, int z, int y] => Values[hundredths[Index(x, z, y)]];

    /// <summary>Every cell's hundredths in [x, z, y] order, y fastest.</summary>
    internal Span<byte> Hundredths => hundredths;

    /// <summary>The value of <paramref name="cellHundredths"/> hundredths, as a cell reads back.</summary>
    internal static float ValueOf(byte cellHundredths) => Values[cellHundredths];

    /// <summary>Sets every cell to <paramref name="cellHundredths"/> hundredths (at most 100).</summary>
    public void Fill(int cellHundredths)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cellHundredths);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(cellHundredths, 100);
        hundredths.AsSpan().Fill((byte)cellHundredths);
    }

    private int Index(int x, int z, int y)
    {
        if ((uint)x >= (uint)lengthX || (uint)z >= (uint)lengthZ || (uint)y >= (uint)lengthY)
            throw new IndexOutOfRangeException($"cell ({x}, {z}, {y}) lies outside the {lengthX} x {lengthZ} x {lengthY} lighting grid");
        return (x * lengthZ + z) * lengthY + y;
    }
}
