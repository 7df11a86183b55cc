/*
 * Selects which solid Primitives builds, and so whether Offset marks its centre or base.
 */
namespace Qor.Engine.Geometry;

public enum PrimitiveShape
{
    Box,
    Cylinder,
    Cone,
    Sphere,
}
