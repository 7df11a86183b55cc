using System.Numerics;
using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

public class LandMeshTests
{
    private static WorldGenerator Meshed(LandCellType[,,] land)
    {
        var generator = GeneratorOver(land);
        generator.LandToMesh();
        return generator;
    }

    /// <summary>
    /// The lattice point a vertex was made at: smoothing moves a vertex by at most a third of a cell and the
    /// jitter by a tenth more, so rounding finds the point again.
    /// </summary>
    private static (int X, int Y, int Z) Lattice(WorldGenerator generator, int vertex)
    {
        var p = generator.vertices[vertex];
        return ((int)MathF.Round(p.X / generator.config.XZStep), (int)MathF.Round(p.Y / generator.config.YStep), (int)MathF.Round(p.Z / generator.config.XZStep));
    }

    private static IEnumerable<(int X, int Y, int Z)[]> Quads(WorldGenerator generator)
    {
        var t = generator.triangles;
        for (int i = 0; i < t.Length; i += 6) yield return [Lattice(generator, t[i]), Lattice(generator, t[i + 1]), Lattice(generator, t[i + 2]), Lattice(generator, t[i + 4])];
    }

    public static TheoryData<string, (int, int, int)[], int, int> FaceCases => new()
    {
        // A free cell shows all six faces over its eight corners.
        { "inner cell", [(1, 1, 1)], 6, 8 },
        // Faces on the lower boundaries are never made: only up, forward and right, over seven corners.
        { "corner cell", [(0, 0, 0)], 3, 7 },
        // Two neighbours along x share the plane between them and show no face there.
        { "two neighbours", [(1, 1, 1), (2, 1, 1)], 10, 12 },
        // On the upper boundaries the faces are made all the same.
        { "far corner", [(2, 2, 2)], 6, 8 },
    };

    [Theory]
    [MemberData(nameof(FaceCases))]
    public void ExposedFacesBecomeQuadsOverSharedVertices(string name, (int, int, int)[] solid, int quads, int vertices)
    {
        var generator = Meshed(Grid(3, 3, 3, solid));
        Assert.True(quads * 6 == generator.triangles.Length, name);
        Assert.Equal(vertices, generator.vertices.Length);
        Assert.Equal(vertices, generator.newMesh.Vertices.Length);
        Assert.Equal(generator.triangles, generator.newMesh.Triangles);
        // Every corner is one vertex, whatever the number of quads that meet there.
        Assert.Equal(vertices, Enumerable.Range(0, vertices).Select(v => Lattice(generator, v)).Distinct().Count());
    }

    [Fact]
    public void NeighboursHaveNoFaceOnTheirCommonPlane()
    {
        var generator = Meshed(Grid(3, 3, 3, (1, 1, 1), (2, 1, 1)));
        Assert.DoesNotContain(Quads(generator), quad => quad.All(c => c.X == 2));
    }

    [Fact]
    public void FacesComeInTheirOrderWithTheirCornersInOrder()
    {
        var generator = Meshed(Grid(3, 3, 3, (1, 1, 1)));
        (int, int, int)[][] expected =
        [
            [(1, 2, 1), (1, 2, 2), (2, 2, 2), (2, 2, 1)], // up
            [(2, 1, 1), (2, 1, 2), (1, 1, 2), (1, 1, 1)], // down
            [(1, 1, 2), (2, 1, 2), (2, 2, 2), (1, 2, 2)], // forward
            [(1, 2, 1), (2, 2, 1), (2, 1, 1), (1, 1, 1)], // back
            [(2, 2, 1), (2, 2, 2), (2, 1, 2), (2, 1, 1)], // right
            [(1, 1, 1), (1, 1, 2), (1, 2, 2), (1, 2, 1)], // left
        ];
        Assert.Equal(expected, Quads(generator).ToArray());
        // The up face made the first four vertices, in corner order; each quad is two triangles c0 c1 c2, c2 c3 c0.
        Assert.Equal([0, 1, 2, 2, 3, 0], generator.triangles.Take(6));
    }

    /// <summary>
    /// Tall columns are swept a vector of cells at a time between their lowest and top cell; the quads must
    /// still come cell by cell up each column, each cell's faces in their order.
    /// </summary>
    [Theory]
    [InlineData(34)]
    [InlineData(40)]
    [InlineData(67)]
    [InlineData(97)]
    public void FacesOfTallColumnsComeCellByCellUpEachColumn(int height)
    {
        var land = RandomGrid(4, 3, height, 0.5, height);
        Assert.Equal(ExpectedQuads(land), Quads(Meshed(land)).ToList());
    }

    /// <summary>
    /// A run of slabs is given room for a few more vertices than it has quads, which a closed surface never
    /// outgrows; lone cells (eight corners to six faces each) do, and every vertex must still be kept.
    /// </summary>
    [Fact]
    public void RunsWithFarMoreVerticesThanQuadsKeepEveryVertex()
    {
        var land = new LandCellType[4, 101, 101];
        int cells = 0;
        for (int x = 1; x < 4; x += 2)
            for (int z = 0; z < 101; z += 2)
                for (int y = 0; y < 101; y += 2, cells++) land[x, z, y] = LandCellType.Dirt;
        var generator = Meshed(land);
        // Lone cells off the near edges show six faces over eight corners; those on them fewer.
        Assert.Equal(ExpectedQuads(land), Quads(generator).ToList());
        Assert.Equal(generator.vertices.Length, Enumerable.Range(0, generator.vertices.Length).Select(v => Lattice(generator, v)).Distinct().Count());
        Assert.True(generator.vertices.Length > 7 * cells);
    }

    /// <summary>The quads of every solid cell's faces towards air or the far edges, cell by cell up each column, each cell's faces in their order.</summary>
    private static List<(int, int, int)[]> ExpectedQuads(LandCellType[,,] land)
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), height = land.GetLength(2);
        var expected = new List<(int, int, int)[]>();
        for (int x = 0; x < lengthX; x++)
            for (int z = 0; z < lengthZ; z++)
                for (int y = 0; y < height; y++)
                {
                    if (land[x, z, y] == LandCellType.Empty) continue;
                    bool Air(int nx, int nz, int ny) => nx == lengthX || nz == lengthZ || ny == height || land[nx, nz, ny] == LandCellType.Empty;
                    int x1 = x + 1, y1 = y + 1, z1 = z + 1;
                    if (Air(x, z, y + 1)) expected.Add([(x, y1, z), (x, y1, z1), (x1, y1, z1), (x1, y1, z)]);
                    if (y > 0 && Air(x, z, y - 1)) expected.Add([(x1, y, z), (x1, y, z1), (x, y, z1), (x, y, z)]);
                    if (Air(x, z + 1, y)) expected.Add([(x, y, z1), (x1, y, z1), (x1, y1, z1), (x, y1, z1)]);
                    if (z > 0 && Air(x, z - 1, y)) expected.Add([(x, y1, z), (x1, y1, z), (x1, y, z), (x, y, z)]);
                    if (Air(x + 1, z, y)) expected.Add([(x1, y1, z), (x1, y1, z1), (x1, y, z1), (x1, y, z)]);
                    if (x > 0 && Air(x - 1, z, y)) expected.Add([(x, y, z), (x, y, z1), (x, y1, z1), (x, y1, z)]);
                }
        return expected;
    }

    /// <summary>
    /// Grids of many slabs, so that the mesh is made in several runs side by side, with pulls on the vertices
    /// of the planes between runs from both sides; tall ones (vectors up the columns) and short ones.
    /// </summary>
    [Theory]
    [InlineData(12, 9, 40, 0.5, 1)]
    [InlineData(12, 9, 40, 0.2, 2)]
    [InlineData(17, 5, 10, 0.6, 3)]
    [InlineData(9, 11, 70, 0.8, 4)]
    public void VerticesAreTheirPointsPulledAsSummedQuadByQuadThenJittered(int lengthX, int lengthZ, int height, double density, int seed)
    {
        var land = RandomGrid(lengthX, lengthZ, height, density, seed);
        var generator = GeneratorOver(land, new WGParams { WorldSize = lengthX, WorldHeight = height, RandomValue = 1000 + seed });
        var expected = PlainVertices(land, generator.config, new SLRandom32(generator.@params.RandomValue, AuthoredTable));
        generator.LandToMesh();
        // Bit for bit: the props and colours that follow compare these floats against thresholds.
        Assert.Equal(Bits(expected), Bits(generator.vertices));
    }

    private static int[] Bits(Vector3[] vertices) => [.. vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(BitConverter.SingleToInt32Bits)];

    /// <summary>
    /// The vertices the plain way: one sweep over all quads in order, a vertex per lattice point at its first
    /// quad, every corner off the grid floor pulled half the way to its quad's centre as a float sum in quad
    /// order, clamped to a third of a cell, then three draws per vertex in vertex order for the jitter.
    /// </summary>
    private static Vector3[] PlainVertices(LandCellType[,,] land, WGConfig config, SLRandom32 random)
    {
        var numbers = new Dictionary<(int, int, int), int>();
        var points = new List<Vector3>();
        var pulls = new List<Vector3>();
        Vector3 At((int X, int Y, int Z) c) => new(c.X * config.XZStep, c.Y * config.YStep, c.Z * config.XZStep);
        foreach (var quad in ExpectedQuads(land))
        {
            var mid = (At(quad[0]) + At(quad[1]) + At(quad[2]) + At(quad[3])) * 0.25f;
            foreach (var corner in quad)
            {
                if (!numbers.TryGetValue(corner, out int vertex))
                {
                    numbers[corner] = vertex = points.Count;
                    points.Add(At(corner));
                    pulls.Add(Vector3.Zero);
                }
                if (At(corner).Y != 0f) pulls[vertex] += (mid - At(corner)) * 0.5f;
            }
        }
        float xz = config.VertexPosXZRandom, y = config.VertexPosYRandom, xzLimit = config.XZStep * 0.33f, yLimit = config.YStep * 0.33f;
        var vertices = new Vector3[points.Count];
        for (int v = 0; v < vertices.Length; v++)
        {
            float jx = random.Range(-xz, xz), jy = random.Range(-y, y), jz = random.Range(-xz, xz);
            var p = points[v];
            var pull = pulls[v];
            vertices[v] = new Vector3(p.X + (jx + Math.Clamp(pull.X, -xzLimit, xzLimit)), p.Y + (jy + Math.Clamp(pull.Y, -yLimit, yLimit)), p.Z + (jz + Math.Clamp(pull.Z, -xzLimit, xzLimit)));
        }
        return vertices;
    }

    [Fact]
    public void EveryQuadFacesOutOfItsCell()
    {
        // The front of a triangle is the side its cross product points to: out of the solid cell.
        var generator = Meshed(Grid(3, 3, 3, (1, 1, 1)));
        var centre = new Vector3(1.5f * generator.config.XZStep, 1.5f * generator.config.YStep, 1.5f * generator.config.XZStep);
        var p = generator.vertices;
        var t = generator.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var normal = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            var outward = (p[t[i]] + p[t[i + 1]] + p[t[i + 2]]) / 3f - centre;
            Assert.True(Vector3.Dot(normal, outward) > 0f, $"triangle {i / 3} faces into its cell");
        }
    }

    [Fact]
    public void SmoothingPullsAtMostAThirdOfACellAndLeavesTheFloorToTheJitter()
    {
        var generator = Meshed(Grid(4, 4, 3, (1, 1, 0), (2, 1, 0), (1, 2, 0), (1, 1, 1)));
        var config = generator.config;
        int floor = 0;
        for (int v = 0; v < generator.vertices.Length; v++)
        {
            var (x, y, z) = Lattice(generator, v);
            var moved = generator.vertices[v] - new Vector3(x * config.XZStep, y * config.YStep, z * config.XZStep);
            // A hair over the limits for the rounding of the sums.
            float xzLimit = (y == 0 ? config.VertexPosXZRandom : config.XZStep * 0.33f + config.VertexPosXZRandom) + 1e-4f;
            float yLimit = (y == 0 ? config.VertexPosYRandom : config.YStep * 0.33f + config.VertexPosYRandom) + 1e-4f;
            Assert.InRange(MathF.Abs(moved.X), 0f, xzLimit);
            Assert.InRange(MathF.Abs(moved.Z), 0f, xzLimit);
            Assert.InRange(MathF.Abs(moved.Y), 0f, yLimit);
            if (y == 0) floor++;
        }
        Assert.True(floor > 0);
        // Three draws per vertex, nothing else.
        Assert.Equal(3 * generator.vertices.Length, generator.Random.DrawCount);
    }

    /// <summary>
    /// Columns are counted a vector of cells at a time between their lowest and top cell: heights below,
    /// at and around one and two vectors' worth, ragged and dense, each slab range on its own.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(2, 0.5)]
    [InlineData(33, 0.5)]
    [InlineData(34, 0.5)]
    [InlineData(35, 0.3)]
    [InlineData(65, 0.7)]
    [InlineData(66, 0.5)]
    [InlineData(67, 0.9)]
    [InlineData(200, 0.5)]
    public void QuadCountMatchesTheFacesCountedCellByCell(int height, double density)
    {
        var land = RandomGrid(7, 6, height, density, height);
        for (int from = 0; from < 7; from += 3)
        {
            int to = Math.Min(7, from + 3), expected = 0;
            for (int x = from; x < to; x++)
                for (int z = 0; z < 6; z++)
                    for (int y = 0; y < height; y++)
                    {
                        if (land[x, z, y] == LandCellType.Empty) continue;
                        foreach (var (dx, dz, dy) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
                        {
                            // A face is made towards air, and towards the grid's edge at its far sides only.
                            int nx = x + dx, nz = z + dz, ny = y + dy;
                            if (nx < 0 || nz < 0 || ny < 0) continue;
                            if (nx == 7 || nz == 6 || ny == height || land[nx, nz, ny] == LandCellType.Empty) expected++;
                        }
                    }
            Assert.Equal(expected, LandMeshChunk.CountQuads(land, from, to));
        }
    }

    [Fact]
    public void EmptyLandGivesAnEmptyMesh()
    {
        var generator = Meshed(new LandCellType[4, 4, 4]);
        Assert.Empty(generator.newMesh.Vertices);
        Assert.Empty(generator.newMesh.Triangles);
        Assert.Equal(0, generator.Random.DrawCount);
    }
}
