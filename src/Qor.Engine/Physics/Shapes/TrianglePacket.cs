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
    // In this order: Get reads a lane's nine floats by their places.
    private V v0X, v0Y, v0Z, e1X, e1Y, e1Z, e2X, e2Y, e2Z;

    /// <remarks>Plain loads of the nine floats (lanes are four apart): a lane picked at run time out of a vector goes through memory anyway.</remarks>
    public readonly void Get(int lane, out Vector3 v0, out Vector3 e1, out Vector3 e2)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)lane, 3u, nameof(lane));
        ref float at = ref Unsafe.Add(ref Unsafe.As<V, float>(ref Unsafe.AsRef(in v0X)), lane);
        v0 = new Vector3(at, Unsafe.Add(ref at, 4), Unsafe.Add(ref at, 8));
        e1 = new Vector3(Unsafe.Add(ref at, 12), Unsafe.Add(ref at, 16), Unsafe.Add(ref at, 20));
        e2 = new Vector3(Unsafe.Add(ref at, 24), Unsafe.Add(ref at, 28), Unsafe.Add(ref at, 32));
    }

    // Inlined: the builder's loops call it per item, and as a call it would run unoptimised first code until the
    // runtime's one background compiler gets to it, long after a generation has passed it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    /// The stored corners and edges are finite, so the processor's plain min and max give the exact extents.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int BoxesMeet(V minX, V minY, V minZ, V maxX, V maxY, V maxZ)
    {
        V meet = Vector128.LessThanOrEqual(v0X + Vector128.MinNative(Vector128.MinNative(e1X, e2X), V.Zero), maxX)
            & Vector128.GreaterThanOrEqual(v0X + Vector128.MaxNative(Vector128.MaxNative(e1X, e2X), V.Zero), minX)
            & Vector128.LessThanOrEqual(v0Y + Vector128.MinNative(Vector128.MinNative(e1Y, e2Y), V.Zero), maxY)
            & Vector128.GreaterThanOrEqual(v0Y + Vector128.MaxNative(Vector128.MaxNative(e1Y, e2Y), V.Zero), minY)
            & Vector128.LessThanOrEqual(v0Z + Vector128.MinNative(Vector128.MinNative(e1Z, e2Z), V.Zero), maxZ)
            & Vector128.GreaterThanOrEqual(v0Z + Vector128.MaxNative(Vector128.MaxNative(e1Z, e2Z), V.Zero), minZ);
        return (int)meet.ExtractMostSignificantBits();
    }

    /// <summary>
    /// <see cref="Intersect.RayTriangle"/> on every lane, with the same operations in the same order.
    /// Returns the lanes hit within <paramref name="maxDistance"/> as bits, their distances in <paramref name="distance"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
    /// <summary>
    /// The lanes whose face plane a sphere of <paramref name="radius"/> at <paramref name="center"/>, moved along the
    /// unit <paramref name="direction"/> by up to <paramref name="reach"/>, may meet. A lane left out is one that
    /// <see cref="SphereSweep.Triangle"/> misses at its first tests, which all four lanes take here at once: a face
    /// seen from behind or along, a sphere wholly behind the plane, or a plane out of reach. The margins lie far
    /// above the rounding of both computations, so a lane in doubt is kept for the exact test.
    /// </summary>
    public readonly int PlaneReachable(Vector3 center, float radius, Vector3 direction, float reach)
    {
        FacePlanes(center, out V nx, out V ny, out V nz, out V length, out V height, out V heightSlack);
        V approach = (Vector128.Create(direction.X) * nx + Vector128.Create(direction.Y) * ny + Vector128.Create(direction.Z) * nz) / length;
        V approachSlack = Vector128.Create(1e-5f);
        V r = Vector128.Create(radius);
        V fromBehind = Vector128.GreaterThan(approach, approachSlack);
        V wholeBehind = Vector128.LessThan(height, -r - heightSlack);
        // Clear of the plane, the sphere needs (height - radius) / -approach to reach it; an endless reach gives no answer (NaN or infinity fails).
        V clearance = height - r - heightSlack;
        V outOfReach = Vector128.GreaterThan(clearance, V.Zero)
            & Vector128.GreaterThan(clearance, (approachSlack - approach) * Vector128.Create(reach) * Vector128.Create(1.0001f));
        return ~(int)(fromBehind | wholeBehind | outOfReach).ExtractMostSignificantBits() & 0xF;
    }

    /// <summary>
    /// The lanes whose face plane passes closer than <paramref name="radius"/> to <paramref name="center"/>, on either side,
    /// give or take a margin far above rounding: no other triangle has a point that close. The margin also covers
    /// the rounding of a closest point computed at the corners' coordinates, which can be far from the origin.
    /// </summary>
    public readonly int PlaneWithin(Vector3 center, float radius)
    {
        FacePlanes(center, out _, out _, out _, out _, out V height, out V heightSlack);
        V size = Vector128.Abs(v0X) + Vector128.Abs(v0Y) + Vector128.Abs(v0Z)
            + Vector128.Abs(e1X) + Vector128.Abs(e1Y) + Vector128.Abs(e1Z) + Vector128.Abs(e2X) + Vector128.Abs(e2Y) + Vector128.Abs(e2Z);
        V far = Vector128.GreaterThan(Vector128.Abs(height), Vector128.Create(radius) + heightSlack + Vector128.Create(2e-5f) * size);
        return ~(int)far.ExtractMostSignificantBits() & 0xF;
    }

    /// <summary>
    /// Each lane's unscaled face normal and its length, and the height of <paramref name="center"/> over the face
    /// plane with a margin that bounds how far it may lie from the exact tests' own (normalised) computation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void FacePlanes(Vector3 center, out V nx, out V ny, out V nz, out V length, out V height, out V heightSlack)
    {
        nx = e1Y * e2Z - e1Z * e2Y;
        ny = e1Z * e2X - e1X * e2Z;
        nz = e1X * e2Y - e1Y * e2X;
        length = Vector128.Sqrt(nx * nx + ny * ny + nz * nz);
        V wx = Vector128.Create(center.X) - v0X, wy = Vector128.Create(center.Y) - v0Y, wz = Vector128.Create(center.Z) - v0Z;
        height = (wx * nx + wy * ny + wz * nz) / length;
        heightSlack = Vector128.Create(1e-5f) * (V.One + Vector128.Abs(wx) + Vector128.Abs(wy) + Vector128.Abs(wz));
    }
}
