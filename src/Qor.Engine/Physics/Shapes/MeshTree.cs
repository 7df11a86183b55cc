using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Physics;

/// <summary>
/// The triangles of one mesh in the mesh's own frame under a bounding volume tree. Each leaf holds up to
/// four triangles in one <see cref="TrianglePacket"/>; a triangle's number is its packet times four plus
/// its lane. Degenerate triangles (collinear or repeated corners, non-finite coordinates, indices out of
/// range) are dropped when it is built. Immutable, so queries from many threads share it; they allocate
/// nothing (their node stacks live on the stack).
/// </summary>
internal sealed class MeshTree
{
    private const int LeafTriangles = 4;

    private readonly BvhNode[] nodes;
    private readonly TrianglePacket[] packets;

    private MeshTree(BvhNode[] nodes, TrianglePacket[] packets, int triangleCount, Bounds bounds)
    {
        this.nodes = nodes;
        this.packets = packets;
        TriangleCount = triangleCount;
        Bounds = bounds;
    }

    public Bounds Bounds { get; }

    public int TriangleCount { get; }

    /// <summary>Bytes held by the tree's arrays.</summary>
    public long MemoryBytes => (long)nodes.Length * Unsafe.SizeOf<BvhNode>() + (long)packets.Length * Unsafe.SizeOf<TrianglePacket>();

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

        // Leaves take packets in node order, so sibling leaves sit side by side.
        var leafStarts = new List<(int Start, int Count)>(valid / 3 + 1);
        for (int i = 0; i < nodes.Length; i++)
        {
            ref var node = ref nodes[i];
            for (int child = 0; child < BvhNode.Width; child++)
            {
                int leafCount = node.Count.GetElement(child);
                if (leafCount == 0) continue;
                leafStarts.Add((node.Index.GetElement(child), leafCount));
                node.Index = node.Index.WithElement(child, leafStarts.Count - 1);
            }
        }
        var packets = new TrianglePacket[leafStarts.Count];
        ForChunks(packets.Length, p =>
        {
            var (start, leafCount) = leafStarts[p];
            for (int lane = 0; lane < leafCount; lane++)
            {
                int t = source[order[start + lane]];
                Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
                packets[p].Set(lane, a, b - a, c - a);
            }
        });
        return new MeshTree(nodes, packets, valid, nodes.Length > 0 ? Bounds.FromMinMax(min, max) : default);
    }

    public static bool IsDegenerate(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z)) return true;
        Vector3 ab = b - a, ac = c - a;
        float cross = Vector3.Cross(ab, ac).LengthSquared();
        // Near-collinear corners (sine of the corner angle below about 1e-6) give no usable plane.
        return !(cross > 1e-12f * ab.LengthSquared() * ac.LengthSquared()) || !float.IsFinite(cross);
    }

    public Vector3 FaceNormal(int triangle)
    {
        packets[triangle >> 2].Get(triangle & 3, out _, out Vector3 e1, out Vector3 e2);
        return Vector3.Normalize(Vector3.Cross(e1, e2));
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out float distance, out int triangle)
    {
        var visitor = new RayVisitor(packets, new PacketRay(origin, direction), maxDistance, anyHit);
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
        var visitor = new SweepVisitor(packets, center, radius, direction, maxDistance);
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
        foreach (var (packet, count) in leaves)
            for (int lane = 0; lane < count; lane++)
            {
                packets[packet].Get(lane, out Vector3 v0, out Vector3 e1, out Vector3 e2);
                int first = vertices.Count;
                vertices.Add(Vector3.Transform(v0, toWorld));
                vertices.Add(Vector3.Transform(v0 + e1, toWorld));
                vertices.Add(Vector3.Transform(v0 + e2, toWorld));
                indices.Add(first);
                indices.Add(first + 1);
                indices.Add(first + 2);
            }
    }

    private struct RayVisitor(TrianglePacket[] packets, PacketRay ray, float maxDistance, bool anyHit) : ILeafVisitor
    {
        public float Reach { get; private set; } = maxDistance;

        public int Triangle { get; private set; } = -1;

        public bool Visit(int packet, int count)
        {
            int hits = packets[packet].Raycast(ray, Reach, out var distances);
            if (hits == 0) return false;
            // The nearest lane; of equal distances the last, as a lane-by-lane walk would keep.
            int best = -1;
            float nearest = Reach;
            for (; hits != 0; hits &= hits - 1)
            {
                int lane = BitOperations.TrailingZeroCount(hits);
                float t = distances.GetElement(lane);
                if (t > nearest) continue;
                nearest = t;
                best = lane;
            }
            Reach = nearest;
            Triangle = packet * 4 + best;
            return anyHit;
        }
    }

    private struct SweepVisitor(TrianglePacket[] packets, Vector3 center, float radius, Vector3 direction, float maxDistance) : ILeafVisitor
    {
        /// <summary>
        /// Margin of the box test that spares the exact sweep on triangles out of the sphere's way: far above the
        /// rounding of the exact test at island coordinates, so only triangles it would miss are left out.
        /// </summary>
        private const float BoxSlack = 0.01f;

        public float Reach { get; private set; } = maxDistance;

        public SweepOutcome Outcome { get; private set; }

        public Vector3 Point { get; private set; }

        public Vector3 Normal { get; private set; }

        public bool Visit(int packet, int count)
        {
            ref readonly TrianglePacket triangles = ref packets[packet];
            int near = NearLanes(triangles) & ((1 << count) - 1);
            for (; near != 0; near &= near - 1)
            {
                int lane = BitOperations.TrailingZeroCount(near);
                triangles.Get(lane, out Vector3 v0, out Vector3 e1, out Vector3 e2);
                var outcome = SphereSweep.Triangle(center, radius, direction, v0, e1, e2, Reach, out float t, out Vector3 p, out Vector3 n);
                if (outcome == SweepOutcome.Miss) continue;
                Outcome = outcome;
                if (outcome == SweepOutcome.StartOverlap) return true;
                Reach = t;
                Point = p;
                Normal = n;
            }
            return false;
        }

        /// <summary>
        /// The lanes whose triangle's box meets the box of the sphere's whole way within the reach. A triangle
        /// outside it lies farther than the radius from every centre on the way, so the sweep cannot touch it;
        /// a leaf's box holds four triangles, and most of them are off to the side of a short sweep.
        /// </summary>
        private readonly int NearLanes(in TrianglePacket triangles)
        {
            // An endless sweep has no box of its own (infinity times a zero component is NaN).
            if (!float.IsFinite(Reach)) return ~0;
            Vector3 end = center + direction * Reach;
            Vector3 grow = new(radius + BoxSlack);
            Vector3 min = Vector3.Min(center, end) - grow, max = Vector3.Max(center, end) + grow;
            return triangles.BoxesMeet(Vector128.Create(min.X), Vector128.Create(min.Y), Vector128.Create(min.Z),
                Vector128.Create(max.X), Vector128.Create(max.Y), Vector128.Create(max.Z));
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
}
