/*
 * Answers rays, sphere sweeps and overlaps against one capsule by handing its segment and radius
 * to the shared geometry routines. The box given to the base comes from the same three values,
 * each end widened by the radius.
 */
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>All points within <see cref="Radius"/> of the segment from <see cref="A"/> to <see cref="B"/>.</summary>
internal sealed class CapsuleShape(Vector3 a, Vector3 b, float radius)
    : Shape(Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius)))
{
    public Vector3 A { get; } = a;

    public Vector3 B { get; } = b;

    public float Radius { get; } = radius;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out ShapeHit hit)
    {
        hit = default;
        if (!Intersect.RayCapsule(origin, direction, A, B, Radius, maxDistance, out float t)) return false;
        hit.Distance = t;
        hit.Point = origin + direction * t;
        var axisPoint = ClosestPoint.OnSegment(hit.Point, A, B);
        var outward = hit.Point - axisPoint;
        // A hit point lying on the axis, as a zero radius can give, has no outward direction and
        // normalizing it would yield NaN, so the normal faces back along the ray.
        hit.Normal = outward.LengthSquared() > 0f ? Vector3.Normalize(outward) : -direction;
        return true;
    }

    public override SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        return SphereSweep.Capsule(center, radius, direction, A, B, Radius, maxDistance, out hit.Distance, out hit.Point, out hit.Normal);
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        // Touching is no overlap: radii 0.5 and 1 at distance 1.5 compare 2.25 < 2.25, which is
        // false.
        float reach = radius + Radius;
        return Vector3.DistanceSquared(center, ClosestPoint.OnSegment(center, A, B)) < reach * reach;
    }

    /// <summary>
    /// Ignores the area, so callers may receive triangles outside it.
    /// </summary>
    public override void CollectTriangles(Bounds area, List<Vector3> vertices, List<int> triangles) =>
        Tessellation.Capsule(A, B, Radius, vertices, triangles);
}
