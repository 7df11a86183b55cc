/*
 * Answers ray, sweep and overlap queries against one world-space sphere by passing its fixed
 * centre and radius to shared intersection and sweep helpers, and hands out its surface as
 * triangles.
 */
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

internal sealed class SphereShape(Vector3 center, float radius) : Shape(new Bounds(center, new Vector3(radius * 2f)))
{
    public Vector3 Center { get; } = center;

    public float Radius { get; } = radius;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out ShapeHit hit)
    {
        hit = default;
        if (!Intersect.RaySphere(origin, direction, Center, Radius, maxDistance, out float t)) return false;
        hit.Distance = t;
        hit.Point = origin + direction * t;
        hit.Normal = Vector3.Normalize(hit.Point - Center);
        return true;
    }

    public override SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        var outcome = SphereSweep.Sphere(center, radius, direction, Center, Radius, maxDistance, out hit.Distance, out hit.Point, out hit.Normal);
        return outcome;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        // The strict comparison matches SphereSweep.Sphere: radii 1 and 2 at distance 3 give 9 <
        // 9, so spheres that just touch do not overlap.
        float reach = radius + Radius;
        return Vector3.DistanceSquared(center, Center) < reach * reach;
    }

    /// <summary>
    /// Equal ends turn the capsule into a sphere; area is not consulted, so the whole surface is
    /// appended.
    /// </summary>
    public override void CollectTriangles(Bounds area, List<Vector3> vertices, List<int> triangles) =>
        Tessellation.Capsule(Center, Center, Radius, vertices, triangles);
}
