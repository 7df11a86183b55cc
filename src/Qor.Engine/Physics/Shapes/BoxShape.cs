/*
 * Answers ray, sphere-sweep and overlap queries against a rotated box by moving the query into the
 * box's frame, where Intersect, SphereSweep and ClosestPoint work with half extents alone. Both
 * rotations are fixed at construction, and the results are turned back to world space. Rotation
 * keeps lengths, so distances and radii need no conversion between the frames.
 */
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>An oriented box: queries run in its own frame, where it is axis-aligned around the origin.</summary>
internal sealed class BoxShape : Shape
{
    private readonly Quaternion toWorld;
    /// <summary>
    /// The conjugate undoes the rotation only for a unit quaternion, so the constructor needs a
    /// normalised one.
    /// </summary>
    private readonly Quaternion toLocal;

    public BoxShape(Vector3 center, Quaternion rotation, Vector3 half)
        : base(new Bounds(Vector3.Zero, half * 2f).Transformed(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center)))
    {
        Center = center;
        Half = half;
        toWorld = rotation;
        toLocal = Quaternion.Conjugate(rotation);
    }

    public Vector3 Center { get; }

    public Vector3 Half { get; }

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out ShapeHit hit)
    {
        hit = default;
        Vector3 o = Vector3.Transform(origin - Center, toLocal), d = Vector3.Transform(direction, toLocal);
        if (!Intersect.RayBox(o, d, Half, maxDistance, out float t, out int axis)) return false;
        Vector3 n = default;
        // The entered axis never has a zero direction component, since RayBox skips those, so this
        // sign always faces the ray.
        n[axis] = d[axis] > 0f ? -1f : 1f;
        hit.Distance = t;
        hit.Point = origin + direction * t;
        hit.Normal = Vector3.Transform(n, toWorld);
        return true;
    }

    public override SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        Vector3 c = Vector3.Transform(center - Center, toLocal), d = Vector3.Transform(direction, toLocal);
        var outcome = SphereSweep.Box(c, radius, d, Half, maxDistance, out hit.Distance, out Vector3 p, out Vector3 n);
        if (outcome != SweepOutcome.Hit) return outcome;
        // The contact is a position and needs the centre added back; the normal is only rotated.
        hit.Point = Vector3.Transform(p, toWorld) + Center;
        hit.Normal = Vector3.Transform(n, toWorld);
        return outcome;
    }

    public override bool OverlapsSphere(Vector3 center, float radius)
    {
        Vector3 c = Vector3.Transform(center - Center, toLocal);
        // The comparison is strict, so a sphere that just touches, or has radius zero, does not
        // overlap.
        return Vector3.DistanceSquared(c, ClosestPoint.OnBox(c, Half)) < radius * radius;
    }

    public override void CollectTriangles(Bounds area, List<Vector3> vertices, List<int> triangles)
    {
        // Indices are offset by the vertices already in the list. The area is ignored: all 12
        // triangles are appended.
        int first = vertices.Count;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the X, Y and Z signs: corner 5 is (+X, -Y, +Z).
            var corner = new Vector3((i & 1) == 0 ? -Half.X : Half.X, (i & 2) == 0 ? -Half.Y : Half.Y, (i & 4) == 0 ? -Half.Z : Half.Z);
            vertices.Add(Vector3.Transform(corner, toWorld) + Center);
        }
        // Two triangles per face, wound so that Cross(b - a, c - a) points out of the box.
        ReadOnlySpan<int> faces = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        foreach (int index in faces) triangles.Add(first + index);
    }
}
