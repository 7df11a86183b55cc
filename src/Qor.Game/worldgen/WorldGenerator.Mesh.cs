using System.Numerics;
using System.Runtime.InteropServices;
using Qor.Engine.Geometry;

namespace SL;

// The land mesh: one quad over shared lattice-point vertices for every exposed face of a solid cell,
// softened by pulling vertices towards the centres of their quads, then jittered.
public sealed partial class WorldGenerator
{
    internal enum CellFace
    {
        Up,
        Down,
        Forward,
        Back,
        Right,
        Left,
    }

    internal void LandToMesh()
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        verticesIndex = new LatticeIndex(lengthZ + 1, lengthY + 1);
        newMesh = new Mesh { Name = "Land" };
        vertices = [];
        triangles = [];
        var cells = land.Cells();
        int slab = lengthZ * lengthY;
        for (int x = 0; x < lengthX; x++)
        {
            // Cells of this slab touch lattice planes x and x + 1 only.
            verticesIndex.BeginPlane(x + 1);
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
        Smooth();
        newMesh.Vertices = vertices.ToArray();
        newMesh.Triangles = triangles.ToArray();
    }

    /// <summary>Appends the quad of one face of cell [x, z, y], its front (the engine's one rule, on <see cref="Mesh"/>) out of the cell: clockwise seen from outside.</summary>
    internal void CreateQuad(int x, int z, int y, CellFace face)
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
        triangles.Add(addedVertexCash[0]);
        triangles.Add(addedVertexCash[1]);
        triangles.Add(addedVertexCash[2]);
        triangles.Add(addedVertexCash[2]);
        triangles.Add(addedVertexCash[3]);
        triangles.Add(addedVertexCash[0]);
    }

    /// <summary>Appends the vertex index of lattice point (x, y, z), creating the vertex on first use so that faces share it.</summary>
    internal void AddVertex(int x, int y, int z)
    {
        ref int index = ref verticesIndex.At(x, z, y);
        if (index < 0)
        {
            index = vertices.Count;
            vertices.Add(new Vector3(x * config.XZStep, y * config.YStep, z * config.XZStep));
        }
        addedVertexCash.Add(index);
    }

    /// <summary>
    /// Pulls every vertex off the grid floor by half the way to the centre of each of its quads (clamped to a
    /// third of a cell), then jitters every vertex by up to a tenth of a cell with three draws.
    /// </summary>
    internal void Smooth()
    {
        var positions = CollectionsMarshal.AsSpan(vertices);
        ReadOnlySpan<int> quads = CollectionsMarshal.AsSpan(triangles);
        var offsets = new Vector3[positions.Length];
        for (int i = 0; i + 5 < quads.Length; i += 6)
        {
            int c0 = quads[i], c1 = quads[i + 1], c2 = quads[i + 2], c3 = quads[i + 4];
            Vector3 p0 = positions[c0], p1 = positions[c1], p2 = positions[c2], p3 = positions[c3];
            var mid = (p0 + p1 + p2 + p3) * 0.25f;
            Pull(offsets, c0, p0, mid);
            Pull(offsets, c1, p1, mid);
            Pull(offsets, c2, p2, mid);
            Pull(offsets, c3, p3, mid);
        }
        float xzMax = config.VertexPosXZRandom, xzMin = -xzMax;
        float yMax = config.VertexPosYRandom, yMin = -yMax;
        float xzLimit = config.XZStep * 0.33f, yLimit = config.YStep * 0.33f;
        for (int v = 0; v < positions.Length; v++)
        {
            float jx = Random.Range(xzMin, xzMax);
            float jy = Random.Range(yMin, yMax);
            float jz = Random.Range(xzMin, xzMax);
            var offset = offsets[v];
            float ox = Math.Clamp(offset.X, -xzLimit, xzLimit);
            float oy = Math.Clamp(offset.Y, -yLimit, yLimit);
            float oz = Math.Clamp(offset.Z, -xzLimit, xzLimit);
            var p = positions[v];
            positions[v] = new Vector3(p.X + (jx + ox), p.Y + (jy + oy), p.Z + (jz + oz));
        }
    }

    private static void Pull(Vector3[] offsets, int corner, Vector3 position, Vector3 mid)
    {
        // The grid floor stays where it is.
        if (position.Y == 0f) return;
        offsets[corner] += (mid - position) * 0.5f;
    }
}
