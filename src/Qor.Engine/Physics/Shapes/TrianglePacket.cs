using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using V = System.Runtime.Intrinsics.Vector128<float>;

namespace Qor.Engine.Physics;

/// <summary>
/// Up to four triangles of one tree leaf as corner and two edges, one triangle per lane, so a ray meets
/// all of them in one pass. Unused lanes are all zero: their determinant is 0 and they are never hit.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TrianglePacket
{
    private V v0X, v0Y, v0Z, e1X, e1Y, e1Z, e2X, e2Y, e2Z;

    public readonly void Get(int lane, out Vector3 v0, out Vector3 e1, out Vector3 e2)
    {
        v0 = new Vector3(v0X[lane], v0Y[lane], v0Z[lane]);
        e1 = new Vector3(e1X[lane], e1Y[lane], e1Z[lane]);
        e2 = new Vector3(e2X[lane], e2Y[lane], e2Z[lane]);
    }

    public void Set(int lane, Vector3 v0, Vector3 e1, Vector3 e2)
    {
        // The nine vectors lie one after the other, so lane l of vector f is float 4f + l: plain stores,
        // where replacing an element picked at run time rebuilds the whole vector.
        var floats = MemoryMarshal.CreateSpan(ref Unsafe.As<V, float>(ref v0X), 9 * V.Count);
        floats[lane] = v0.X; floats[4 + lane] = v0.Y; floats[8 + lane] = v0.Z;
        floats[12 + lane] = e1.X; floats[16 + lane] = e1.Y; floats[20 + lane] = e1.Z;
        floats[24 + lane] = e2.X; floats[28 + lane] = e2.Y; floats[32 + lane] = e2.Z;
    }

    /// <summary>
    /// The lanes (as bits) whose triangle's box meets the box <paramref name="minX"/>..<paramref name="maxZ"/>
    /// (each bound in every lane). Boxes that touch count as meeting; unused lanes meet any box around the origin.
    /// </summary>
    public readonly int BoxesMeet(V minX, V minY, V minZ, V maxX, V maxY, V maxZ)
    {
        V meet = Vector128.LessThanOrEqual(v0X + Vector128.Min(Vector128.Min(e1X, e2X), V.Zero), maxX)
            & Vector128.GreaterThanOrEqual(v0X + Vector128.Max(Vector128.Max(e1X, e2X), V.Zero), minX)
            & Vector128.LessThanOrEqual(v0Y + Vector128.Min(Vector128.Min(e1Y, e2Y), V.Zero), maxY)
            & Vector128.GreaterThanOrEqual(v0Y + Vector128.Max(Vector128.Max(e1Y, e2Y), V.Zero), minY)
            & Vector128.LessThanOrEqual(v0Z + Vector128.Min(Vector128.Min(e1Z, e2Z), V.Zero), maxZ)
            & Vector128.GreaterThanOrEqual(v0Z + Vector128.Max(Vector128.Max(e1Z, e2Z), V.Zero), minZ);
        return (int)meet.ExtractMostSignificantBits();
    }

    /// <summary>
    /// <see cref="Intersect.RayTriangle"/> on every lane, with the same operations in the same order.
    /// Returns the lanes hit within <paramref name="maxDistance"/> as bits, their distances in <paramref name="distance"/>.
    /// </summary>
    public readonly int Raycast(in PacketRay ray, float maxDistance, out V distance)
    {
        V px = ray.DY * e2Z - ray.DZ * e2Y, py = ray.DZ * e2X - ray.DX * e2Z, pz = ray.DX * e2Y - ray.DY * e2X;
        V det = e1X * px + e1Y * py + e1Z * pz;
        V sx = ray.OX - v0X, sy = ray.OY - v0Y, sz = ray.OZ - v0Z;
        V u = sx * px + sy * py + sz * pz;
        V slack = Vector128.Create(Intersect.BarycentricSlack) * det;
        V qx = sy * e1Z - sz * e1Y, qy = sz * e1X - sx * e1Z, qz = sx * e1Y - sy * e1X;
        V v = ray.DX * qx + ray.DY * qy + ray.DZ * qz;
        distance = (e2X * qx + e2Y * qy + e2Z * qz) / det;
        V limit = det + slack;
        // det > 0 exactly when the ray meets the front face; NaN distances fail the comparisons.
        V hit = Vector128.GreaterThan(det, V.Zero)
            & Vector128.GreaterThanOrEqual(u, -slack) & Vector128.LessThanOrEqual(u, limit)
            & Vector128.GreaterThanOrEqual(v, -slack) & Vector128.LessThanOrEqual(u + v, limit)
            & Vector128.GreaterThanOrEqual(distance, V.Zero) & Vector128.LessThanOrEqual(distance, Vector128.Create(maxDistance));
        return (int)hit.ExtractMostSignificantBits();
    }
}
