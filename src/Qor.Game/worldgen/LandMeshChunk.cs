using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace SL;

/// <summary>
/// The part of the land mesh that the cells of slabs [from, to) along x make: exactly the vertices and
/// quads that the one sweep over the whole grid makes there, in its order, with vertices numbered from 0
/// for this run, and each vertex's pulls towards the centres of its quads summed (<see cref="QuarterPulls"/>).
/// Slab x touches only lattice planes x and x + 1, so a run depends on the run before it only through the
/// points of plane <c>from</c> that slab from - 1 used: those were made there, and quads name them by the
/// order they were made in (negative numbers, see <see cref="Renumber"/>) until every run's first vertex
/// number is known.
/// </summary>
internal sealed class LandMeshChunk
{
    private readonly LandCellType[,,] land;
    private readonly int from;
    private readonly int to;
    private readonly LatticePoints points;

    /// <summary>
    /// The serials of this run's entries in the lattice index: the points it marked on plane <c>from</c> from
    /// <see cref="firstMark"/>, one after the other in the order they were marked, then its vertices from
    /// <see cref="firstVertexSerial"/>, in the order they were made. An entry's serial less the first
    /// vertex's is so the number quads give its point: a vertex's own, or the marked point's order less
    /// <see cref="markCount"/>.
    /// </summary>
    private int firstMark, firstVertexSerial, markCount;

    /// <summary>The serial the next entry this run makes in the lattice index takes.</summary>
    private int serial;

    /// <summary>Whether the vertices made on plane <c>to</c> are listed for the run after this one.</summary>
    private bool keepLastPlane;

    /// <summary>Where this run writes its quads: six entries each, from <see cref="triangleStart"/> on.</summary>
    private readonly int[] triangles;
    private readonly int triangleStart;
    private readonly int quadCount;
    private int triangleEnd;

    /// <summary>This run's vertices: entries <see cref="firstVertex"/> to <see cref="firstVertex"/> + <see cref="vertexRoom"/> - 1 of the array.</summary>
    private SmoothedVertex[] vertices;
    private int firstVertex;
    private int vertexRoom;
    // Arrays of this run's own rather than lists: the sweep appends to them millions of times on every core,
    // and shared library code called that often is recompiled with call counters all cores write to.
    /// <summary>The pulls of this run's quads on the run before's vertices, by the order their points were marked.</summary>
    private int[] borrowedPulls = [];
    private int[] lastPlane;
    private int lastPlaneCount;

    /// <param name="triangles">The whole mesh's triangle list; this run writes its <paramref name="quadCount"/> quads (<see cref="CountQuads"/>) into it from <paramref name="triangleStart"/>.</param>
    /// <param name="vertexRoom">Where this run writes its vertices while they fit: a part of an array shared by the runs, each entry written before it is read.</param>
    public LandMeshChunk(LandCellType[,,] land, int from, int to, int[] triangles, int triangleStart, int quadCount, ArraySegment<SmoothedVertex> vertexRoom)
    {
        this.land = land;
        this.from = from;
        this.to = to;
        this.triangles = triangles;
        this.triangleStart = triangleStart;
        this.quadCount = quadCount;
        triangleEnd = triangleStart;
        // A slab's far plane has about as many vertices as the slab has quads: sized so, not grown while
        // every core sweeps (each growth is garbage, and a collection stops all of them).
        int quadsPerSlab = quadCount / Math.Max(1, to - from);
        lastPlane = new int[quadsPerSlab + quadsPerSlab / 4 + 64];
        points = new LatticePoints(land.GetLength(0), land.GetLength(1), land.GetLength(2));
        vertices = vertexRoom.Array ?? [];
        firstVertex = vertexRoom.Offset;
        this.vertexRoom = vertexRoom.Count;
    }

    /// <summary>A vertex's lattice point (<see cref="LatticePoints"/>) and the sum of its pulls towards the centres of its quads so far (<see cref="QuarterPulls"/>).</summary>
    public struct SmoothedVertex
    {
        public int Point;
        public int Pulls;
    }

    public int VertexCount { get; private set; }

    /// <summary>This run's vertices in the order they were made, with the pulls of this run's quads.</summary>
    public Span<SmoothedVertex> Vertices => vertices.AsSpan(firstVertex, VertexCount);

    /// <summary>
    /// The pulls of this run's quads on the run before's vertices: entry k on its <see cref="LastPlane"/>
    /// vertex k, packed as <see cref="QuarterPulls"/> but unbiased, so they are added to its sums once it has ended.
    /// </summary>
    public ReadOnlySpan<int> BorrowedPulls => borrowedPulls;

    /// <summary>The quads the cells of slabs [from, to) make: one per solid cell's face that meets air or the grid's edge.</summary>
    // An island is shaped and meshed once per process: its hot loops are compiled fully at their first
    // call instead of first quickly and replaced midway, which all cores would otherwise run at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int CountQuads(LandCellType[,,] land, int from, int to)
    {
        int lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var blocks = new ColumnBlocks(land);
        int quads = 0;
        for (int x = from; x < to; x++)
            for (int z = 0; z < lengthZ; z++)
            {
                if (!blocks.ByVectors)
                {
                    for (int y = 0; y < lengthY; y++) quads += blocks.Cell(x, z, y).Count;
                    continue;
                }
                quads += blocks.Cell(x, z, 0).Count + blocks.Cell(x, z, lengthY - 1).Count;
                for (int y = 1; y < lengthY - 1; y += ColumnBlocks.Length) quads += blocks.Block(x, z, y).Count;
            }
        return quads;
    }

    /// <summary>
    /// This run's vertices on plane <c>to</c> in the order they were made: the run after this one marks the
    /// same points in the same order (it sweeps this run's last slab again), so its borrowed vertex k is entry k.
    /// </summary>
    public ReadOnlySpan<int> LastPlane => lastPlane.AsSpan(0, lastPlaneCount);

    /// <param name="index">Working storage for the vertex numbers of two lattice planes, <see cref="LatticeIndex"/>(Z + 1, Y + 1); whatever it holds is overwritten, so one serves run after run.</param>
    public void Build(LatticeIndex index, bool keepLastPlane)
    {
        this.keepLastPlane = keepLastPlane;
        // At most every point of the planes from - 1 to `to` is marked or made.
        serial = index.BeginRun((long)(to - from + 2) * (land.GetLength(1) + 1) * (land.GetLength(2) + 1));
        firstMark = serial;
        firstVertexSerial = serial;
        index.BeginPlane(from, serial);
        if (from > 0)
        {
            SweepSlab<Marking>(index, from - 1);
            markCount = serial - firstMark;
            firstVertexSerial = serial;
            borrowedPulls = new int[markCount];
        }
        for (int x = from; x < to; x++)
        {
            // Cells of this slab touch lattice planes x and x + 1 only.
            index.BeginPlane(x + 1, serial);
            SweepSlab<Making>(index, x);
        }
        index.EndRun(serial);
        if (triangleEnd != triangleStart + 6 * quadCount)
            throw new InvalidOperationException($"The land's slabs {from} to {to} made {(triangleEnd - triangleStart) / 6} quads where {quadCount} were counted.");
    }

    /// <summary>
    /// Turns this run's part of the triangle list into the mesh's vertex numbers: its own vertices from
    /// <paramref name="first"/>, the run before's (negative numbers) through that run's <see cref="LastPlane"/>
    /// from <paramref name="firstBefore"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Renumber(int first, int firstBefore, ReadOnlySpan<int> lastPlaneBefore)
    {
        var quads = triangles.AsSpan(triangleStart, triangleEnd - triangleStart);
        int i = 0;
        // Nearly every entry is the run's own: a vector of them at a time, those with others one by one.
        if (Vector256.IsHardwareAccelerated)
        {
            var firsts = Vector256.Create(first);
            ref int start = ref MemoryMarshal.GetReference(quads);
            for (; i + Vector256<int>.Count <= quads.Length; i += Vector256<int>.Count)
            {
                var numbers = Vector256.LoadUnsafe(ref start, (nuint)i);
                if (!Vector256.LessThanAny(numbers, Vector256<int>.Zero)) (numbers + firsts).StoreUnsafe(ref start, (nuint)i);
                else RenumberOneByOne(quads.Slice(i, Vector256<int>.Count), first, firstBefore, lastPlaneBefore);
            }
        }
        RenumberOneByOne(quads[i..], first, firstBefore, lastPlaneBefore);
    }

    private void RenumberOneByOne(Span<int> quads, int first, int firstBefore, ReadOnlySpan<int> lastPlaneBefore)
    {
        for (int i = 0; i < quads.Length; i++)
            quads[i] = quads[i] >= 0 ? first + quads[i] : firstBefore + lastPlaneBefore[quads[i] + markCount];
    }

    /// <summary>
    /// The corners of each face's quad in their order (the faces in their order: up, down, forward, back,
    /// right, left; four corners each), as offsets dx, dy, dz from the cell's lowest corner: the quads'
    /// fronts point out of their cells (the engine's one rule, on <see cref="Qor.Engine.Geometry.Mesh"/>),
    /// clockwise seen from outside.
    /// </summary>
    private static readonly (int Dx, int Dy, int Dz)[] FaceCorners =
    [
        (0, 1, 0), (0, 1, 1), (1, 1, 1), (1, 1, 0), // up
        (1, 0, 0), (1, 0, 1), (0, 0, 1), (0, 0, 0), // down
        (0, 0, 1), (1, 0, 1), (1, 1, 1), (0, 1, 1), // forward
        (0, 1, 0), (1, 1, 0), (1, 0, 0), (0, 0, 0), // back
        (1, 1, 0), (1, 1, 1), (1, 0, 1), (1, 0, 0), // right
        (0, 0, 0), (0, 0, 1), (0, 1, 1), (0, 1, 0), // left
    ];

    private const int FaceCornerCount = 24;

    /// <summary>
    /// Each face corner's pull (<see cref="QuarterPulls"/>): half the way to the quad's centre, that is a
    /// quarter cell towards it along the face's two axes. Four times the centre less four times the corner
    /// is -2, 0 or 2 cells per axis; halved, the pull in quarters.
    /// </summary>
    private static readonly int[] FaceCornerPulls = [.. Enumerable.Range(0, FaceCornerCount).Select(k =>
    {
        int face = k / 4 * 4;
        var c = FaceCorners[k];
        int x4 = 0, y4 = 0, z4 = 0;
        for (int i = face; i < face + 4; i++) (x4, y4, z4) = (x4 + FaceCorners[i].Dx, y4 + FaceCorners[i].Dy, z4 + FaceCorners[i].Dz);
        return QuarterPulls.Of((x4 - 4 * c.Dx) >> 1, (y4 - 4 * c.Dy) >> 1, (z4 - 4 * c.Dz) >> 1);
    })];

    /// <summary>
    /// The run's counters and the slab's lattice planes while slab x is swept: locals of the sweep, so that
    /// its millions of steps keep them at hand rather than reading them through the run's object after every
    /// store, and per face corner (<see cref="FaceCorners"/>) where its entry, point and plane are.
    /// </summary>
    private ref struct SlabSweep
    {
        /// <summary>The lattice index's entries: planes x and x + 1.</summary>
        public Span<int> Entries;
        /// <summary>Per face corner: its entry less the cell's (z * (Y + 1) + y), in its plane.</summary>
        public ReadOnlySpan<int> CornerEntries;
        /// <summary>Per face corner: the first serial of its plane; lower entries count as none.</summary>
        public ReadOnlySpan<int> CornerFirsts;
        /// <summary>Per face corner: its packed point less the cell's lowest corner's.</summary>
        public ReadOnlySpan<int> CornerPoints;
        /// <summary>Per face corner: whether a vertex made there is on the run's last plane, listed for the run after.</summary>
        public ReadOnlySpan<int> CornerKept;
        public int Serial, FirstVertexSerial;
        public Span<SmoothedVertex> Vertices;
        public int VertexCount;
        public Span<int> Quads;
        public int QuadEnd;
        public Span<int> BorrowedPulls;
        public int MarkCount;
        public LandMeshChunk Chunk;

        /// <summary>The number of the vertex at face corner <paramref name="corner"/> of the cell at entry <paramref name="cell"/>, lowest corner <paramref name="point"/>; made on first use.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Vertex(int corner, int cell, int point)
        {
            ref int serial = ref Entries[cell + CornerEntries[corner]];
            if (serial >= CornerFirsts[corner]) return serial - FirstVertexSerial;
            serial = Serial++;
            int vertex = VertexCount++;
            if ((uint)vertex >= (uint)Vertices.Length) Vertices = Chunk.MoveToMoreRoom();
            Vertices[vertex] = new SmoothedVertex { Point = point + CornerPoints[corner], Pulls = QuarterPulls.None };
            if (CornerKept[corner] != 0) Chunk.KeepOnLastPlane(vertex);
            return vertex;
        }

        /// <summary>Marks the point at face corner <paramref name="corner"/> of the cell at entry <paramref name="cell"/> when it is on the far plane and not yet marked.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Mark(int corner, int cell)
        {
            if (FaceCorners[corner].Dx == 0) return;
            ref int serial = ref Entries[cell + CornerEntries[corner]];
            if (serial < CornerFirsts[corner]) serial = Serial++;
        }

        /// <summary>Adds pull <paramref name="pull"/> to vertex <paramref name="vertex"/>, this run's own or (negative) the run before's.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Pull(int vertex, int pull)
        {
            if (vertex >= 0) Vertices[vertex].Pulls += pull;
            else BorrowedPulls[vertex + MarkCount] += pull;
        }
    }

    /// <summary>What the sweep does with a face of a cell: make its quad, or only mark its points on the far plane.</summary>
    private interface IFaceWork
    {
        /// <summary>Face <paramref name="face"/> (<see cref="FaceCorners"/>' order) of the cell at entry <paramref name="cell"/>, lowest corner <paramref name="point"/>.</summary>
        static abstract void Face(ref SlabSweep sweep, int face, int cell, int point);
    }

    /// <summary>The sweep of the run's own slabs: vertices made at the points first used, quads as triangles c0 c1 c2 and c2 c3 c0, and pulls.</summary>
    private struct Making : IFaceWork
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Face(ref SlabSweep sweep, int face, int cell, int point)
        {
            int k = 4 * face;
            int v0 = sweep.Vertex(k, cell, point), v1 = sweep.Vertex(k + 1, cell, point), v2 = sweep.Vertex(k + 2, cell, point), v3 = sweep.Vertex(k + 3, cell, point);
            var quad = sweep.Quads.Slice(sweep.QuadEnd, 6);
            quad[0] = v0;
            quad[1] = v1;
            quad[2] = v2;
            quad[3] = v2;
            quad[4] = v3;
            quad[5] = v0;
            sweep.QuadEnd += 6;
            var pulls = FaceCornerPulls.AsSpan(k, 4);
            sweep.Pull(v0, pulls[0]);
            sweep.Pull(v1, pulls[1]);
            sweep.Pull(v2, pulls[2]);
            sweep.Pull(v3, pulls[3]);
        }
    }

    /// <summary>The sweep of the slab before the run: only the points it makes on plane <c>from</c> (its far plane) are marked, in order.</summary>
    private struct Marking : IFaceWork
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Face(ref SlabSweep sweep, int face, int cell, int point)
        {
            for (int k = 4 * face; k < 4 * face + 4; k++) sweep.Mark(k, cell);
        }
    }

    /// <summary>The slab sweep as the run's own slabs and as the slab before the run are swept, for compiling ahead.</summary>
    internal static RuntimeMethodHandle[] Sweeps
    {
        get
        {
            var sweep = typeof(LandMeshChunk).GetMethod(nameof(SweepSlab), BindingFlags.NonPublic | BindingFlags.Instance)!;
            return [sweep.MakeGenericMethod(typeof(Making)).MethodHandle, sweep.MakeGenericMethod(typeof(Marking)).MethodHandle];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SweepSlab<TWork>(LatticeIndex index, int x) where TWork : struct, IFaceWork
    {
        int lengthZ = land.GetLength(1), lengthY = land.GetLength(2), pointsY = lengthY + 1;
        bool farIsLast = keepLastPlane && x + 1 == to;
        Span<int> corners = stackalloc int[4 * FaceCornerCount];
        for (int k = 0; k < FaceCornerCount; k++)
        {
            var (dx, dy, dz) = FaceCorners[k];
            corners[k] = index.PlaneStart(x + dx) + dz * pointsY + dy;
            corners[FaceCornerCount + k] = index.FirstOf(x + dx);
            corners[2 * FaceCornerCount + k] = points.Pack(dx, dy, dz);
            corners[3 * FaceCornerCount + k] = farIsLast && dx == 1 ? 1 : 0;
        }
        var sweep = new SlabSweep
        {
            Entries = index.Entries,
            CornerEntries = corners[..FaceCornerCount],
            CornerFirsts = corners.Slice(FaceCornerCount, FaceCornerCount),
            CornerPoints = corners.Slice(2 * FaceCornerCount, FaceCornerCount),
            CornerKept = corners.Slice(3 * FaceCornerCount, FaceCornerCount),
            Serial = serial,
            FirstVertexSerial = firstVertexSerial,
            Vertices = vertices.AsSpan(firstVertex, vertexRoom),
            VertexCount = VertexCount,
            Quads = triangles.AsSpan(triangleStart, 6 * quadCount),
            QuadEnd = triangleEnd - triangleStart,
            BorrowedPulls = borrowedPulls,
            MarkCount = markCount,
            Chunk = this,
        };
        var blocks = new ColumnBlocks(land);
        int parts = blocks.Parts;
        for (int z = 0; z < lengthZ; z++)
        {
            int columnEntry = z * pointsY, columnPoint = points.Pack(x, 0, z);
            // Up the column in order, a part of it at a time.
            for (int part = 0; part < parts; part++)
            {
                var faces = blocks.Part(x, z, part, out int y);
                uint any = faces.Any;
                while (any != 0)
                {
                    // Cell by cell, each cell's faces in their order.
                    int i = BitOperations.TrailingZeroCount(any);
                    any &= any - 1;
                    uint cellFaces = faces.Of(i);
                    while (cellFaces != 0)
                    {
                        int face = BitOperations.TrailingZeroCount(cellFaces);
                        cellFaces &= cellFaces - 1;
                        TWork.Face(ref sweep, face, columnEntry + y + i, columnPoint + y + i);
                    }
                }
            }
        }
        serial = sweep.Serial;
        VertexCount = sweep.VertexCount;
        triangleEnd = triangleStart + sweep.QuadEnd;
    }

    // Called from the sweep for every vertex of a run's last plane: compiled fully at once, not run first
    // as quickly compiled code on every core.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void KeepOnLastPlane(int vertex)
    {
        if (lastPlaneCount == lastPlane.Length) Array.Resize(ref lastPlane, 2 * lastPlane.Length);
        lastPlane[lastPlaneCount++] = vertex;
    }

    /// <summary>Goes on in an array of its own, twice as big, when the vertices outgrow the room they were given; the sweep's new room.</summary>
    private Span<SmoothedVertex> MoveToMoreRoom()
    {
        var more = GC.AllocateUninitializedArray<SmoothedVertex>(Math.Max(1024, 2 * vertexRoom));
        vertices.AsSpan(firstVertex, vertexRoom).CopyTo(more);
        (vertices, firstVertex, vertexRoom) = (more, 0, more.Length);
        return more;
    }
}
