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
    private readonly LatticeIndex verticesIndex;
    private readonly List<int> addedVertexCash = new(4);

    /// <summary>True while the slab before the run is swept only to mark the points it made on plane <c>from</c>.</summary>
    private bool marking;

    public LandMeshChunk(LandCellType[,,] land, int from, int to, int xzStep, int yStep)
    {
        this.land = land;
        this.from = from;
        this.to = to;
        this.xzStep = xzStep;
        this.yStep = yStep;
        latticeY = land.GetLength(2) + 1;
        verticesIndex = new LatticeIndex(land.GetLength(1) + 1, latticeY);
    }

    public List<Vector3> Vertices { get; } = [];

    /// <summary>Six per quad: this run's vertex numbers, or <see cref="Borrowed"/> codes for the run before's.</summary>
    public List<int> Triangles { get; } = [];

    /// <summary>The vertex number (in this run) of every point of plane <c>to</c>, -1 where none was made.</summary>
    public int[] LastPlane { get; private set; } = [];

    /// <summary>The code of lattice point z * (Y + 1) + y of plane <c>from</c> when the run before made it; below -1.</summary>
    public static int Borrowed(int point) => -2 - point;

    public static int BorrowedPoint(int code) => -2 - code;

    public void Build(bool keepLastPlane)
    {
        if (from > 0)
        {
            verticesIndex.BeginPlane(from);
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
    }

    private void SweepSlab(int x)
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        ReadOnlySpan<LandCellType> cells = land.Cells();
        int slab = lengthZ * lengthY;
        for (int z = 0; z < lengthZ; z++)
        {
            int column = (x * lengthZ + z) * lengthY;
            for (int y = 0; y < lengthY; y++)
            {
                int cell = column + y;
                if (cells[cell] == LandCellType.Empty) continue;
                if (y == lengthY - 1 || cells[cell + 1] == LandCellType.Empty) CreateQuad(x, z, y, CellFace.Up);
                if (y > 0 && cells[cell - 1] == LandCellType.Empty) CreateQuad(x, z, y, CellFace.Down);
                if (z == lengthZ - 1 || cells[cell + lengthY] == LandCellType.Empty) CreateQuad(x, z, y, CellFace.Forward);
                if (z > 0 && cells[cell - lengthY] == LandCellType.Empty) CreateQuad(x, z, y, CellFace.Back);
                if (x == lengthX - 1 || cells[cell + slab] == LandCellType.Empty) CreateQuad(x, z, y, CellFace.Right);
                if (x > 0 && cells[cell - slab] == LandCellType.Empty) CreateQuad(x, z, y, CellFace.Left);
            }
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
        Triangles.Add(addedVertexCash[0]);
        Triangles.Add(addedVertexCash[1]);
        Triangles.Add(addedVertexCash[2]);
        Triangles.Add(addedVertexCash[2]);
        Triangles.Add(addedVertexCash[3]);
        Triangles.Add(addedVertexCash[0]);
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
