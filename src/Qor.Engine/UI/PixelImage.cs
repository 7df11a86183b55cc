using Qor.Engine.Geometry;

namespace Qor.Engine.UI;

/// <summary>
/// Pixels the game fills (a map thumbnail, say), shown by an <see cref="Image"/>. Rows run from the top;
/// after changing <see cref="Pixels"/> in place, call <see cref="MarkChanged"/> so the host uploads them again.
/// </summary>
public sealed class PixelImage
{
    /// <summary>The largest side accepted, so that a wrong size cannot take all the memory.</summary>
    public const int MaxSide = 4096;

    public PixelImage(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image is 1 to {MaxSide} pixels on each side, not {width}x{height}.");
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }

    /// <summary>Counts changes, so that the host knows when to upload.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} image.");
        Pixels[y * Width + x] = color;
    }

    public void MarkChanged() => Version++;
}
