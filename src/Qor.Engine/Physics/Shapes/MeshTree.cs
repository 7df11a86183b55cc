using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// The triangles of one mesh in the mesh's own frame, stored as corner and two edges. Degenerate
/// triangles (collinear or repeated corners, non-finite coordinates) are dropped when it is built.
/// </summary>
internal sealed class MeshTree
{
    private readonly Vector3[] v0;
    private readonly Vector3[] e1;
    private readonly Vector3[] e2;

    private MeshTree(Vector3[] v0, Vector3[] e1, Vector3[] e2, Bounds bounds)
    {
        this.v0 = v0;
        this.e1 = e1;
        this.e2 = e2;
        Bounds = bounds;
    }

    public Bounds Bounds { get; }

    public int TriangleCount => v0.Length;

    public static MeshTree Build(Vector3[] vertices, int[] indices)
    {
        var corners = new List<Vector3>();
        var edges1 = new List<Vector3>();
        var edges2 = new List<Vector3>();
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length) continue;
            Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];
            if (IsDegenerate(a, b, c)) continue;
            corners.Add(a);
            edges1.Add(b - a);
            edges2.Add(c - a);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        var bounds = corners.Count > 0 ? Bounds.FromMinMax(min, max) : default;
        return new MeshTree([.. corners], [.. edges1], [.. edges2], bounds);
    }

    public static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z)) return true;
        Vector3 ab = b - a, ac = c - a;
        float cross = Vector3.Cross(ab, ac).LengthSquared();
        // Near-collinear corners (sine of the corner angle below about 1e-6) give no usable plane.
        return !(cross > 1e-12f * ab.LengthSquared() * ac.LengthSquared()) || !float.IsFinite(cross);
    }

    public Vector3 FaceNormal(int triangle) => Vector3.Normalize(Vector3.Cross(e1[triangle], e2[triangle]));

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out float distance, out int triangle)
    {
        distance = maxDistance;
        triangle = -1;
        for (int i = 0; i < v0.Length; i++)
        {
            if (!Intersect.RayTriangle(origin, direction, v0[i], e1[i], e2[i], distance, out float t)) continue;
            distance = t;
            triangle = i;
            if (anyHit) return true;
        }
        return triangle >= 0;
    }

    public SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = maxDistance;
        point = normal = default;
        bool found = false;
        for (int i = 0; i < v0.Length; i++)
        {
            var outcome = SphereSweep.Triangle(center, radius, direction, v0[i], e1[i], e2[i], distance, out float t, out Vector3 p, out Vector3 n);
            if (outcome == SweepOutcome.StartOverlap) return outcome;
            if (outcome != SweepOutcome.Hit) continue;
            distance = t;
            point = p;
            normal = n;
            found = true;
        }
        return found ? SweepOutcome.Hit : SweepOutcome.Miss;
    }

    public void CollectTriangles(Bounds localArea, in Matrix4x4 toWorld, List<Vector3> vertices, List<int> triangles)
    {
        for (int i = 0; i < v0.Length; i++)
        {
            Vector3 a = v0[i], b = a + e1[i], c = a + e2[i];
            var box = Bounds.FromMinMax(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            if (!box.Intersects(localArea)) continue;
            int first = vertices.Count;
            vertices.Add(Vector3.Transform(a, toWorld));
            vertices.Add(Vector3.Transform(b, toWorld));
            vertices.Add(Vector3.Transform(c, toWorld));
            triangles.Add(first);
            triangles.Add(first + 1);
            triangles.Add(first + 2);
        }
    }
}
