using SL;
using static Qor.Game.Tests.WorldGen.WorldGenFixtures;

namespace Qor.Game.Tests.WorldGen;

public class LandGridTests
{
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(3, 4, 5, true)]
    [InlineData(-1, 0, 0, false)]
    [InlineData(0, -1, 0, false)]
    [InlineData(0, 0, -1, false)]
    [InlineData(4, 0, 0, false)]
    [InlineData(0, 5, 0, false)]
    [InlineData(0, 0, 6, false)]
    public void BoundsAreCheckedOnEveryAxis(int x, int z, int y, bool inside)
    {
        var land = new LandCellType[4, 5, 6];
        var point = new LandPoint(x, z, y);
        Assert.Equal(inside, land.Contain(point));
        Assert.Equal(inside, land.Contain(x, z, y));
        Assert.Equal(inside, land.TrySetValueOrEmpty(point, LandCellType.Dirt));
        Assert.Equal(inside ? LandCellType.Dirt : LandCellType.Empty, land.GetValueOrEmpty(point));
        Assert.Equal(inside ? 1 : 0, land.Cells().Count(LandCellType.Dirt));
    }

    [Fact]
    public void PointsAddComponentwise()
    {
        var p = new LandPoint(1, 2, 3) + LandPoint.Down;
        Assert.Equal((1, 2, 2), (p.X, p.Z, p.Y));
        p.Set(7, 8, 9);
        Assert.Equal((7, 8, 9), (p.X, p.Z, p.Y));
    }

    [Fact]
    public void StampOverTheEdgeWritesOnlyTheOverlapAndEmptyCellsNeverClear()
    {
        var land = new LandCellType[4, 4, 4];
        land[3, 3, 3] = LandCellType.Dirt;
        // A 3 x 3 x 3 element, solid except its centre column, placed so that it hangs over the far corner.
        var element = new LandCellType[3, 3, 3];
        element.Cells().Fill(LandCellType.Dirt);
        for (int k = 0; k < 3; k++) element[1, 1, k] = LandCellType.Empty;
        land.Add(element, 2, 2, 2);
        // Element [1, 1, *] is empty, so land [3, 3, 3] stays solid; cells outside the land are dropped.
        Assert.Equal(7, land.Cells().Count(LandCellType.Dirt));
        Assert.Equal(LandCellType.Dirt, land[3, 3, 3]);
        Assert.Equal(LandCellType.Dirt, land[2, 2, 2]);

        land.Remove(element, 2, 2, 2);
        Assert.Equal(1, land.Cells().Count(LandCellType.Dirt));
        Assert.Equal(LandCellType.Dirt, land[3, 3, 3]);

        // Entirely outside, on either side.
        land.Add(element, -3, 0, 0).Add(element, 0, 4, 0).Add(element, 0, 0, -5);
        Assert.Equal(1, land.Cells().Count(LandCellType.Dirt));
    }

    public static TheoryData<string, int[], int[]> GrowCases => new()
    {
        // Land column (solid runs as from..to inclusive), expected solid cells after growing three cells.
        { "empty column", [], [0, 1, 2] },
        { "solid up to 10", [0, 10], [.. Enumerable.Range(0, 14)] },
        { "solid to the top with a cavity floor at 40", [0, 39, 45, 49], [.. Enumerable.Range(0, 43), .. Enumerable.Range(45, 5)] },
    };

    [Theory]
    [MemberData(nameof(GrowCases))]
    public void GrowPilesOntoTheHighestSurface(string name, int[] runs, int[] expected)
    {
        var land = Column(50, runs);
        // The element's three solid cells sit anywhere in its column: only their number matters.
        var element = Grid(1, 1, 8, (0, 0, 2), (0, 0, 5), (0, 0, 7));
        land.Grow(element, 0, 0);
        Assert.True(expected.SequenceEqual(SolidOf(land)), name);
    }

    [Fact]
    public void EraseRemovesTheTopCellsAndLeavesAnEmptyColumnAlone()
    {
        var element = Grid(1, 1, 3, (0, 0, 0), (0, 0, 1), (0, 0, 2));
        var land = Column(20, [0, 9]);
        land.Erase(element, 0, 0);
        Assert.Equal(Enumerable.Range(0, 7), SolidOf(land));
        var empty = new LandCellType[1, 1, 20];
        empty.Erase(element, 0, 0);
        Assert.Empty(SolidOf(empty));
    }

    [Fact]
    public void GrowSkipsColumnsOutsideTheLand()
    {
        var land = new LandCellType[2, 2, 5];
        var element = Grid(3, 3, 1, (0, 0, 0), (2, 2, 0));
        land.Grow(element, -2, -2);
        Assert.Equal(LandCellType.Dirt, land[0, 0, 0]);
        Assert.Equal(1, land.Cells().Count(LandCellType.Dirt));
    }

    [Theory]
    [InlineData(0.3, 1, false)]
    [InlineData(0.7, 2, false)]
    [InlineData(0.5, 3, true)]
    [InlineData(0.9, 4, true)]
    public void GrowAndEraseMatchTheScanFromTheTopForEveryCell(double density, int seed, bool inverse)
    {
        // Ragged columns full of cavities, and an element with several solid cells per column.
        var land = RandomGrid(6, 5, 12, density, seed);
        var element = RandomGrid(4, 4, 9, 0.5, seed + 100);
        var expected = Copy(land);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                for (int k = 0; k < 9; k++)
                    if (element[i, j, k] != LandCellType.Empty && expected.Contain(i + 3, j + 2, 0))
                        ReferenceGrowCell(expected, i + 3, j + 2, element[i, j, k], inverse);
        land.Grow(element, 3, 2, inverse);
        Assert.Equal(expected.Cells().ToArray(), land.Cells().ToArray());
    }

    /// <summary>One element cell piled onto (or peeled off) a column, scanning the whole column from the top.</summary>
    private static void ReferenceGrowCell(LandCellType[,,] land, int x, int z, LandCellType value, bool inverse)
    {
        int top = land.GetLength(2) - 1;
        for (int y = top; y >= (inverse ? 1 : 0); y--)
        {
            bool empty = land[x, z, y] == LandCellType.Empty;
            bool onSolid = y > 0 && land[x, z, y - 1] != LandCellType.Empty;
            if (inverse && empty && onSolid)
            {
                land[x, z, y - 1] = LandCellType.Empty;
                return;
            }
            if (!inverse && empty && (y == 0 || onSolid))
            {
                land[x, z, y] = value;
                return;
            }
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ErosionClosesLowGapsUnderOverhangs(int gap, bool closes)
    {
        // A floor of two cells, the gap, then a five-cell overhang; wide enough that the clean-up leaves it alone.
        var land = new LandCellType[3, 3, 12];
        for (int x = 0; x < 3; x++)
            for (int z = 0; z < 3; z++)
            {
                land[x, z, 0] = land[x, z, 1] = LandCellType.Dirt;
                for (int y = 2 + gap; y < 7 + gap; y++) land[x, z, y] = LandCellType.Dirt;
            }
        land.Erosion(3);
        var column = SolidOf(land, 1, 1);
        Assert.Equal(closes ? Enumerable.Range(0, 7) : [0, 1, .. Enumerable.Range(2 + gap, 5)], column);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void ErosionOfRaggedColumnsMatchesTheRuleAppliedCellByCell(int downLimit)
    {
        // Columns of random runs: gaps of every height, solid cells of several values, gaps at the floor and the top.
        var random = new Random(downLimit);
        for (int trial = 0; trial < 200; trial++)
        {
            var column = new LandCellType[random.Next(1, 90)];
            for (int y = 0; y < column.Length;)
            {
                int run = random.Next(1, 9);
                var value = random.Next(2) == 0 ? LandCellType.Empty : (LandCellType)random.Next(1, 4);
                for (int k = 0; k < run && y < column.Length; k++) column[y++] = value;
            }
            var expected = (LandCellType[])column.Clone();
            ReferenceErode(expected, downLimit);
            // A lone column has no edge or corner contacts, so the clean-up after the erosion leaves it as it is.
            var land = new LandCellType[1, 1, column.Length];
            column.CopyTo(land.Cells());
            land.Erosion(downLimit);
            Assert.Equal(expected, land.Cells().ToArray());
        }
    }

    /// <summary>The gap closing cell by cell, going up the column: an empty cell above a solid one (or the floor) takes the first solid cell within the limit above it.</summary>
    private static void ReferenceErode(Span<LandCellType> column, int downLimit)
    {
        for (int y = 0; y < column.Length; y++)
        {
            if (column[y] != LandCellType.Empty || (y > 0 && column[y - 1] == LandCellType.Empty)) continue;
            for (int l = 1; l < downLimit && y + l < column.Length; l++)
            {
                if (column[y + l] == LandCellType.Empty) continue;
                column[y] = column[y + l];
                column[y + l] = LandCellType.Empty;
                break;
            }
        }
    }

    /// <summary>
    /// The erosion done inside the clean-up's first sweep, tile by tile, against every column eroded first
    /// and then the sweeps cell by cell: tiles of one slab or row, the grid's first slab and row, and tiles
    /// bigger than the grid.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3, 0.55)]
    [InlineData(2, 3, 2, 0.4)]
    [InlineData(3, 5, 6, 0.7)]
    [InlineData(16, 48, 3, 0.55)]
    [InlineData(100, 1, 4, 0.5)]
    [InlineData(1, 200, 3, 0.6)]
    public void ErosionInsideTheCleanUpMatchesErosionThenTheSweeps(int tileSlabs, int tileDiagonals, int downLimit, double density)
    {
        var land = RandomGrid(23, 19, 14, density, tileSlabs * 7 + tileDiagonals + downLimit);
        var expected = Copy(land);
        var cells = expected.Cells();
        for (int c = 0; c < 23 * 19; c++) ReferenceErode(cells.Slice(c * 14, 14), downLimit);
        for (int s = 0; s < 2; s++) ReferenceSweep(expected);
        Assert.True(ClearWrongSweep.Run(land, 2, tileSlabs, tileDiagonals, downLimit));
        Assert.Equal(expected.Cells().ToArray(), land.Cells().ToArray());
    }

    public static TheoryData<string, (int, int, int)[], (int, int, int)[]> ClearWrongCases => new()
    {
        { "B0 and C0 on an edge: both go", [(1, 0, 0), (0, 1, 0)], [] },
        { "A0 and D0 on an edge: A0 stays", [(0, 0, 0), (1, 1, 0)], [(0, 0, 0)] },
        { "A0 and D1 at a corner: A0 stays", [(0, 0, 0), (1, 1, 1)], [(0, 0, 0)] },
        { "D0 and A1 at a corner: both go", [(1, 1, 0), (0, 0, 1)], [] },
        { "B0 and A1 on the z face: both go", [(1, 0, 0), (0, 0, 1)], [] },
        { "A0 and C1 on the x face: A0 stays", [(0, 0, 0), (0, 1, 1)], [(0, 0, 0)] },
        { "face neighbours stay", [(0, 0, 0), (1, 0, 0), (1, 1, 0)], [(0, 0, 0), (1, 0, 0), (1, 1, 0)] },
    };

    [Theory]
    [MemberData(nameof(ClearWrongCases))]
    public void ClearWrongRemovesEdgeAndCornerContacts(string name, (int, int, int)[] solid, (int, int, int)[] kept)
    {
        var land = Grid(2, 2, 2, solid);
        land.ClearWrong();
        Assert.True(kept.Order().SequenceEqual(SolidCells(land).Order()), name);
    }

    [Theory]
    [InlineData(0.3, 1, 9, 8, 7)]
    [InlineData(0.5, 2, 9, 8, 7)]
    [InlineData(0.7, 3, 9, 8, 7)]
    // Many slabs of short rows: the slabs run side by side and must still end as one ordered sweep.
    [InlineData(0.5, 4, 64, 5, 3)]
    [InlineData(0.6, 5, 40, 30, 12)]
    public void ClearWrongMatchesTheRulesAppliedCellByCell(double density, int seed, int x, int z, int y)
    {
        var land = RandomGrid(x, z, y, density, seed);
        var expected = Copy(land);
        ReferenceSweep(expected);
        ReferenceSweep(expected);
        land.ClearWrong();
        Assert.Equal(expected.Cells().ToArray(), land.Cells().ToArray());
    }

    /// <summary>
    /// The sweeps run as tiles of slabs by diagonals side by side; whatever the tiles' shape (one row of
    /// blocks each, thin, square, more than the grid), the grid must end as the sweeps in order leave it.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 5, 3)]
    [InlineData(16, 48, 2)]
    [InlineData(1, 200, 2)]
    [InlineData(100, 1, 1)]
    public void ClearWrongInTilesMatchesTheRulesAppliedCellByCell(int tileSlabs, int tileDiagonals, int sweeps)
    {
        var land = RandomGrid(37, 29, 9, 0.55, tileSlabs * 31 + tileDiagonals);
        var expected = Copy(land);
        for (int s = 0; s < sweeps; s++) ReferenceSweep(expected);
        ClearWrongSweep.Run(land, sweeps, tileSlabs, tileDiagonals);
        Assert.Equal(expected.Cells().ToArray(), land.Cells().ToArray());
    }

    /// <summary>
    /// Tall columns as an island has them: solid up to a ragged surface, air above it, so that the sweep's
    /// long uniform runs meet short mixed ones at every height.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ClearWrongMatchesTheRulesOnTallColumnsWithARaggedSurface(int seed)
    {
        var random = new Random(seed);
        var land = new LandCellType[14, 11, 90];
        for (int x = 0; x < 14; x++)
            for (int z = 0; z < 11; z++)
            {
                int surface = random.Next(5, 80);
                for (int y = 0; y < 90; y++)
                    if (y < surface - 3 || (y <= surface + 3 && random.NextDouble() < 0.5)) land[x, z, y] = LandCellType.Dirt;
            }
        var expected = Copy(land);
        ReferenceSweep(expected);
        ReferenceSweep(expected);
        land.ClearWrong();
        Assert.Equal(expected.Cells().ToArray(), land.Cells().ToArray());
    }

    /// <summary>One sweep written straight from the rules, reading and clearing grid cells one by one.</summary>
    private static void ReferenceSweep(LandCellType[,,] g)
    {
        for (int a = 0; a < g.GetLength(0) - 1; a++)
            for (int b = 0; b < g.GetLength(1) - 1; b++)
                for (int k = 0; k < g.GetLength(2) - 1; k++)
                {
                    (int, int, int) A0 = (a, b, k), B0 = (a + 1, b, k), C0 = (a, b + 1, k), D0 = (a + 1, b + 1, k);
                    (int, int, int) A1 = (a, b, k + 1), B1 = (a + 1, b, k + 1), C1 = (a, b + 1, k + 1), D1 = (a + 1, b + 1, k + 1);
                    bool S((int X, int Z, int Y) c) => g[c.X, c.Z, c.Y] != LandCellType.Empty;
                    void Clear(params (int X, int Z, int Y)[] cells) { foreach (var c in cells) g[c.X, c.Z, c.Y] = LandCellType.Empty; }
                    bool Only((int, int, int) p, (int, int, int) q) =>
                        new[] { A0, B0, C0, D0, A1, B1, C1, D1 }.All(c => S(c) == (c == p || c == q));
                    if (!S(A0) && S(B0) && S(C0) && !S(D0)) Clear(B0, C0);
                    if (S(A0) && !S(B0) && !S(C0) && S(D0)) Clear(D0);
                    if (!S(A0) && S(B0) && S(A1) && !S(B1)) Clear(B0, A1);
                    if (S(A0) && !S(B0) && !S(A1) && S(B1)) Clear(B1);
                    if (!S(A0) && S(C0) && S(A1) && !S(C1)) Clear(C0, A1);
                    if (S(A0) && !S(C0) && !S(A1) && S(C1)) Clear(C1);
                    if (Only(A0, D1)) Clear(D1);
                    if (Only(D0, A1)) Clear(D0, A1);
                    if (Only(B0, C1)) Clear(B0, C1);
                    if (Only(C0, B1)) Clear(C0, B1);
                }
    }

    /// <summary>A one-column grid with the solid runs given as pairs of inclusive bounds.</summary>
    private static LandCellType[,,] Column(int height, int[] runs)
    {
        var land = new LandCellType[1, 1, height];
        for (int r = 0; r < runs.Length; r += 2)
            for (int y = runs[r]; y <= runs[r + 1]; y++) land[0, 0, y] = LandCellType.Dirt;
        return land;
    }

    private static List<int> SolidOf(LandCellType[,,] land, int x = 0, int z = 0) =>
        [.. Enumerable.Range(0, land.GetLength(2)).Where(y => land[x, z, y] != LandCellType.Empty)];

    private static List<(int, int, int)> SolidCells(LandCellType[,,] land)
    {
        var cells = new List<(int, int, int)>();
        for (int x = 0; x < land.GetLength(0); x++)
            for (int z = 0; z < land.GetLength(1); z++)
                for (int y = 0; y < land.GetLength(2); y++)
                    if (land[x, z, y] != LandCellType.Empty) cells.Add((x, z, y));
        return cells;
    }
}
