/*
 * Stores a box as centre and size and works out its corners on each call. Tests compare corners
 * axis by axis, while merging takes the outer corners and turns them back into centre and size. A
 * default value is a point at the origin, so growing a box from it keeps the origin inside.
 */
using System.Numerics;

namespace Qor.Engine.Geometry;

/// <summary>An axis-aligned box given by its centre and size; containment includes the faces.</summary>
public record struct Bounds(Vector3 Center, Vector3 Size)
{
    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        // Two boxes overlap only if their ranges meet on all three axes; boxes that merely touch
        // count.
        Vector3 min = Min, max = Max, omin = other.Min, omax = other.Max;
        return min.X <= omax.X && max.X >= omin.X
            && min.Y <= omax.Y && max.Y >= omin.Y
            && min.Z <= omax.Z && max.Z >= omin.Z;
    }

    /// <summary>The smallest box holding this one and <paramref name="point"/>.</summary>
    public readonly Bounds Encapsulate(Vector3 point) =>
        FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public readonly Bounds Encapsulate(Bounds other) =>
        FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The axis-aligned box around this box after an affine transform.</summary>
    public readonly Bounds Transformed(in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(Center, matrix);
        var e = Extents;
        // Absolute values add up how far each local half-size can reach along a new axis, whatever
        // its sign. Half-sizes (2, 1, 1) turned 90 degrees about z become (1, 2, 1).
        var extents = new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}
