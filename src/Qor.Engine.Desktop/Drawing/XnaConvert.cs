using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Qor.Engine.Desktop.Drawing;

/// <summary>The engine's numeric types as the window library's (same layouts, row vectors both).</summary>
internal static class XnaConvert
{
    public static XnaMatrix ToXna(in System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static XnaVector3 ToXna(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static XnaVector3 Rgb(Geometry.Color c) => new(c.R, c.G, c.B);

    public static XnaColor ToXna(Geometry.Color c) => new(
        Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    /// <summary>
    /// The colour with its alpha multiplied in, the form the sprite drawing under the widgets blends
    /// (without it a half-transparent panel would be drawn almost opaque).
    /// </summary>
    public static XnaColor Premultiplied(Geometry.Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public static XnaColor Premultiplied(Geometry.Color32 c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);
}
