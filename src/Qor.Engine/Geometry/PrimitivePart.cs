using System.Numerics;

namespace Qor.Engine.Geometry;

/// <summary>
/// One solid of a generated mesh. <see cref="Size"/> is the full extent along each axis: a box's sides, a
/// sphere's diameters, and for a cylinder or cone the base's diameters (x, z) and the height (y).
/// <see cref="Offset"/> is the centre of a box or sphere and the centre of the base of a cylinder or cone;
/// the part is turned by <see cref="Rotation"/> about that point.
/// </summary>
public sealed record PrimitivePart
{
    public PrimitiveShape Shape;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset;
    public Quaternion Rotation = Quaternion.Identity;
    public Color Color = Color.White;

    /// <summary>Sides around a round shape (at least 3); a sphere has half as many rings.</summary>
    public int Segments = 8;
}
