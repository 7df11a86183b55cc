using System.Numerics;
using Qor.Engine.Geometry;
using Qor.Engine.Imaging;

namespace SL;

/// <summary>
/// A top-down picture of an island, north (+z) at the top and east (+x) to the right: one pixel per
/// <see cref="ColumnsPerPixel"/> by <see cref="ColumnsPerPixel"/> land columns, rows from the top.
/// </summary>
public sealed class IslandPreview
{
    private readonly int lengthX, lengthZ;
    private readonly float xzStep;

    internal IslandPreview(int width, int height, int columnsPerPixel, int lengthX, int lengthZ, int xzStep)
    {
        this.lengthX = lengthX;
        Width = width;
        Height = height;
        ColumnsPerPixel = columnsPerPixel;
        this.lengthZ = lengthZ;
        this.xzStep = xzStep;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Land columns along each side of one pixel: 1 unless the island is wider than the picture may be.</summary>
    public int ColumnsPerPixel { get; }

    public Color32[] Pixels { get; }

    public Color32 this[int column, int row] => Pixels[row * Width + column];

    /// <summary>
    /// The pixel that shows the island-space position <paramref name="position"/>, or false when it lies off
    /// the island's grid.
    /// </summary>
    public bool TryPixelOf(Vector3 position, out int column, out int row)
    {
        column = row = -1;
        float x = position.X / xzStep, z = position.Z / xzStep;
        // Written so that NaN fails too.
        if (!(x >= 0 && x < lengthX && z >= 0 && z < lengthZ)) return false;
        column = (int)x / ColumnsPerPixel;
        row = (lengthZ - 1 - (int)z) / ColumnsPerPixel;
        return true;
    }

    /// <summary>Paints a one-pixel dot where each position lies; positions off the grid are skipped.</summary>
    public void MarkDots(IEnumerable<Vector3> positions, Color32 colour)
    {
        foreach (var position in positions)
            if (TryPixelOf(position, out int column, out int row)) Pixels[row * Width + column] = colour;
    }

    /// <summary>Writes the picture as a PNG.</summary>
    public void WritePng(Stream output) => PngWriter.Write(output, Pixels, Width, Height);

    /// <summary>A fingerprint of the pixels (red, green, blue of each, row by row), to pin a picture in tests.</summary>
    public ulong PixelHash()
    {
        var hash = new Fnv1a();
        foreach (var pixel in Pixels)
        {
            hash.Add(pixel.R);
            hash.Add(pixel.G);
            hash.Add(pixel.B);
        }
        return hash.Value;
    }
}
