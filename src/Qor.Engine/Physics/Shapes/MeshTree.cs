using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Qor.Engine.Geometry;
using Qor.Engine.Threading;
using V = System.Runtime.Intrinsics.Vector128<float>;

namespace Qor.Engine.Physics;

/// <summary>
/// The triangles of one mesh in the mesh's own frame under a bounding volume tree. Each leaf holds up to
/// four triangles in one <see cref="TrianglePacket"/>; a triangle's number is its packet times four plus
/// its lane. Degenerate triangles (collinear or repeated corners, non-finite coordinates, indices out of
/// range) are dropped when it is built. Immutable, so queries from many threads share it; they allocate
/// nothing (their node stacks live on the stack).
/// </summary>
internal sealed unsafe class MeshTree
{
    private const int LeafTriangles = 4;
    private const int TrianglesPerTask = 16384;

    /// <summary>From this many triangles on, they are sorted into clusters of near ones before the tree is built.</summary>
    private const int ClusteredTriangles = 32 * 1024;

    private readonly BvhNode[] nodes;
    private readonly TrianglePacket[] packets;
    // The mesh's own number of the triangle in each packet lane: it settles ties whatever the tree's shape.
    private readonly int[] sourceTriangles;
    private readonly StartGrid startGrid;
    // How far beyond its box a ray may meet one of the triangles (see QueryWay.TriangleSlack).
    private readonly float triangleSlack;

    private MeshTree(BvhNode[] nodes, TrianglePacket[] packets, int[] sourceTriangles, float triangleSlack, int triangleCount, Bounds bounds)
    {
        this.nodes = nodes;
        this.packets = packets;
        this.sourceTriangles = sourceTriangles;
        this.triangleSlack = triangleSlack;
        TriangleCount = triangleCount;
        Bounds = bounds;
        // Every query of a mesh answers with the nearest of all its triangles, whatever the order of the walk.
        startGrid = StartGrid.Build(nodes, bounds.Min, bounds.Max, gather: true);
    }

    public Bounds Bounds { get; }

    public int TriangleCount { get; }

    /// <summary>Bytes held by the tree's arrays.</summary>
    public long MemoryBytes => (long)nodes.Length * Unsafe.SizeOf<BvhNode>() + startGrid.GatheredBytes + (long)packets.Length * Unsafe.SizeOf<TrianglePacket>()
        + 4L * sourceTriangles.Length;

    public static MeshTree Build(Vector3[] vertices, int[] indices)
    {
        int count = indices.Length / 3;
        int chunks = (count + TrianglesPerTask - 1) / TrianglesPerTask;
        var kept = new bool[count];
        var keptBefore = new int[chunks + 1];
        var centers = new (Vector3 Min, Vector3 Max)[chunks];
        // The triangles' boxes are needed only until the leaves are packed: an island's quarter of a gigabyte
        // goes back at once instead of waiting as garbage on the collected heap. Until the boxes are made, the
        // block holds each triangle's centre (12 of the 32 bytes it has per triangle), which the sort into cells
        // then reads in order instead of gathering the corners again; its pages are the boxes' own.
        nuint itemBytes = (nuint)Math.Max(1, count) * (nuint)sizeof(BvhItem);
        var items = (BvhItem*)NativePages.Allocate(itemBytes);
        var centerOf = (Vector3*)items;
        try
        {
            Parallel.For(0, chunks, chunk =>
            {
                int end = Math.Min(count, (chunk + 1) * TrianglesPerTask), valid = 0;
                Vector3 low = new(float.PositiveInfinity), high = new(float.NegativeInfinity);
                for (int t = chunk * TrianglesPerTask; t < end; t++)
                {
                    int ia = indices[3 * t], ib = indices[3 * t + 1], ic = indices[3 * t + 2];
                    kept[t] = (uint)ia < (uint)vertices.Length && (uint)ib < (uint)vertices.Length && (uint)ic < (uint)vertices.Length
                        && !IsDegenerate(vertices[ia], vertices[ib], vertices[ic]);
                    if (!kept[t]) continue;
                    valid++;
                    var center = centerOf[t] = ItemOf(vertices, indices, t).Center;
                    low = Vector3.Min(low, center);
                    high = Vector3.Max(high, center);
                }
                keptBefore[chunk + 1] = valid;
                centers[chunk] = (low, high);
            });
            for (int chunk = 0; chunk < chunks; chunk++) keptBefore[chunk + 1] += keptBefore[chunk];
            int keptCount = keptBefore[chunks];

            BvhBuilder.Result tree;
            if (keptCount < ClusteredTriangles)
            {
                // The kept triangles in mesh order, each chunk writing behind the ones kept before it.
                Parallel.For(0, chunks, chunk =>
                {
                    int end = Math.Min(count, (chunk + 1) * TrianglesPerTask), at = keptBefore[chunk];
                    for (int t = chunk * TrianglesPerTask; t < end; t++)
                        if (kept[t]) items[at++] = ItemOf(vertices, indices, t);
                });
                tree = BvhBuilder.Build(items, keptCount, LeafTriangles);
            }
            else
            {
                Vector3 low = new(float.PositiveInfinity), high = new(float.NegativeInfinity);
                foreach (var (min, max) in centers)
                {
                    low = Vector3.Min(low, min);
                    high = Vector3.Max(high, max);
                }
                // The kept triangles' numbers cell by cell; each cell's items are made by the thread that builds its
                // tree, just before it does, so they go from the mesh into that core's cache and are binned there.
                var sorted = (int*)NativePages.Allocate((nuint)keptCount * sizeof(int));
                try
                {
                    var clusterStarts = SortIntoCells(centerOf, kept, new ClusterGrid(low, high, keptCount), sorted);
                    tree = BvhBuilder.Build(items, keptCount, clusterStarts, LeafTriangles, (start, cellCount) =>
                    {
                        for (int i = start; i < start + cellCount; i++) items[i] = ItemOf(vertices, indices, sorted[i]);
                    });
                }
                finally
                {
                    NativePages.Free(sorted, (nuint)keptCount * sizeof(int));
                }
            }
            var (nodes, rootMin, rootMax) = tree;
            var (packets, sourceTriangles, slack) = PackLeaves(nodes, items, vertices, indices);
            return new MeshTree(nodes, packets, sourceTriangles, slack, keptCount, nodes.Length > 0 ? Bounds.FromMinMax(rootMin, rootMax) : default);
        }
        finally
        {
            NativePages.Free(items, itemBytes);
        }
    }

    /// <summary>
    /// Writes the kept triangles' numbers cell by cell, in mesh order within a cell (a counting sort: every
    /// part of the mesh counts its triangles per cell, noting each one's cell, then writes them behind those of
    /// the parts before it), and returns where each cell's run starts.
    /// </summary>
    private static int[] SortIntoCells(Vector3* centerOf, bool[] kept, ClusterGrid grid, int* sorted)
    {
        int count = kept.Length, cells = grid.CellCount;
        int parts = Math.Max(1, Math.Min(4 * Environment.ProcessorCount, count / TrianglesPerTask));
        var next = new int[parts * cells];
        // The scatter below reads each triangle's cell from here instead of gathering its corners a second time.
        var cellOf = (int*)NativePages.Allocate((nuint)count * sizeof(int));
        try
        {
            Parallel.For(0, parts, part =>
            {
                var counts = next.AsSpan(part * cells, cells);
                for (int t = count * part / parts, end = count * (part + 1) / parts; t < end; t++)
                {
                    if (!kept[t]) continue;
                    int cell = cellOf[t] = grid.CellOf(centerOf[t]);
                    counts[cell]++;
                }
            });
            var clusterStarts = new int[cells + 1];
            int written = 0;
            for (int cell = 0; cell < cells; cell++)
            {
                clusterStarts[cell] = written;
                for (int part = 0; part < parts; part++)
                {
                    ref int slot = ref next[part * cells + cell];
                    int counted = slot;
                    slot = written;
                    written += counted;
                }
            }
            clusterStarts[cells] = written;
            Parallel.For(0, parts, part =>
            {
                var at = next.AsSpan(part * cells, cells);
                for (int t = count * part / parts, end = count * (part + 1) / parts; t < end; t++)
                    if (kept[t]) sorted[at[cellOf[t]]++] = t;
            });
            return clusterStarts;
        }
        finally
        {
            NativePages.Free(cellOf, (nuint)count * sizeof(int));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static BvhItem ItemOf(Vector3[] vertices, int[] indices, int t)
    {
        Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
        return new BvhItem(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), t);
    }

    /// <summary>
    /// Gives every leaf, in node order, the next packet, so sibling leaves sit side by side, and fills the
    /// packet with the leaf's triangles. Chunks of nodes count their leaves first, so each knows where its
    /// packets start. Also returns each lane's triangle number in the mesh (-1 for unused lanes) and how far
    /// beyond its box a ray may meet a triangle: twice the barycentric slack times the longest span of two edges,
    /// with room for rounding.
    /// </summary>
    private static (TrianglePacket[] Packets, int[] SourceTriangles, float TriangleSlack) PackLeaves(BvhNode[] nodes, BvhItem* items, Vector3[] vertices, int[] indices)
    {
        const int nodesPerTask = 4096;
        int chunks = (nodes.Length + nodesPerTask - 1) / nodesPerTask;
        var leavesBefore = new int[chunks + 1];
        OneAtATime.For(chunks, chunk =>
        {
            int end = Math.Min(nodes.Length, (chunk + 1) * nodesPerTask), leaves = 0;
            for (int i = chunk * nodesPerTask; i < end; i++)
                leaves += BitOperations.PopCount(Vector128.GreaterThan(nodes[i].Count, Vector128<int>.Zero).ExtractMostSignificantBits());
            leavesBefore[chunk + 1] = leaves;
        });
        for (int chunk = 0; chunk < chunks; chunk++) leavesBefore[chunk + 1] += leavesBefore[chunk];

        var packets = GC.AllocateUninitializedArray<TrianglePacket>(leavesBefore[chunks]);
        var sources = GC.AllocateUninitializedArray<int>(4 * packets.Length);
        var spans = new float[chunks];
        OneAtATime.For(chunks, chunk =>
        {
            int end = Math.Min(nodes.Length, (chunk + 1) * nodesPerTask), next = leavesBefore[chunk];
            float span = 0f;
            for (int i = chunk * nodesPerTask; i < end; i++)
            {
                ref var node = ref nodes[i];
                for (int child = 0; child < BvhNode.Width; child++)
                {
                    int leafCount = node.Count.GetElement(child);
                    if (leafCount == 0) continue;
                    int start = node.Index.GetElement(child);
                    // Built whole, so the lanes a leaf leaves unused are zero.
                    var packet = default(TrianglePacket);
                    for (int lane = 0; lane < BvhNode.Width; lane++)
                    {
                        if (lane >= leafCount)
                        {
                            sources[4 * next + lane] = -1;
                            continue;
                        }
                        int t = items[start + lane].Index;
                        Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
                        packet.Set(lane, a, b - a, c - a);
                        sources[4 * next + lane] = t;
                        Vector3 e1 = Vector3.Abs(b - a), e2 = Vector3.Abs(c - a);
                        span = MathF.Max(span, MathF.Max(e1.X, MathF.Max(e1.Y, e1.Z)) + MathF.Max(e2.X, MathF.Max(e2.Y, e2.Z)));
                    }
                    packets[next] = packet;
                    node.Index = node.Index.WithElement(child, next++);
                }
            }
            spans[chunk] = span;
        });
        float longest = spans.Length > 0 ? spans.Max() : 0f;
        return (packets, sources, 2.5f * Intersect.BarycentricSlack * longest);
    }

    // Inlined: the builder's loops call it per item, and as a call it would run unoptimised first code until the
    // runtime's one background compiler gets to it, long after a generation has passed it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool anyHit, out float distance, out int triangle) =>
        Raycast(new QueryWay(origin, direction, maxDistance, 0f, WaySlack), maxDistance, anyHit, out distance, out triangle);

    /// <summary>
    /// The nearest triangle the ray meets from the front within <paramref name="maxDistance"/>; of equal distances the
    /// one first in the mesh. With <paramref name="anyHit"/>, any triangle it meets.
    /// </summary>
    /// <param name="way">A ray's way (no growth) in the mesh's frame, at least <paramref name="maxDistance"/> long.</param>
    // Compiled fully at its first call, as PhysicsWorld.Raycast is.
    [SkipLocalsInit, MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(in QueryWay way, float maxDistance, bool anyHit, out float distance, out int triangle)
    {
        if (way.CoveredSlack < triangleSlack) return RaycastWider(way, maxDistance, anyHit, out distance, out triangle);
        var visitor = new RayVisitor(packets, sourceTriangles, new PacketRay(way.Origin, way.Direction), maxDistance, anyHit);
        BvhTraversal.Walk(nodes, way.Slabs, ref visitor, in startGrid.StartNode(nodes, way.BoxMin, way.BoxMax));
        distance = visitor.Reach;
        triangle = visitor.Triangle;
        return triangle >= 0;
    }

    /// <remarks>
    /// Boxes grown by the radius hold every triangle the sphere can touch, including any it overlaps at the
    /// start (their entry, 0, is never beyond the reach), so an overlap is never missed.
    /// </remarks>
    public SweepOutcome SphereCast(Vector3 center, float radius, Vector3 direction, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal) =>
        SphereCast(new QueryWay(center, direction, maxDistance, radius, WaySlack), maxDistance, out distance, out point, out normal);

    /// <summary>
    /// The first contact of the sphere with a triangle's front within <paramref name="maxDistance"/>; of equal distances
    /// the triangle first in the mesh; <see cref="SweepOutcome.StartOverlap"/> when the sphere overlaps one at the start.
    /// </summary>
    /// <param name="way">The sweep's way in the mesh's frame (grown by the sphere's radius), at least <paramref name="maxDistance"/> long.</param>
    [SkipLocalsInit]
    public SweepOutcome SphereCast(in QueryWay way, float maxDistance, out float distance, out Vector3 point, out Vector3 normal)
    {
        if (way.CoveredSlack < triangleSlack) return SphereCastWider(way, maxDistance, out distance, out point, out normal);
        var visitor = new SweepVisitor(packets, sourceTriangles, way.Origin, way.Grow, way.Direction, maxDistance);
        BvhTraversal.Walk(nodes, way.Slabs, ref visitor, in startGrid.StartNode(nodes, way.BoxMin, way.BoxMax));
        distance = visitor.Reach;
        point = visitor.Point;
        normal = visitor.Normal;
        return visitor.Outcome;
    }

    // A way that covers less than this tree's triangle slack is made again, wider, out of line: written into the queries
    // themselves, that second way would sit in (and be cleared with) every query's frame, for the few meshes that need it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool RaycastWider(in QueryWay way, float maxDistance, bool anyHit, out float distance, out int triangle) =>
        Raycast(new QueryWay(way.Origin, way.Direction, maxDistance, 0f, triangleSlack), maxDistance, anyHit, out distance, out triangle);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private SweepOutcome SphereCastWider(in QueryWay way, float maxDistance, out float distance, out Vector3 point, out Vector3 normal) =>
        SphereCast(new QueryWay(way.Origin, way.Direction, maxDistance, way.Grow, triangleSlack), maxDistance, out distance, out point, out normal);

    /// <remarks>
    /// The boxes that meet the sphere's box hold every triangle closer than the radius. The box grows by the
    /// sweep's slack as well, so that rounding never hides a triangle the sweep would find overlapped.
    /// </remarks>
    [SkipLocalsInit]
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        var visitor = new OverlapVisitor(packets, center, radius);
        Vector3 grow = new(radius + SweepVisitor.BoxSlack);
        Vector3 min = center - grow, max = center + grow;
        BvhTraversal.Overlapping(nodes, min, max, ref visitor, in startGrid.StartNode(nodes, min, max));
        return visitor.Found;
    }

    /// <summary>The triangle slack of the ways this tree makes for itself: its own, or the usual if that is more.</summary>
    private float WaySlack => MathF.Max(triangleSlack, QueryWay.TriangleSlack);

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

    private struct RayVisitor(TrianglePacket[] packets, int[] sourceTriangles, PacketRay ray, float maxDistance, bool anyHit) : ILeafVisitor
    {
        public float Reach { get; private set; } = maxDistance;

        public int Triangle { get; private set; } = -1;

        public bool Visit(int packet, int count)
        {
            int hits = packets[packet].Raycast(ray, Reach, out var distances);
            if (hits == 0) return false;
            for (; hits != 0; hits &= hits - 1)
            {
                int lane = BitOperations.TrailingZeroCount(hits);
                float t = Unsafe.Add(ref Unsafe.As<V, float>(ref distances), lane);
                int triangle = packet * 4 + lane;
                // Of equal distances the triangle first in the mesh, whichever the walk met first.
                if (t > Reach || (t == Reach && Triangle >= 0 && sourceTriangles[triangle] > sourceTriangles[Triangle])) continue;
                Reach = t;
                Triangle = triangle;
            }
            return anyHit;
        }
    }

    private struct OverlapVisitor(TrianglePacket[] packets, Vector3 center, float radius) : ILeafVisitor
    {
        public readonly float Reach => 0f;

        public bool Found { get; private set; }

        public bool Visit(int packet, int count)
        {
            ref readonly TrianglePacket triangles = ref packets[packet];
            // A triangle closer than the radius has a box that meets the sphere's box.
            float grow = radius + SweepVisitor.BoxSlack;
            int near = triangles.BoxesMeet(Vector128.Create(center.X - grow), Vector128.Create(center.Y - grow), Vector128.Create(center.Z - grow),
                Vector128.Create(center.X + grow), Vector128.Create(center.Y + grow), Vector128.Create(center.Z + grow)) & ((1 << count) - 1);
            if (near != 0) near &= triangles.PlaneWithin(center, radius);
            for (; near != 0; near &= near - 1)
            {
                triangles.Get(BitOperations.TrailingZeroCount(near), out Vector3 v0, out Vector3 e1, out Vector3 e2);
                if (Vector3.DistanceSquared(center, ClosestPoint.OnTriangle(center, v0, v0 + e1, v0 + e2)) >= radius * radius) continue;
                Found = true;
                return true;
            }
            return false;
        }
    }

    private struct SweepVisitor : ILeafVisitor
    {
        /// <summary>
        /// Margin of the box test that spares the exact sweep on triangles out of the sphere's way: far above the
        /// rounding of the exact test at island coordinates, so only triangles it would miss are left out.
        /// </summary>
        public const float BoxSlack = 0.01f;

        private readonly TrianglePacket[] packets;
        private readonly int[] sourceTriangles;
        private readonly Vector3 center;
        private readonly float radius;
        private readonly Vector3 direction;
        private int triangle = -1;
        // The box of the sphere's whole way within the reach, each bound in every lane: made again only when the reach shrinks.
        private V wayMinX, wayMinY, wayMinZ, wayMaxX, wayMaxY, wayMaxZ;
        private bool endless;

        public SweepVisitor(TrianglePacket[] packets, int[] sourceTriangles, Vector3 center, float radius, Vector3 direction, float maxDistance)
        {
            this.packets = packets;
            this.sourceTriangles = sourceTriangles;
            this.center = center;
            this.radius = radius;
            this.direction = direction;
            SetReach(maxDistance);
        }

        public float Reach { get; private set; }

        public SweepOutcome Outcome { get; private set; }

        public Vector3 Point { get; private set; }

        public Vector3 Normal { get; private set; }

        public bool Visit(int packet, int count)
        {
            ref readonly TrianglePacket triangles = ref packets[packet];
            int near = NearLanes(triangles) & ((1 << count) - 1);
            if (near != 0) near &= triangles.PlaneReachable(center, radius, direction, Reach);
            for (; near != 0; near &= near - 1)
            {
                int lane = BitOperations.TrailingZeroCount(near);
                triangles.Get(lane, out Vector3 v0, out Vector3 e1, out Vector3 e2);
                var outcome = SphereSweep.Triangle(center, radius, direction, v0, e1, e2, Reach, out float t, out Vector3 p, out Vector3 n);
                if (outcome == SweepOutcome.Miss) continue;
                if (outcome == SweepOutcome.StartOverlap)
                {
                    Outcome = outcome;
                    return true;
                }
                // Met within the reach; of equal distances the triangle first in the mesh, whichever the walk met first.
                int met = packet * 4 + lane;
                if (t == Reach && triangle >= 0 && sourceTriangles[met] > sourceTriangles[triangle]) continue;
                Outcome = outcome;
                triangle = met;
                SetReach(t);
                Point = p;
                Normal = n;
            }
            return false;
        }

        private void SetReach(float reach)
        {
            Reach = reach;
            // An endless sweep has no box of its own (infinity times a zero component is NaN).
            endless = !float.IsFinite(reach);
            if (endless) return;
            Vector3 end = center + direction * reach;
            Vector3 grow = new(radius + BoxSlack);
            Vector3 min = Vector3.Min(center, end) - grow, max = Vector3.Max(center, end) + grow;
            wayMinX = Vector128.Create(min.X);
            wayMinY = Vector128.Create(min.Y);
            wayMinZ = Vector128.Create(min.Z);
            wayMaxX = Vector128.Create(max.X);
            wayMaxY = Vector128.Create(max.Y);
            wayMaxZ = Vector128.Create(max.Z);
        }

        /// <summary>
        /// The lanes whose triangle's box meets the box of the sphere's whole way within the reach. A triangle
        /// outside it lies farther than the radius from every centre on the way, so the sweep cannot touch it;
        /// a leaf's box holds four triangles, and most of them are off to the side of a short sweep.
        /// </summary>
        private readonly int NearLanes(in TrianglePacket triangles) =>
            endless ? ~0 : triangles.BoxesMeet(wayMinX, wayMinY, wayMinZ, wayMaxX, wayMaxY, wayMaxZ);
    }
}
