using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Numerics.Vector3;

namespace Qor.Engine.Physics;

/// <summary>
/// Exact first-contact tests of a ray (unit direction) against simple solids. A ray that starts inside a
/// solid does not hit it: queries report entries, never exits.
/// </summary>
internal static class Intersect
{
    /// <summary>
    /// Relative slack on a triangle's barycentric bounds, so that a ray through a vertex or edge shared by
    /// welded triangles is caught by at least one of them despite rounding.
    /// </summary>
    public const float BarycentricSlack = 1e-4f;

    /// <summary>
    /// Moller-Trumbore against the front face of a triangle given as corner and two edges. The front is the
    /// side that <c>Cross(e1, e2)</c> points to: <see cref="Geometry.Mesh.FaceNormal"/>, the engine's one winding rule.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 v0, Vector3 e1, Vector3 e2, float maxDistance, out float distance)
    {
        distance = 0;
        Vector3 p = Cross(direction, e2);
        float det = Dot(e1, p);
        // det > 0 exactly when the ray meets the front face; this also rejects edge-on rays.
        if (!(det > 0f)) return false;
        Vector3 s = origin - v0;
        float u = Dot(s, p);
        float slack = BarycentricSlack * det;
        if (u < -slack || u > det + slack) return false;
        Vector3 q = Cross(s, e1);
        float v = Dot(direction, q);
        if (v < -slack || u + v > det + slack) return false;
        float t = Dot(e2, q) / det;
        if (!(t >= 0f) || t > maxDistance) return false;
        distance = t;
        return true;
    }

    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance)
    {
        distance = 0;
        Vector3 m = origin - center;
        float c = Dot(m, m) - radius * radius;
        if (c < 0f) return false;
        float b = Dot(m, direction);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        distance = t;
        return true;
    }

    /// <summary>
    /// Entry into the side of the cylinder of <paramref name="radius"/> around segment a-b, counted only
    /// when the entry point lies between the ends (the end caps are left to spheres at a and b).
    /// </summary>
    public static bool RayCylinderSide(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance, out float distance)
    {
        distance = 0;
        Vector3 m = b - a, w = origin - a;
        float mm = Dot(m, m), md = Dot(m, direction), mw = Dot(m, w);
        float qa = mm - md * md;
        // Parallel to the axis: the ray can only come in through an end.
        if (!(qa > 1e-9f * mm)) return false;
        float qc = mm * (Dot(w, w) - radius * radius) - mw * mw;
        // Inside the infinite cylinder already: any entry is through an end.
        if (qc < 0f) return false;
        float qb = mm * Dot(w, direction) - md * mw;
        if (qb >= 0f) return false;
        float disc = qb * qb - qa * qc;
        if (disc < 0f) return false;
        float t = (-qb - MathF.Sqrt(disc)) / qa;
        float s = mw + t * md;
        if (s < 0f || s > mm || t > maxDistance) return false;
        distance = MathF.Max(0f, t);
        return true;
    }

    /// <summary>Entry into the capsule around segment a-b; false when the ray starts inside it.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance, out float distance)
    {
        distance = 0;
        if (DistanceSquared(origin, ClosestPoint.OnSegment(origin, a, b)) < radius * radius) return false;
        bool found = false;
        float best = maxDistance;
        if (RayCylinderSide(origin, direction, a, b, radius, best, out float t)) { best = t; found = true; }
        if (RaySphere(origin, direction, a, radius, best, out t)) { best = t; found = true; }
        if (RaySphere(origin, direction, b, radius, best, out t)) { best = t; found = true; }
        distance = best;
        return found;
    }

    /// <summary>
    /// Slab test against the box of half extents <paramref name="half"/> centred at the origin of the ray's
    /// frame. <paramref name="axis"/> is the axis of the entered face.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 half, float maxDistance, out float distance, out int axis)
    {
        distance = 0;
        axis = -1;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i], h = half[i];
            if (d == 0f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            float inv = 1f / d;
            float t0 = (-h - o) * inv, t1 = (h - o) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; axis = i; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        // An origin inside (no entering face ahead) is no hit.
        if (axis < 0 || enter < 0f || enter > maxDistance) return false;
        distance = enter;
        return true;
    }
}
