using System.Numerics;
using static System.Numerics.Vector3;

namespace Qor.Engine.Physics;

/// <summary>First contact of a sphere moved along a unit direction, against simple shapes.</summary>
internal static class SphereSweep
{
    /// <summary>
    /// Exact sweep against the front of a triangle: its face plane, its edges as cylinders and its corners
    /// as spheres. Triangles seen from behind, or moved along, are not met.
    /// </summary>
    /// <remarks>
    /// The contact found does not depend on <paramref name="maxDistance"/>, which only cuts it off: a sphere that meets the
    /// plane outside the triangle is tested against the rim even when the plane lies beyond the reach, as a rim test can
    /// round below the plane's distance. So the nearest of many triangles is the same whatever reach each was tested with.
    /// </remarks>
    public static SweepOutcome Triangle(Vector3 center, float radius, Vector3 direction, Vector3 v0, Vector3 e1, Vector3 e2,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = default;
        normal = Normalize(Cross(e1, e2));
        float approach = Dot(direction, normal);
        if (!(approach < 0f)) return SweepOutcome.Miss;
        float height = Dot(center - v0, normal);
        if (height < -radius) return SweepOutcome.Miss;
        Vector3 v1 = v0 + e1, v2 = v0 + e2;
        if (height < radius)
        {
            // The sphere cuts the plane: it overlaps the triangle when the nearest point is within reach;
            // otherwise it can only meet the triangle at its rim.
            if (DistanceSquared(center, ClosestPoint.OnTriangle(center, v0, v1, v2)) < radius * radius) return SweepOutcome.StartOverlap;
        }
        else
        {
            float t = (height - radius) / -approach;
            Vector3 p = center + direction * t - normal * radius;
            if (InsideTriangle(p - v0, e1, e2))
            {
                if (t > maxDistance) return SweepOutcome.Miss;
                distance = t;
                point = p;
                return SweepOutcome.Hit;
            }
        }

        float best = maxDistance;
        bool found = false;
        found |= Edge(center, radius, direction, v0, v1, ref best);
        found |= Edge(center, radius, direction, v1, v2, ref best);
        found |= Edge(center, radius, direction, v2, v0, ref best);
        found |= Corner(center, radius, direction, v0, ref best);
        found |= Corner(center, radius, direction, v1, ref best);
        found |= Corner(center, radius, direction, v2, ref best);
        if (!found) return SweepOutcome.Miss;
        distance = best;
        Vector3 at = center + direction * best;
        point = ClosestPoint.OnTriangle(at, v0, v1, v2);
        normal = RimNormal(at - point, normal);
        return SweepOutcome.Hit;
    }

    public static SweepOutcome Sphere(Vector3 center, float radius, Vector3 direction, Vector3 target, float targetRadius,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        float reach = radius + targetRadius;
        if (DistanceSquared(center, target) < reach * reach) { distance = 0; return SweepOutcome.StartOverlap; }
        if (!Intersect.RaySphere(center, direction, target, reach, maxDistance, out distance)) return SweepOutcome.Miss;
        normal = RimNormal(center + direction * distance - target, -direction);
        point = target + normal * targetRadius;
        return SweepOutcome.Hit;
    }

    public static SweepOutcome Capsule(Vector3 center, float radius, Vector3 direction, Vector3 a, Vector3 b, float capsuleRadius,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        float reach = radius + capsuleRadius;
        if (DistanceSquared(center, ClosestPoint.OnSegment(center, a, b)) < reach * reach) { distance = 0; return SweepOutcome.StartOverlap; }
        if (!Intersect.RayCapsule(center, direction, a, b, reach, maxDistance, out distance)) return SweepOutcome.Miss;
        Vector3 at = center + direction * distance;
        Vector3 axisPoint = ClosestPoint.OnSegment(at, a, b);
        normal = RimNormal(at - axisPoint, -direction);
        point = axisPoint + normal * capsuleRadius;
        return SweepOutcome.Hit;
    }

    /// <summary>
    /// Sweep against the box of half extents <paramref name="half"/> around the origin of the sphere's frame.
    /// The rounded box swept out is the union of three slabs and twelve edge capsules; the first entry into
    /// any of them is the first contact.
    /// </summary>
    public static SweepOutcome Box(Vector3 center, float radius, Vector3 direction, Vector3 half,
        float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        distance = 0;
        if (DistanceSquared(center, ClosestPoint.OnBox(center, half)) < radius * radius) return SweepOutcome.StartOverlap;
        float best = maxDistance;
        bool found = false;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 slab = half;
            slab[axis] += radius;
            if (Intersect.RayBox(center, direction, slab, best, out float t, out _)) { best = t; found = true; }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int corner = 0; corner < 4; corner++)
            {
                Vector3 a = default;
                a[u] = (corner & 1) == 0 ? -half[u] : half[u];
                a[v] = (corner & 2) == 0 ? -half[v] : half[v];
                Vector3 b = a;
                a[axis] = -half[axis];
                b[axis] = half[axis];
                found |= Edge(center, radius, direction, a, b, ref best);
                if (axis == 0) found |= Corner(center, radius, direction, a, ref best) | Corner(center, radius, direction, b, ref best);
            }
        }
        if (!found) return SweepOutcome.Miss;
        distance = best;
        Vector3 at = center + direction * best;
        point = ClosestPoint.OnBox(at, half);
        normal = RimNormal(at - point, -direction);
        return SweepOutcome.Hit;
    }

    private static bool Edge(Vector3 center, float radius, Vector3 direction, Vector3 a, Vector3 b, ref float best)
    {
        if (!Intersect.RayCylinderSide(center, direction, a, b, radius, best, out float t)) return false;
        best = t;
        return true;
    }

    private static bool Corner(Vector3 center, float radius, Vector3 direction, Vector3 corner, ref float best)
    {
        if (!Intersect.RaySphere(center, direction, corner, radius, best, out float t)) return false;
        best = t;
        return true;
    }

    /// <summary>The unit normal from the contact point to the sphere's centre, or <paramref name="fallback"/> if they coincide.</summary>
    private static Vector3 RimNormal(Vector3 fromContact, Vector3 fallback)
    {
        float length = fromContact.Length();
        return length > 1e-12f ? fromContact / length : fallback;
    }

    private static bool InsideTriangle(Vector3 w, Vector3 e1, Vector3 e2)
    {
        float d00 = Dot(e1, e1), d01 = Dot(e1, e2), d11 = Dot(e2, e2);
        float d20 = Dot(w, e1), d21 = Dot(w, e2);
        float denom = d00 * d11 - d01 * d01;
        float b1 = d11 * d20 - d01 * d21;
        float b2 = d00 * d21 - d01 * d20;
        return b1 >= 0f && b2 >= 0f && b1 + b2 <= denom;
    }
}
