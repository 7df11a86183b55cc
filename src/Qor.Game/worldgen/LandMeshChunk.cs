using System.Numerics;
using System.Runtime.CompilerServices;

namespace SL;

/// <summary>
/// The part of the land mesh that the cells of slabs [from, to) along x make: exactly the vertices and
/// quads that the one sweep over the whole grid makes there, in its order, with vertices numbered from 0
/// for this run. Slab x touches only lattice planes x and x + 1, so a run depends on the run before it
/// only through the points of plane <c>from</c> that slab from - 1 used: those were made there, and quads
/// name them by their point (<see cref="Borrowed"/>) until every run's first vertex number is known.
/// </summary>
internal sealed class LandMeshChunk
{
    private readonly LandCellType[,,] land;
    private readonly int from;
    private readonly int to;
    private readonly int xzStep;
    private readonly int yStep;
    private readonly int latticeY;
    /// <summary>The vertex made for each point of the two lattice planes in use, while <see cref="Build"/> runs.</summary>
    private LatticeIndex verticesIndex = null!;
    private readonly List<int> addedVertexCash = new(4);

    /// <summary>True while the slab before the run is swept only to mark the points it made on plane <c>from</c>.</summary>
    private bool marking;

    /// <summary>Where this run writes its quads: six entries each, from <see cref="triangleStart"/> on.</summary>
    private readonly int[] triangles;
    private readonly int triangleStart;
    private readonly int quadCount;
    private int triangleEnd;

    /// <param name="triangles">The whole mesh's triangle list; this run writes its <paramref name="quadCount"/> quads (<see cref="CountQuads"/>) into it from <paramref name="triangleStart"/>.</param>
    public LandMeshChunk(LandCellType[,,] land, int from, int to, int xzStep, int yStep, int[] triangles, int triangleStart, int quadCount, int expectedVertices)
    {
        this.land = land;
        this.from = from;
        this.to = to;
        this.xzStep = xzStep;
        this.yStep = yStep;
        this.triangles = triangles;
        this.triangleStart = triangleStart;
        this.quadCount = quadCount;
        triangleEnd = triangleStart;
        latticeY = land.GetLength(2) + 1;
        Vertices = new List<Vector3>(expectedVertices);
    }

    public List<Vector3> Vertices { get; }

    /// <summary>
    /// This run's part of the triangle list, six entries per quad: this run's vertex numbers, or
    /// <see cref="Borrowed"/> codes for the run before's.
    /// </summary>
    public Span<int> Triangles => triangles.AsSpan(triangleStart, triangleEnd - triangleStart);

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

    /// <summary>The vertex number (in this run) of every point of plane <c>to</c>, -1 where none was made.</summary>
    public int[] LastPlane { get; private set; } = [];

    /// <summary>The code of lattice point z * (Y + 1) + y of plane <c>from</c> when the run before made it; below -1.</summary>
    public static int Borrowed(int point) => -2 - point;

    public static int BorrowedPoint(int code) => -2 - code;

    /// <param name="index">Working storage for the vertex numbers of two lattice planes, <see cref="LatticeIndex"/>(Z + 1, Y + 1); whatever it holds is overwritten, so one serves run after run.</param>
    public void Build(LatticeIndex index, bool keepLastPlane)
    {
        verticesIndex = index;
        verticesIndex.BeginPlane(from);
        if (from > 0)
        {
            marking = true;
            SweepSlab(from - 1);
            marking = false;
        }
        for (int x = from; x < to; x++)
        {
            // Cells of this slab touch lattice planes x and x + 1 only.
            verticesIndex.BeginPlane(x + 1);
            SweepSlab(x);
        }
        if (keepLastPlane) LastPlane = verticesIndex.Plane(to).ToArray();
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
    // Called millions of times from the sweep's loop but has no loop of its own: compiled fully at once, not
    // first quickly while the sweep does most of its work.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CreateQuad(int x, int z, int y, CellFace face)
    {
        addedVertexCash.Clear();
        int x1 = x + 1, y1 = y + 1, z1 = z + 1;
        switch (face)
        {
            case CellFace.Up: AddVertex(x, y1, z); AddVertex(x, y1, z1); AddVertex(x1, y1, z1); AddVertex(x1, y1, z); break;
            case CellFace.Down: AddVertex(x1, y, z); AddVertex(x1, y, z1); AddVertex(x, y, z1); AddVertex(x, y, z); break;
            case CellFace.Forward: AddVertex(x, y, z1); AddVertex(x1, y, z1); AddVertex(x1, y1, z1); AddVertex(x, y1, z1); break;
            case CellFace.Back: AddVertex(x, y1, z); AddVertex(x1, y1, z); AddVertex(x1, y, z); AddVertex(x, y, z); break;
            case CellFace.Left: AddVertex(x, y, z); AddVertex(x, y, z1); AddVertex(x, y1, z1); AddVertex(x, y1, z); break;
            case CellFace.Right: AddVertex(x1, y1, z); AddVertex(x1, y1, z1); AddVertex(x1, y, z1); AddVertex(x1, y, z); break;
        }
        if (marking) return;
        var quad = triangles.AsSpan(triangleEnd, 6);
        quad[0] = addedVertexCash[0];
        quad[1] = addedVertexCash[1];
        quad[2] = addedVertexCash[2];
        quad[3] = addedVertexCash[2];
        quad[4] = addedVertexCash[3];
        quad[5] = addedVertexCash[0];
        triangleEnd += 6;
    }

    /// <summary>Appends the vertex number of lattice point (x, y, z), creating the vertex on first use so that faces share it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddVertex(int x, int y, int z)
    {
        ref int index = ref verticesIndex.At(x, z, y);
        if (marking)
        {
            if (x == from && index == -1) index = Borrowed(z * latticeY + y);
            return;
        }
        if (index == -1)
        {
            index = Vertices.Count;
            Vertices.Add(new Vector3(x * xzStep, y * yStep, z * xzStep));
        }
        addedVertexCash.Add(index);
    }
}
