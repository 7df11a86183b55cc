using System.Numerics;
using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// The part of the land mesh that the cells of slabs [from, to) along x make: exactly the vertices and
/// quads that the one sweep over the whole grid makes there, in its order, with vertices numbered from 0
/// for this run, and each vertex's pulls towards the centres of its quads summed (<see cref="QuarterPulls"/>). Slab x
/// touches only lattice planes x and x + 1, so a run depends on the run before it only through the points
/// of plane <c>from</c> that slab from - 1 used: those were made there, and quads name them by the order
/// they were made in (<see cref="Borrowed"/>) until every run's first vertex number is known.
/// </summary>
internal sealed class LandMeshChunk
{
    private readonly LandCellType[,,] land;
    private readonly int from;
    private readonly int to;
    private readonly LatticePoints points;
    /// <summary>The vertex made for each point of the two lattice planes in use, while <see cref="Build"/> runs.</summary>
    private LatticeIndex verticesIndex = null!;

    /// <summary>True while the slab before the run is swept only to mark the points it made on plane <c>from</c>.</summary>
    private bool marking;

    /// <summary>
    /// The serials of this run's entries in the lattice index: the points it marked on plane <c>from</c> from
    /// <see cref="firstMark"/>, one after the other in the order they were marked, then its vertices from
    /// <see cref="firstVertexSerial"/>, in the order they were made.
    /// </summary>
    private int firstMark, firstVertexSerial;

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
    /// <summary>The pulls of this run's quads on the run before's vertices, by <see cref="Borrowed"/> code.</summary>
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
        // A slab's far plane has about as many vertices as the slab has quads, and its points as many pulls
        // as their four quads each give: arrays sized so, not grown while every core sweeps (each growth is
        // garbage, and a collection stops all of them).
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
    /// This run's part of the triangle list, six entries per quad: this run's vertex numbers, or
    /// <see cref="Borrowed"/> codes for the run before's.
    /// </summary>
    public Span<int> Triangles => triangles.AsSpan(triangleStart, triangleEnd - triangleStart);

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

    /// <summary>The code of the <paramref name="made"/>-th point of plane <c>from</c> that the run before made; below -1.</summary>
    public static int Borrowed(int made) => -2 - made;

    public static int BorrowedIndex(int code) => -2 - code;

    /// <param name="index">Working storage for the vertex numbers of two lattice planes, <see cref="LatticeIndex"/>(Z + 1, Y + 1); whatever it holds is overwritten, so one serves run after run.</param>
    public void Build(LatticeIndex index, bool keepLastPlane)
    {
        this.keepLastPlane = keepLastPlane;
        verticesIndex = index;
        // At most every point of the planes from - 1 to `to` is marked or made.
        serial = verticesIndex.BeginRun((long)(to - from + 2) * (land.GetLength(1) + 1) * (land.GetLength(2) + 1));
        firstMark = serial;
        verticesIndex.BeginPlane(from, serial);
        if (from > 0)
        {
            marking = true;
            SweepSlab(from - 1);
            marking = false;
            borrowedPulls = new int[serial - firstMark];
        }
        firstVertexSerial = serial;
        for (int x = from; x < to; x++)
        {
            // Cells of this slab touch lattice planes x and x + 1 only.
            verticesIndex.BeginPlane(x + 1, serial);
            SweepSlab(x);
        }
        verticesIndex.EndRun(serial);
        verticesIndex = null!;
        if (triangleEnd != triangleStart + 6 * quadCount)
            throw new InvalidOperationException($"The land's slabs {from} to {to} made {(triangleEnd - triangleStart) / 6} quads where {quadCount} were counted.");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SweepSlab(int x)
    {
        int lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var blocks = new ColumnBlocks(land);
        for (int z = 0; z < lengthZ; z++)
        {
            if (!blocks.ByVectors)
            {
                for (int y = 0; y < lengthY; y++) Faces(x, z, y, blocks.Cell(x, z, y));
                continue;
            }
            // Up the column in order: the lowest cell, the blocks between, the top cell.
            Faces(x, z, 0, blocks.Cell(x, z, 0));
            for (int y = 1; y < lengthY - 1; y += ColumnBlocks.Length) Faces(x, z, y, blocks.Block(x, z, y));
            Faces(x, z, lengthY - 1, blocks.Cell(x, z, lengthY - 1));
        }
    }

    /// <summary>The quads of the cells from [x, z, y] up that <paramref name="faces"/> holds, cell by cell, each cell's faces in their order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Faces(int x, int z, int y, in FaceMasks faces)
    {
        uint any = faces.Any;
        while (any != 0)
        {
            int i = BitOperations.TrailingZeroCount(any);
            any &= any - 1;
            uint bit = 1u << i;
            if ((faces.Up & bit) != 0) CreateQuad(x, z, y + i, CellFace.Up);
            if ((faces.Down & bit) != 0) CreateQuad(x, z, y + i, CellFace.Down);
            if ((faces.Forward & bit) != 0) CreateQuad(x, z, y + i, CellFace.Forward);
            if ((faces.Back & bit) != 0) CreateQuad(x, z, y + i, CellFace.Back);
            if ((faces.Right & bit) != 0) CreateQuad(x, z, y + i, CellFace.Right);
            if ((faces.Left & bit) != 0) CreateQuad(x, z, y + i, CellFace.Left);
        }
    }

    /// <summary>Appends the quad of one face of cell [x, z, y], its front (the engine's one rule, on <see cref="Qor.Engine.Geometry.Mesh"/>) out of the cell: clockwise seen from outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CreateQuad(int x, int z, int y, CellFace face)
    {
        int x1 = x + 1, y1 = y + 1, z1 = z + 1;
        switch (face)
        {
            case CellFace.Up: Quad(new(x, y1, z), new(x, y1, z1), new(x1, y1, z1), new(x1, y1, z)); break;
            case CellFace.Down: Quad(new(x1, y, z), new(x1, y, z1), new(x, y, z1), new(x, y, z)); break;
            case CellFace.Forward: Quad(new(x, y, z1), new(x1, y, z1), new(x1, y1, z1), new(x, y1, z1)); break;
            case CellFace.Back: Quad(new(x, y1, z), new(x1, y1, z), new(x1, y, z), new(x, y, z)); break;
            case CellFace.Left: Quad(new(x, y, z), new(x, y, z1), new(x, y1, z1), new(x, y1, z)); break;
            case CellFace.Right: Quad(new(x1, y1, z), new(x1, y1, z1), new(x1, y, z1), new(x1, y, z)); break;
        }
    }

    /// <summary>A lattice point: a cell corner.</summary>
    private readonly record struct Corner(int X, int Y, int Z);

    /// <summary>
    /// The quad over four corners, two triangles c0 c1 c2 and c2 c3 c0, and its pulls: every corner is pulled
    /// by half the way to the quad's centre (the grid floor's are dropped when the vertices are placed).
    /// </summary>
    // Called millions of times from the sweep's loop but has no loop of its own: compiled fully at once, not
    // first quickly while the sweep does most of its work.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Quad(Corner c0, Corner c1, Corner c2, Corner c3)
    {
        int v0 = AddVertex(c0), v1 = AddVertex(c1), v2 = AddVertex(c2), v3 = AddVertex(c3);
        if (marking) return;
        var quad = triangles.AsSpan(triangleEnd, 6);
        quad[0] = v0;
        quad[1] = v1;
        quad[2] = v2;
        quad[3] = v2;
        quad[4] = v3;
        quad[5] = v0;
        triangleEnd += 6;
        // Four times the centre's coordinates, from which each corner's pull is worked out in quarter cells.
        int x4 = c0.X + c1.X + c2.X + c3.X, y4 = c0.Y + c1.Y + c2.Y + c3.Y, z4 = c0.Z + c1.Z + c2.Z + c3.Z;
        Pull(v0, c0, x4, y4, z4);
        Pull(v1, c1, x4, y4, z4);
        Pull(v2, c2, x4, y4, z4);
        Pull(v3, c3, x4, y4, z4);
    }

    /// <summary>Pulls a corner half the way to the quad's centre: a quarter cell (-1, 0 or 1 quarters) along each axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Pull(int vertex, Corner c, int x4, int y4, int z4)
    {
        int pull = QuarterPulls.Of((x4 - 4 * c.X) >> 1, (y4 - 4 * c.Y) >> 1, (z4 - 4 * c.Z) >> 1);
        if (vertex >= 0) vertices[firstVertex + vertex].Pulls += pull;
        else borrowedPulls[BorrowedIndex(vertex)] += pull;
    }

    /// <summary>The vertex number of lattice point <paramref name="c"/>, creating the vertex on first use so that faces share it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int AddVertex(Corner c)
    {
        ref int entry = ref verticesIndex.At(c.X, c.Z, c.Y);
        bool made = entry >= verticesIndex.FirstOf(c.X);
        if (marking)
        {
            if (c.X == from && !made) entry = serial++;
            return 0;
        }
        if (made) return entry >= firstVertexSerial ? entry - firstVertexSerial : Borrowed(entry - firstMark);
        entry = serial++;
        int index = VertexCount++;
        if (index == vertexRoom) MoveToMoreRoom();
        vertices[firstVertex + index] = new SmoothedVertex { Point = points.Pack(c.X, c.Y, c.Z), Pulls = QuarterPulls.None };
        if (keepLastPlane && c.X == to)
        {
            if (lastPlaneCount == lastPlane.Length) Array.Resize(ref lastPlane, 2 * lastPlane.Length);
            lastPlane[lastPlaneCount++] = index;
        }
        return index;
    }

    /// <summary>Goes on in an array of its own, twice as big, when the vertices outgrow the room they were given.</summary>
    private void MoveToMoreRoom()
    {
        var more = GC.AllocateUninitializedArray<SmoothedVertex>(Math.Max(1024, 2 * vertexRoom));
        vertices.AsSpan(firstVertex, vertexRoom).CopyTo(more);
        (vertices, firstVertex, vertexRoom) = (more, 0, more.Length);
    }
}
