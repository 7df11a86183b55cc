using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// The triangles of one mesh in the mesh's own frame under a bounding volume tree. Triangles are stored
/// as corner and two edges in leaf order, up to four per leaf. Degenerate triangles (collinear or repeated
/// corners, non-finite coordinates, indices out of range) are dropped when it is built. Immutable, so
/// queries from many threads share it; they allocate nothing (their node stacks live on the stack).
/// </summary>
internal sealed class MeshTree
{
    private const int LeafTriangles = 4;

    private readonly BvhNode[] nodes;
    private readonly Triangle[] triangles;

    private MeshTree(BvhNode[] nodes, Triangle[] triangles, Bounds bounds)
    {
        this.nodes = nodes;
        this.triangles = triangles;
        Bounds = bounds;
    }

    public Bounds Bounds { get; }

    public int TriangleCount => triangles.Length;

    /// <summary>Bytes held by the tree's arrays.</summary>
    public long MemoryBytes => (long)nodes.Length * Unsafe.SizeOf<BvhNode>() + (long)triangles.Length * Unsafe.SizeOf<Triangle>();

    public static MeshTree Build(Vector3[] vertices, int[] indices)
    {
        int count = indices.Length / 3;
        var kept = new bool[count];
        Parallel.For(0, (count + 16383) / 16384, chunk =>
        {
            int end = Math.Min(count, (chunk + 1) * 16384);
            for (int t = chunk * 16384; t < end; t++)
            {
                int ia = indices[3 * t], ib = indices[3 * t + 1], ic = indices[3 * t + 2];
                kept[t] = (uint)ia < (uint)vertices.Length && (uint)ib < (uint)vertices.Length && (uint)ic < (uint)vertices.Length
                    && !IsDegenerate(vertices[ia], vertices[ib], vertices[ic]);
            }
        });
        var source = new int[count];
        int valid = 0;
        for (int t = 0; t < count; t++)
            if (kept[t]) source[valid++] = t;

        var mins = new Vector3[valid];
        var maxs = new Vector3[valid];
        ForChunks(valid, i =>
        {
            int t = source[i];
            Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
            mins[i] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[i] = Vector3.Max(a, Vector3.Max(b, c));
        });
        var (nodes, order, min, max) = BvhBuilder.Build(mins, maxs, LeafTriangles);
        var triangles = new Triangle[valid];
        ForChunks(valid, i =>
        {
            int t = source[order[i]];
            Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
            triangles[i] = new Triangle(a, b - a, c - a);
        });
        return new MeshTree(nodes, triangles, nodes.Length > 0 ? Bounds.FromMinMax(min, max) : default);
    }

    public static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z)) return true;
        Vector3 ab = b - a, ac = c - a;
        float cross = Vector3.Cross(ab, ac).LengthSquared();
        // Near-collinear corners (sine of the corner angle below about 1e-6) give no usable plane.
        return !(cross > 1e-12f * ab.LengthSquared() * ac.LengthSquared()) || !float.IsFinite(cross);
    }

    public Vector3 FaceNormal(int triangle) => Vector3.Normalize(Vector3.Cross(triangles[triangle].E1, triangles[triangle].E2));

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out float distance, out int triangle)
    {
        var visitor = new RayVisitor(triangles, origin, direction, maxDistance, anyHit);
        BvhTraversal.Walk(nodes, new SlabRay(origin, direction, 0f), ref visitor);
        distance = visitor.Reach;
        triangle = visitor.Triangle;
        return triangle >= 0;
    }

    /// <remarks>
    /// Boxes grown by the radius hold every triangle the sphere can touch, including any it overlaps at the
    /// start (their entry, 0, is never beyond the reach), so an overlap is never missed.
    /// </remarks>
    public SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        var visitor = new SweepVisitor(triangles, center, radius, direction, maxDistance);
        BvhTraversal.Walk(nodes, new SlabRay(center, direction, radius), ref visitor);
        distance = visitor.Reach;
        point = visitor.Point;
        normal = visitor.Normal;
        return visitor.Outcome;
    }

    public void CollectTriangles(Bounds localArea, in Matrix4x4 toWorld, List<Vector3> vertices, List<int> indices)
    {
        var leaves = new List<(int Start, int Count)>();
        BvhTraversal.Overlapping(nodes, localArea.Min, localArea.Max, leaves);
        foreach (var (start, count) in leaves)
            for (int i = start; i < start + count; i++)
            {
                ref Triangle tri = ref triangles[i];
                int first = vertices.Count;
                vertices.Add(Vector3.Transform(tri.V0, toWorld));
                vertices.Add(Vector3.Transform(tri.V0 + tri.E1, toWorld));
                vertices.Add(Vector3.Transform(tri.V0 + tri.E2, toWorld));
                indices.Add(first);
                indices.Add(first + 1);
                indices.Add(first + 2);
            }
    }

    private struct RayVisitor(Triangle[] triangles, Vector3 origin, Vector3 direction, float maxDistance, bool anyHit) : ILeafVisitor
    {
        public float Reach { get; private set; } = maxDistance;

        public int Triangle { get; private set; } = -1;

        public bool Visit(int start, int count)
        {
            var leaf = triangles.AsSpan(start, count);
            for (int k = 0; k < leaf.Length; k++)
            {
                ref readonly Triangle tri = ref leaf[k];
                int i = start + k;
                if (!Intersect.RayTriangle(origin, direction, tri.V0, tri.E1, tri.E2, Reach, out float t)) continue;
                Reach = t;
                Triangle = i;
                if (anyHit) return true;
            }
            return false;
        }
    }

    private struct SweepVisitor(Triangle[] triangles, Vector3 center, float radius, Vector3 direction, float maxDistance) : ILeafVisitor
    {
        public float Reach { get; private set; } = maxDistance;

        public SweepOutcome Outcome { get; private set; }

        public Vector3 Point { get; private set; }

        public Vector3 Normal { get; private set; }

        public bool Visit(int start, int count)
        {
            foreach (ref readonly Triangle tri in triangles.AsSpan(start, count))
            {
                var outcome = SphereSweep.Triangle(center, radius, direction, tri.V0, tri.E1, tri.E2, Reach, out float t, out Vector3 p, out Vector3 n);
                if (outcome == SweepOutcome.Miss) continue;
                Outcome = outcome;
                if (outcome == SweepOutcome.StartOverlap) return true;
                Reach = t;
                Point = p;
                Normal = n;
            }
            return false;
        }
    }

    private static void ForChunks(int count, Action<int> body)
    {
        const int chunk = 16384;
        Parallel.For(0, (count + chunk - 1) / chunk, c =>
        {
            int end = Math.Min(count, (c + 1) * chunk);
            for (int i = c * chunk; i < end; i++) body(i);
        });
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Triangle(Vector3 V0, Vector3 E1, Vector3 E2);
}
