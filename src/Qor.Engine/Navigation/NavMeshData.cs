/*
 * Holds a built grid of walkable floors and finds the floor point nearest to a position.
 * FindNearest moves the position into the grid's frame and walks square rings of columns outward;
 * Visit looks up a column's floors, and Search keeps the best one so far. As the best distance
 * shrinks, it rules out further columns and at last ends the walk. The fields are set in the
 * constructor and only read afterwards, while a query's state lives in its own Search.
 */
using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Navigation;

/// <summary>
/// Built navigation data: the walkable floors of a voxel grid over a box, placed in the world by a position
/// and a rotation. Immutable; queries from many threads share it and allocate nothing.
/// </summary>
public sealed class NavMeshData
{
    private readonly NavTile?[] tiles;
    private readonly Matrix4x4 toWorld;
    private readonly Matrix4x4 toLocal;
    private readonly bool isIdentity;
    private readonly Vector3 origin;
    private readonly float cellSize, cellHeight, boxHeight, heightStep;
    /// <summary>
    /// Shift and mask replace division and remainder by the tile size, which holds only while that
    /// size is 1 &lt;&lt; tileShift.
    /// </summary>
    private readonly int width, depth, tileShift, tileMask, tilesX;

    internal NavMeshData(BuildGrid grid, NavTile?[] tiles, int agentTypeId)
    {
        this.tiles = tiles;
        toWorld = grid.ToWorld;
        toLocal = grid.ToLocal;
        isIdentity = grid.IsIdentity;
        origin = grid.Origin;
        cellSize = grid.CellSize;
        cellHeight = grid.CellHeight;
        boxHeight = grid.BoxHeight;
        heightStep = grid.HeightStep;
        width = grid.Width;
        depth = grid.Depth;
        tileShift = grid.TileShift;
        tileMask = grid.TileColumns - 1;
        tilesX = grid.TilesX;
        AgentTypeId = agentTypeId;
        // Transformed as a direction, so the position has no part in it.
        Up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, toWorld));
        var local = Bounds.FromMinMax(origin - new Vector3(0, cellHeight, 0), origin + new Vector3(width * cellSize, boxHeight + cellHeight, depth * cellSize));
        WorldBounds = isIdentity ? local : local.Transformed(toWorld);
        foreach (var tile in tiles)
        {
            if (tile is null) continue;
            WalkableSpans += tile.WalkableSpans;
            MemoryBytes += tile.MemoryBytes;
        }
        // Counts eight bytes for each reference in the tile array, empty tiles included.
        MemoryBytes += tiles.Length * 8L;
    }

    public int AgentTypeId { get; }

    /// <summary>The box the data covers, in world space.</summary>
    public Bounds WorldBounds { get; }

    /// <summary>Number of walkable floor cells.</summary>
    public int WalkableSpans { get; }

    /// <summary>Bytes held by the data's arrays.</summary>
    public long MemoryBytes { get; }

    /// <summary>The data's up direction in world space.</summary>
    internal Vector3 Up { get; }

    /// <summary>Length of a short probe from above a found point down onto the surface it stands for.</summary>
    internal float SnapReach => 2 * cellHeight + 2 * cellSize;

    internal float SnapLift => cellHeight;

    /// <summary>
    /// The nearest point of a walkable floor cell in <paramref name="areaMask"/> within
    /// <paramref name="maxDistance"/>; its height is the highest point of the cell's floor.
    /// </summary>
    internal bool FindNearest(Vector3 position, float maxDistance, int areaMask, out Vector3 found, out float distance, out int area)
    {
        found = default;
        distance = maxDistance;
        area = 0;
        Vector3 p = (isIdentity ? position : Vector3.Transform(position, toLocal)) - origin;
        // Distance outside the box along one axis, 0 within it. With a box 10 wide, x = 12 gives 2
        // and x = -3 gives 3.
        float reachX = MathF.Max(0, MathF.Max(-p.X, p.X - width * cellSize));
        float reachZ = MathF.Max(0, MathF.Max(-p.Z, p.Z - depth * cellSize));
        float reachY = MathF.Max(0, MathF.Max(-cellHeight - p.Y, p.Y - boxHeight - cellHeight));
        if (reachX * reachX + reachY * reachY + reachZ * reachZ > maxDistance * maxDistance) return false;

        var search = new Search(p, maxDistance * maxDistance, areaMask);
        // The centre may lie one column outside the grid. Clamping before the cast keeps a distant
        // position from overflowing the int.
        int cx = (int)Math.Clamp(MathF.Floor(p.X / cellSize), -1, width), cz = (int)Math.Clamp(MathF.Floor(p.Z / cellSize), -1, depth);
        // Rings before this one hold no column of the grid: a centre at -1 starts at ring 1.
        int firstRing = Math.Max(Math.Max(-cx, cx - (width - 1)), Math.Max(-cz, cz - (depth - 1)));
        // The ring that reaches the farthest column. With 10 columns and the centre at 3, that
        // takes 6 rings along x.
        int lastRing = Math.Max(Math.Max(cx, width - 1 - cx), Math.Max(cz, depth - 1 - cz));
        for (int r = Math.Max(0, firstRing); r <= lastRing; r++)
        {
            // Every cell of ring r lies at least r - 1 cells away across.
            float gap = (r - 1) * cellSize;
            // With cells of 0.5, ring 3 is at least 1 away, so a best squared distance below 1
            // ends the search.
            if (r > 1 && gap * gap > search.Best) break;
            int z0 = Math.Max(0, cz - r), z1 = Math.Min(depth - 1, cz + r);
            for (int z = z0; z <= z1; z++)
            {
                // The ring's first and last rows are walked in full; rows between them add just
                // their two end columns, so no column is visited twice.
                if (z == cz - r || z == cz + r)
                {
                    for (int x = Math.Max(0, cx - r), x1 = Math.Min(width - 1, cx + r); x <= x1; x++) Visit(ref search, x, z);
                }
                else
                {
                    if (cx - r >= 0 && cx - r < width) Visit(ref search, cx - r, z);
                    if (r > 0 && cx + r < width && cx + r >= 0) Visit(ref search, cx + r, z);
                }
            }
        }
        if (!search.Found) return false;
        found = isIdentity ? search.Point + origin : Vector3.Transform(search.Point + origin, toWorld);
        // The transform only turns and moves, so a distance measured in the grid's frame holds in
        // the world too.
        distance = MathF.Sqrt(search.Best);
        area = search.Area;
        return true;
    }

    private void Visit(ref Search search, int x, int z)
    {
        float x0 = x * cellSize, z0 = z * cellSize;
        // The point of the cell's square nearest to the position. If its horizontal distance alone
        // exceeds the best, no floor in the column can win.
        float px = Math.Clamp(search.Position.X, x0, x0 + cellSize), pz = Math.Clamp(search.Position.Z, z0, z0 + cellSize);
        float across = (px - search.Position.X) * (px - search.Position.X) + (pz - search.Position.Z) * (pz - search.Position.Z);
        if (across > search.Best) return;
        var tile = tiles[(z >> tileShift) * tilesX + (x >> tileShift)];
        if (tile is null) return;
        // With tiles of 64 columns, x = 130 falls in tile 2 at column 2. The row stride is the
        // full tile size, as in the arrays Extract fills.
        int slot = ((z & tileMask) << tileShift) + (x & tileMask);
        ushort top = tile.Tops[slot];
        if (top == NavTile.Empty) return;
        // The layer flag shares the value with the height and must be masked off first.
        search.Consider(px, pz, TopOf(top & ~NavTile.MoreLayers), tile.Areas?[slot] ?? 0);
        if ((top & NavTile.MoreLayers) == 0) return;
        var columns = tile.ExtraColumns!;
        // The extras are grouped by slot, so the scan stops at the first entry of another one.
        for (int i = tile.FirstExtra(slot); i < columns.Length && columns[i] == slot; i++)
            search.Consider(px, pz, TopOf(tile.ExtraTops![i]), tile.ExtraAreas?[i] ?? 0);
    }

    /// <summary>
    /// Step 0 stands for one cell height below the grid's origin, so surfaces slightly under it can
    /// still be stored.
    /// </summary>
    private float TopOf(int quantized) => quantized * heightStep - cellHeight;

    /// <summary>
    /// A mutable struct: it must be passed by reference, or what Consider finds would be lost with
    /// the copy.
    /// </summary>
    private struct Search(Vector3 position, float best, int areaMask)
    {
        public readonly Vector3 Position = position;
        /// <summary>
        /// A squared distance that starts at the caller's limit, so one value serves as both limit
        /// and best.
        /// </summary>
        public float Best = best;
        public Vector3 Point;
        public int Area;
        public bool Found;

        public void Consider(float x, float z, float y, int area)
        {
            if ((areaMask & (1 << area)) == 0) return;
            float dx = x - Position.X, dy = y - Position.Y, dz = z - Position.Z;
            float d2 = dx * dx + dy * dy + dz * dz;
            // A floor exactly at the limit counts as a first hit; among equal distances the
            // earlier one stays.
            if (d2 > Best || (Found && d2 == Best)) return;
            Best = d2;
            Point = new Vector3(x, y, z);
            Area = area;
            Found = true;
        }
    }
}
