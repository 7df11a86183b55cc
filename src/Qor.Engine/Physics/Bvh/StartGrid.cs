using System.Numerics;

namespace Qor.Engine.Physics;

/// <summary>
/// Where a short query may start its walk down a big tree instead of at the root. The tree's ground plan (x and z)
/// is cut into square cells; each cell keeps the deepest node reached from the root through nodes of which only
/// one child's box meets the cell widened by half a cell on every side. A query whose box lies inside that
/// widened cell could enter no other child on that way down, so a walk from the kept node visits exactly the
/// leaves, in exactly the order, that a walk from the root would. Longer queries start at the root.
/// </summary>
/// <remarks>
/// Short sweeps and rays near a terrain are the common query: the top levels of its tree are the same few
/// nodes for every one of them, and this skips them. Immutable once built, so any number of threads share it.
/// </remarks>
internal sealed class StartGrid
{
    /// <summary>Cells along the longer side of the ground plan, at most; smaller trees get fewer, so building stays cheap beside the tree's own.</summary>
    private const int MaxCellsPerSide = 256;

    /// <summary>The start of a cell that no box of the tree meets: a query there has no leaf to visit.</summary>
    public const int Nothing = -1;

    /// <summary>Trees this small are walked from the root: their top is all there is.</summary>
    private const int MinNodes = 64;

    public static readonly StartGrid Root = new(Vector3.Zero, 0f, 0, 0, []);

    private readonly Vector3 origin;
    private readonly float cellSize;
    private readonly float inverseCellSize;
    private readonly int cellsX;
    private readonly int cellsZ;
    private readonly int[] starts;

    private StartGrid(Vector3 origin, float cellSize, int cellsX, int cellsZ, int[] starts)
    {
        this.origin = origin;
        this.cellSize = cellSize;
        inverseCellSize = cellSize > 0f ? 1f / cellSize : 0f;
        this.cellsX = cellsX;
        this.cellsZ = cellsZ;
        this.starts = starts;
    }

    /// <param name="density">
    /// Cells per side for each square root of the node count (up to <see cref="MaxCellsPerSide"/>). A sheet of triangles
    /// (a terrain) fills its ground plan, and 2 gives cells about as wide as a few leaves; colliders strewn over it
    /// (props) leave most of it empty and need cells as small as the gaps between them to find those gaps.
    /// </param>
    public static StartGrid Build(BvhNode[] nodes, Vector3 min, Vector3 max, int density = 2)
    {
        if (nodes.Length < MinNodes) return Root;
        float side = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (!(side > 0f) || !float.IsFinite(side)) return Root;
        int cellsPerSide = Math.Min(MaxCellsPerSide, density * (int)MathF.Sqrt(nodes.Length));
        float cellSize = side / cellsPerSide;
        int cellsX = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / cellSize), 1, cellsPerSide);
        int cellsZ = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / cellSize), 1, cellsPerSide);
        var grid = new StartGrid(min, cellSize, cellsX, cellsZ, new int[cellsX * cellsZ]);
        Parallel.For(0, cellsZ, z =>
        {
            for (int x = 0; x < cellsX; x++)
            {
                grid.Region(x, z, out float minX, out float minZ, out float maxX, out float maxZ);
                grid.starts[z * cellsX + x] = Descend(nodes, minX, minZ, maxX, maxZ);
            }
        });
        return grid;
    }

    /// <summary>
    /// The node to start from for a query whose every entered box meets the box <paramref name="min"/>-<paramref name="max"/>
    /// (x and z are read): the kept node of the cell under its centre when it fits that cell's widened square (<see cref="Nothing"/>
    /// when no box of the tree meets that square), else the root.
    /// </summary>
    public int StartFor(Vector3 min, Vector3 max)
    {
        if (starts.Length == 0) return 0;
        float centerX = (min.X + max.X) * 0.5f, centerZ = (min.Z + max.Z) * 0.5f;
        // A product in place of the quotient may round into the neighbouring cell: the fit below is tested against the cell taken.
        float cellX = (centerX - origin.X) * inverseCellSize, cellZ = (centerZ - origin.Z) * inverseCellSize;
        // Also false for NaN and the infinities of an endless query.
        if (!(cellX >= 0f && cellX < cellsX && cellZ >= 0f && cellZ < cellsZ)) return 0;
        int x = (int)cellX, z = (int)cellZ;
        Region(x, z, out float regionMinX, out float regionMinZ, out float regionMaxX, out float regionMaxZ);
        bool fits = min.X >= regionMinX && max.X <= regionMaxX && min.Z >= regionMinZ && max.Z <= regionMaxZ;
        return fits ? starts[z * cellsX + x] : 0;
    }

    /// <summary>
    /// The box of a way of <paramref name="length"/> (boxes grown by <paramref name="grow"/>), widened by far more than
    /// the rounding of the slab test, so every box that test enters meets it.
    /// </summary>
    public static void WayBox(Vector3 origin, Vector3 direction, float length, float grow, out Vector3 min, out Vector3 max)
    {
        Vector3 end = origin + direction * length;
        float scale = MathF.Max(MathF.Max(MathF.Abs(origin.X), MathF.Abs(origin.Z)), MathF.Max(MathF.Abs(end.X), MathF.Abs(end.Z)));
        Vector3 widen = new(grow + 1e-3f + 1e-4f * scale);
        min = Vector3.Min(origin, end) - widen;
        max = Vector3.Max(origin, end) + widen;
    }

    /// <summary>Cell (x, z) widened by half a cell on every side; the same arithmetic for building and for queries.</summary>
    private void Region(int x, int z, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        minX = origin.X + (x - 0.5f) * cellSize;
        minZ = origin.Z + (z - 0.5f) * cellSize;
        maxX = origin.X + (x + 1.5f) * cellSize;
        maxZ = origin.Z + (z + 1.5f) * cellSize;
    }

    private static int Descend(BvhNode[] nodes, float minX, float minZ, float maxX, float maxZ)
    {
        int current = 0;
        while (true)
        {
            ref BvhNode node = ref nodes[current];
            int met = 0, only = 0;
            for (int child = 0; child < BvhNode.Width; child++)
            {
                // Unused children have inverted boxes and meet nothing.
                if (node.MinX[child] > maxX || node.MaxX[child] < minX || node.MinZ[child] > maxZ || node.MaxZ[child] < minZ) continue;
                met++;
                only = child;
            }
            if (met == 0) return Nothing;
            if (met != 1 || node.Count[only] > 0) return current;
            current = node.Index[only];
        }
    }
}
