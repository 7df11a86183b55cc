namespace Qor.Engine.Geometry;

/// <summary>An RGBA colour of four bytes, the form meshes store per vertex.</summary>
public record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
