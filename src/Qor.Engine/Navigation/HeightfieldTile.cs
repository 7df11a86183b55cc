/*
 * Turns the collision triangles around one tile into solid column spans and drives the steps that
 * make walkable floor from them. Build places the tile with a border round its core, then
 * Rasterize feeds triangles to RasterizeTriangle, which clips them to cells and hands each piece
 * to AddSpan. The filters, the open spans, their links, erosion and island labels follow, and
 * Extract makes the result. The steps pass their work on through the instance's fields, so they
 * must run in the order Build gives, and an instance can serve one build at a time.
 */
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Navigation;

/// <summary>
/// Builds one tile of a navigation grid: rasterises the sources' triangles into column spans, marks spans
/// walkable by slope, clears them by step, ledge and head-room rules, erodes by the agent radius and drops
/// small islands. One instance per thread; its buffers are reused from tile to tile.
/// </summary>
internal sealed partial class HeightfieldTile
{
    /// <summary>
    /// Source area codes start at 1, so 0 is free to mean unwalkable, and Math.Max on two codes
    /// lets a walkable one win.
    /// </summary>
    private const byte NullArea = 0;
    private const byte NotConnected = 0xFF;

    /// <summary>
    /// Directions run -x, +z, +x, -z. Erode and LabelIslands pass these indices as literals, so the
    /// order cannot change alone.
    /// </summary>
    private static readonly int[] DirX = [-1, 0, 1, 0];
    private static readonly int[] DirZ = [0, 1, 0, -1];

    /// <summary>
    /// An initializer on a thread-static field would run for one thread only, so ForThisThread
    /// creates the instance on first use.
    /// </summary>
    [ThreadStatic] private static HeightfieldTile? perThread;

    /// <summary>
    /// Offset from a column's index to its neighbour's in each direction; it depends on the width,
    /// so Build refills it.
    /// </summary>
    private readonly int[] columnStep = new int[4];
    private readonly List<Vector3> vertices = [];
    private readonly List<int> triangles = [];

    private BuildGrid grid = null!;
    private int width, depth, originX, originZ;
    /// <summary>
    /// Inclusive range of the tile's columns that lie inside the grid.
    /// </summary>
    private int firstX, lastX, firstZ, lastZ;

    // Spans of the solid heightfield: one linked list per column, ordered upward.
    private int[] heads = [];
    private int[] spanNext = [];
    private int[] spanMin = [];
    private int[] spanMax = [];
    private byte[] spanArea = [];
    /// <summary>
    /// The exact height of the surface, kept beside the whole levels in spanMax.
    /// </summary>
    private float[] spanTop = [];
    /// <summary>
    /// spanCount is the number of slots handed out from the arrays; freeSpan heads the list of
    /// returned ones, or is -1.
    /// </summary>
    private int spanCount, freeSpan;

    // Open spans (the walkable floors) with their neighbour links.
    private int[] cellFirst = [];
    private int[] cellCount = [];
    private int[] openY = [];
    private int[] openH = [];
    private byte[] openArea = [];
    private float[] openTop = [];
    private uint[] openCon = [];
    private byte[] openDist = [];
    /// <summary>
    /// A span's parent while islands are being joined, its root afterwards, or -1 when unwalkable.
    /// </summary>
    private int[] openLabel = [];
    private int openCount;
    private int[] islandInfo = []; // per island root: size, then (after openCount entries) whether it is sure to stay

    public static HeightfieldTile ForThisThread() => perThread ??= new HeightfieldTile();

    /// <summary>The walkable columns of tile (tx, tz), or null when it has none.</summary>
    public NavTile? Build(BuildGrid buildGrid, int tx, int tz)
    {
        grid = buildGrid;
        int t = grid.TileColumns, b = grid.Border;
        // The border makes neighbouring tiles overlap. With 64 core columns and a border of 8,
        // tile 1 starts at column 56 and is 80 wide, while tile 0 starts at -8 and its firstX is
        // 8.
        originX = tx * t - b;
        originZ = tz * t - b;
        width = depth = t + 2 * b;
        for (int dir = 0; dir < 4; dir++) columnStep[dir] = DirZ[dir] * width + DirX[dir];
        // Columns outside the grid stay empty: the box ends there.
        firstX = Math.Max(0, -originX);
        firstZ = Math.Max(0, -originZ);
        lastX = Math.Min(width - 1, grid.Width - 1 - originX);
        lastZ = Math.Min(depth - 1, grid.Depth - 1 - originZ);
        Reset();
        if (!Rasterize()) return null;
        FilterLowHangingObstacles();
        FilterLedges();
        FilterLowHeadRoom();
        BuildOpenSpans();
        if (openCount == 0) return null;
        Connect();
        Erode();
        LabelIslands();
        return Extract(tx, tz);
    }

    private void Reset()
    {
        // Buffers grow but do not shrink, so they may be longer than this tile needs. The span
        // arrays keep old values, since AddSpan writes every field of a slot it takes.
        int columns = width * depth;
        if (heads.Length < columns)
        {
            heads = new int[columns];
            cellFirst = new int[columns];
            cellCount = new int[columns];
        }
        Array.Fill(heads, -1, 0, columns);
        spanCount = 0;
        freeSpan = -1;
    }

    /// <summary>Gathers the triangles near this tile from every source and voxelises them; false when none lie here.</summary>
    private bool Rasterize()
    {
        float cs = grid.CellSize;
        // The box searched is one cell height taller at both ends than the build box. Sources are
        // matched in world space, so it is transformed first.
        var localMin = grid.Origin + new Vector3(originX * cs, 0, originZ * cs);
        var local = Bounds.FromMinMax(localMin - new Vector3(0, grid.CellHeight, 0),
            localMin + new Vector3(width * cs, grid.BoxHeight + grid.CellHeight, depth * cs));
        var area = grid.IsIdentity ? local : local.Transformed(grid.ToWorld);
        bool any = false;
        foreach (var source in grid.Sources)
        {
            if (!source.WorldBounds.Intersects(area)) continue;
            // Triangle indices count from the start of the list, so both lists must be emptied for
            // each source.
            vertices.Clear();
            triangles.Clear();
            source.Collider.World?.CollectTriangles(source.Collider, area, vertices, triangles);
            for (int i = 0; i + 2 < triangles.Count; i += 3)
            {
                Vector3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
                if (!grid.IsIdentity)
                {
                    a = Vector3.Transform(a, grid.ToLocal);
                    b = Vector3.Transform(b, grid.ToLocal);
                    c = Vector3.Transform(c, grid.ToLocal);
                }
                // The compound assignment calls the method even when any is already true; a
                // short-circuit would skip the remaining triangles.
                any |= RasterizeTriangle(a - grid.Origin, b - grid.Origin, c - grid.Origin, source.AreaCode);
            }
        }
        return any;
    }

    /// <summary>Clips the triangle (relative to the grid corner) to each row and then each column it covers.</summary>
    private bool RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, byte areaCode)
    {
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        // A NaN or infinite height makes the sum non-finite and drops the triangle.
        if (maxY < -grid.CellHeight || minY > grid.BoxHeight + grid.CellHeight || !float.IsFinite(minY + maxY)) return false;
        Vector3 normal = Vector3.Cross(b - a, c - a);
        float length = normal.Length();
        // Written as a negated test so that NaN is refused along with triangles of no area.
        if (!(length > 0f)) return false;
        // Scaling the cosine by the length saves normalising the normal. A triangle that is too
        // steep is still rasterised, with NullArea, because it blocks the agent as a solid.
        byte area = normal.Y >= grid.WalkableCos * length ? areaCode : NullArea;

        float cs = grid.CellSize, inverse = 1f / cs;
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        int z0 = (int)MathF.Floor(minZ * inverse) - originZ, z1 = (int)MathF.Floor(maxZ * inverse) - originZ;
        int x0 = (int)MathF.Floor(minX * inverse) - originX, x1 = (int)MathF.Floor(maxX * inverse) - originX;
        if (z1 < firstZ || z0 > lastZ || x1 < firstX || x0 > lastX) return false;

        // Stack memory is released only when the method returns, so the buffers are made once,
        // outside the loops. Their 12 places match the distance buffer in DividePoly.
        Span<Vector3> input = stackalloc Vector3[12], row = stackalloc Vector3[12], rest = stackalloc Vector3[12];
        Span<Vector3> cell = stackalloc Vector3[12], rowRest = stackalloc Vector3[12];
        input[0] = a; input[1] = b; input[2] = c;
        int inputCount = 3;
        if (z0 < firstZ)
        {
            // Drop the part before the first row this tile holds.
            DividePoly(input, inputCount, row, out _, rest, out inputCount, (originZ + firstZ) * cs, 2);
            Swap(ref input, ref rest);
            z0 = firstZ;
        }
        z1 = Math.Min(z1, lastZ);
        bool any = false;
        for (int z = z0; z <= z1 && inputCount >= 3; z++)
        {
            // Cuts at the row's far edge: row takes this row's piece and rest what lies beyond.
            // The swap makes the remainder the next input without copying, and the old input
            // becomes scratch space.
            DividePoly(input, inputCount, row, out int rowCount, rest, out inputCount, (originZ + z + 1) * cs, 2);
            Swap(ref input, ref rest);
            if (rowCount < 3) continue;
            var (rowMinX, rowMaxX) = Extent(row[..rowCount], 0);
            // The range comes from this row's piece, not the whole triangle, so a slanted triangle
            // does not visit columns it misses in this row.
            int cx0 = (int)MathF.Floor(rowMinX * inverse) - originX, cx1 = Math.Min(lastX, (int)MathF.Floor(rowMaxX * inverse) - originX);
            if (cx1 < firstX || cx0 > lastX) continue;
            // Columns before the first are cut off in one go; otherwise the first cell would also
            // receive the part outside the grid.
            if (cx0 < firstX)
            {
                DividePoly(row, rowCount, cell, out _, rowRest, out rowCount, (originX + firstX) * cs, 0);
                Swap(ref row, ref rowRest);
                cx0 = firstX;
            }
            int rowBase = z * width;
            for (int x = cx0; x <= cx1 && rowCount >= 3; x++)
            {
                DividePoly(row, rowCount, cell, out int cellCountHere, rowRest, out rowCount, (originX + x + 1) * cs, 0);
                Swap(ref row, ref rowRest);
                if (cellCountHere < 3) continue;
                // Heights are taken from the piece inside the cell, so a sloping triangle gives a
                // different span in each column.
                var (low, high) = Extent(cell[..cellCountHere], 1);
                if (high < 0f || low > grid.BoxHeight) continue;
                float inverseHeight = 1f / grid.CellHeight;
                int smin = Math.Clamp((int)MathF.Floor(MathF.Max(low, 0f) * inverseHeight), 0, grid.Levels - 1);
                // A span fills at least one level. With a cell height of 0.25, a flat piece at 0.5
                // gives floor 2 and ceiling 2, and the clamp lifts smax to 3. Capping smin at
                // Levels - 1 keeps the clamp's lower bound within its upper one.
                int smax = Math.Clamp((int)MathF.Ceiling(MathF.Min(high, grid.BoxHeight) * inverseHeight), smin + 1, grid.Levels);
                AddSpan(rowBase + x, smin, smax, area, high);
                any = true;
            }
        }
        return any;
    }

    /// <summary>The lowest and highest coordinate of the points along the axis (0 = x, 1 = y, 2 = z).</summary>
    private static (float Min, float Max) Extent(ReadOnlySpan<Vector3> points, int axis)
    {
        // Needs at least one point; the callers have already turned away pieces with fewer than
        // three.
        float min = points[0][axis], max = min;
        for (int i = 1; i < points.Length; i++)
        {
            min = MathF.Min(min, points[i][axis]);
            max = MathF.Max(max, points[i][axis]);
        }
        return (min, max);
    }

    private static void Swap(ref Span<Vector3> a, ref Span<Vector3> b)
    {
        var kept = a;
        a = b;
        b = kept;
    }

    /// <summary>Splits a convex polygon by the plane axis = value into the part at or below it and the part above.</summary>
    private static void DividePoly(ReadOnlySpan<Vector3> poly, int count, Span<Vector3> below, out int belowCount,
        Span<Vector3> above, out int aboveCount, float value, int axis)
    {
        Span<float> d = stackalloc float[12];
        // Distances are positive below the plane. Any axis other than 0 is read as z.
        for (int i = 0; i < count; i++) d[i] = value - (axis == 0 ? poly[i].X : poly[i].Z);
        int m = 0, n = 0;
        for (int i = 0, j = count - 1; i < count; j = i, i++)
        {
            bool inA = d[j] >= 0, inB = d[i] >= 0;
            if (inA != inB)
            {
                // The share of the edge from j to i at which it meets the plane. From x = 0 to x =
                // 4 cut at 1, the distances are 1 and -3, so s is 0.25 and the point lies at x =
                // 1.
                float s = d[j] / (d[j] - d[i]);
                var v = poly[j] + (poly[i] - poly[j]) * s;
                below[m++] = v;
                above[n++] = v;
                if (d[i] > 0) below[m++] = poly[i];
                else if (d[i] < 0) above[n++] = poly[i];
            }
            else
            {
                if (d[i] >= 0)
                {
                    below[m++] = poly[i];
                    // A corner exactly on the plane goes to both parts, so they share that border.
                    if (d[i] != 0) continue;
                }
                above[n++] = poly[i];
            }
        }
        belowCount = m;
        aboveCount = n;
    }

    /// <summary>Adds a solid span to a column, merging it with the spans it touches.</summary>
    private void AddSpan(int column, int smin, int smax, byte area, float top)
    {
        // The column's list stays in upward order with gaps between its spans. Adding 2 to 5
        // between 0 to 2 and 5 to 7 touches both: the first merge gives 0 to 5, the second 0 to 7,
        // and one span remains.
        int previous = -1, current = heads[column];
        while (current >= 0)
        {
            if (spanMin[current] > smax) break;
            if (spanMax[current] < smin)
            {
                previous = current;
                current = spanNext[current];
                continue;
            }
            smin = Math.Min(smin, spanMin[current]);
            smax = Math.Max(smax, spanMax[current]);
            top = MathF.Max(top, spanTop[current]);
            // The surface that ends up on top decides walkability, within a step of it.
            if (Math.Abs(smax - spanMax[current]) <= grid.ClimbLevels) area = Math.Max(area, spanArea[current]);
            // The link must be read before FreeSpan reuses it for the free list.
            int next = spanNext[current];
            FreeSpan(current);
            if (previous >= 0) spanNext[previous] = next;
            else heads[column] = next;
            current = next;
        }
        int span = NewSpan();
        spanMin[span] = smin;
        spanMax[span] = smax;
        spanArea[span] = area;
        spanTop[span] = top;
        // Here current is the first span wholly above the new one, or -1 at the end of the list.
        spanNext[span] = current;
        if (previous >= 0) spanNext[previous] = span;
        else heads[column] = span;
    }

    private int NewSpan()
    {
        // Merged spans are reused first, which keeps the arrays from growing with each merge.
        if (freeSpan >= 0)
        {
            int reused = freeSpan;
            freeSpan = spanNext[reused];
            return reused;
        }
        if (spanCount == spanNext.Length)
        {
            int size = Math.Max(1024, spanCount * 2);
            // The arrays share one index, so they must grow together.
            Array.Resize(ref spanNext, size);
            Array.Resize(ref spanMin, size);
            Array.Resize(ref spanMax, size);
            Array.Resize(ref spanArea, size);
            Array.Resize(ref spanTop, size);
        }
        return spanCount++;
    }

    private void FreeSpan(int span)
    {
        spanNext[span] = freeSpan;
        freeSpan = span;
    }
}
