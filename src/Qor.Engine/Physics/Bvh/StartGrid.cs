using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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
/// nodes for every one of them, and this skips them. A grid built with gathered starts goes further (see
/// <see cref="Build"/>). Immutable once built, so any number of threads share it.
/// </remarks>
internal sealed class StartGrid
{
    /// <summary>Cells along the longer side of the ground plan, at most; smaller trees get fewer, so building stays cheap beside the tree's own.</summary>
    private const int MaxCellsPerSide = 256;

    /// <summary>The start of a cell that no box of the tree meets: a query there has no leaf to visit.</summary>
    private const int Nothing = -1;

    /// <summary>Trees this small are walked from the root: their top is all there is.</summary>
    private const int MinNodes = 64;

    public static readonly StartGrid Root = new(Vector3.Zero, 0f, 0, 0, [], []);

    /// <summary>A node without children: the start of a walk that has nothing to visit.</summary>
    public static readonly BvhNode NoNode = BvhNode.Empty;

    private readonly Vector3 origin;
    private readonly float cellSize;
    private readonly float inverseCellSize;
    private readonly int cellsX;
    private readonly int cellsZ;
    // A node of the tree, Nothing, or (below that) gathered node -2 - start.
    private readonly int[] starts;
    private readonly BvhNode[] gathered;

    private StartGrid(Vector3 origin, float cellSize, int cellsX, int cellsZ, int[] starts, BvhNode[] gathered)
    {
        this.origin = origin;
        this.cellSize = cellSize;
        inverseCellSize = cellSize > 0f ? 1f / cellSize : 0f;
        this.cellsX = cellsX;
        this.cellsZ = cellsZ;
        this.starts = starts;
        this.gathered = gathered;
    }

    /// <summary>Bytes held by the nodes made for gathered starts.</summary>
    public long GatheredBytes => (long)gathered.Length * Unsafe.SizeOf<BvhNode>();

    /// <param name="density">
    /// Cells per side for each square root of the node count (up to <see cref="MaxCellsPerSide"/>). A sheet of triangles
    /// (a terrain) fills its ground plan, and 2 gives cells about as wide as a few leaves; colliders strewn over it
    /// (props) leave most of it empty and need cells as small as the gaps between them to find those gaps.
    /// </param>
    /// <param name="gather">
    /// Whether a cell whose widened square meets several children of its kept node (a terrain's cell straddles the
    /// bounds of the subtrees below it) starts instead at a node made for it, whose children are the up to four deepest
    /// subtrees and leaves of the tree that the square meets: a walk from there tests them at once instead of working
    /// down to them node by node. Such a walk (see <see cref="StartNode"/>) meets the same leaves as one from the root,
    /// not in the same order: for visitors whose answer does not depend on the order.
    /// </param>
    public static StartGrid Build(BvhNode[] nodes, Vector3 min, Vector3 max, int density = 2, bool gather = false)
    {
        if (nodes.Length < MinNodes) return Root;
        float side = MathF.Max(max.X - min.X, max.Z - min.Z);
        if (!(side > 0f) || !float.IsFinite(side)) return Root;
        int cellsPerSide = Math.Min(MaxCellsPerSide, density * (int)MathF.Sqrt(nodes.Length));
        float cellSize = side / cellsPerSide;
        int cellsX = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / cellSize), 1, cellsPerSide);
        int cellsZ = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / cellSize), 1, cellsPerSide);
        var starts = new int[cellsX * cellsZ];
        var grid = new StartGrid(min, cellSize, cellsX, cellsZ, starts, []);
        // Gathering: each cell's lanes (node times the width plus child), how many, and how many nodes the rows before make.
        var lanes = gather ? new int[starts.Length * BvhNode.Width] : [];
        var widths = gather ? new int[starts.Length] : [];
        var rowNodes = new int[cellsZ + 1];
        Parallel.For(0, cellsZ, z =>
        {
            int made = 0;
            for (int x = 0; x < cellsX; x++)
            {
                int cell = z * cellsX + x;
                grid.Region(x, z, out float minX, out float minZ, out float maxX, out float maxZ);
                int start = starts[cell] = Descend(nodes, minX, minZ, maxX, maxZ);
                if (!gather || start == Nothing) continue;
                int width = widths[cell] = Frontier(nodes, start, minX, minZ, maxX, maxZ, lanes.AsSpan(cell * BvhNode.Width, BvhNode.Width));
                // Neighbouring cells often gather the same lanes: such a cell shares the node of the one before it in its row.
                if (width > 0 && !(x > 0 && SameLanes(lanes, widths, cell - 1, cell))) made++;
            }
            rowNodes[z + 1] = made;
        });
        if (!gather) return grid;
        for (int z = 0; z < cellsZ; z++) rowNodes[z + 1] += rowNodes[z];
        var gatheredNodes = new BvhNode[rowNodes[cellsZ]];
        Parallel.For(0, cellsZ, z =>
        {
            int next = rowNodes[z];
            for (int x = 0; x < cellsX; x++)
            {
                int cell = z * cellsX + x, width = widths[cell];
                if (width == 0) continue;
                if (x > 0 && SameLanes(lanes, widths, cell - 1, cell))
                {
                    starts[cell] = starts[cell - 1];
                    continue;
                }
                ref BvhNode made = ref gatheredNodes[next];
                made = BvhNode.Empty;
                for (int i = 0; i < width; i++)
                {
                    int lane = lanes[cell * BvhNode.Width + i];
                    ref BvhNode parent = ref nodes[lane / BvhNode.Width];
                    int slot = lane % BvhNode.Width;
                    made.Set(i, parent.Min(slot), parent.Max(slot), parent.Index.GetElement(slot), parent.Count.GetElement(slot));
                }
                starts[cell] = -2 - next++;
            }
        });
        return new StartGrid(min, cellSize, cellsX, cellsZ, starts, gatheredNodes);
    }

    /// <summary>
    /// The node to start from for a query whose every entered box meets the box <paramref name="min"/>-<paramref name="max"/>
    /// (x and z are read), for a walk of <paramref name="nodes"/> (this grid's tree): the cell under the box's centre gives
    /// its kept node, or the node gathered for it, when the box fits that cell's widened square, and <see cref="NoNode"/>
    /// when no box of the tree meets that square; any other query starts at the root. Inner children are nodes of the tree.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref readonly BvhNode StartNode(BvhNode[] nodes, Vector3 min, Vector3 max)
    {
        if (nodes.Length == 0) return ref NoNode;
        int start = CellStart(min, max);
        if (start >= 0) return ref nodes[start];
        return ref start == Nothing ? ref NoNode : ref gathered[-2 - start];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CellStart(Vector3 min, Vector3 max)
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
            int met = MetChildren(node, minX, minZ, maxX, maxZ);
            if (met == 0) return Nothing;
            int only = BitOperations.TrailingZeroCount(met);
            if ((met & (met - 1)) != 0 || node.Count.GetElement(only) > 0) return current;
            current = node.Index.GetElement(only);
        }
    }

    /// <summary>
    /// The lanes to gather for a square under <paramref name="start"/> (each as node times <see cref="BvhNode.Width"/> plus
    /// child): the start's children that meet the square, each inner one in turn replaced by its own children that meet it
    /// while no more than four lanes result. 0 when none could be replaced: the start itself is as deep as it goes.
    /// Every leaf whose box meets the square lies under one of the lanes, as it lay under the start.
    /// </summary>
    private static int Frontier(BvhNode[] nodes, int start, float minX, float minZ, float maxX, float maxZ, Span<int> lanes)
    {
        int width = Open(nodes, start, minX, minZ, maxX, maxZ, lanes, 0);
        bool deeper = false;
        for (int i = 0; i < width;)
        {
            ref BvhNode parent = ref nodes[lanes[i] / BvhNode.Width];
            int slot = lanes[i] % BvhNode.Width;
            if (parent.Count.GetElement(slot) > 0)
            {
                i++;
                continue;
            }
            int inner = parent.Index.GetElement(slot);
            int met = MetChildren(nodes[inner], minX, minZ, maxX, maxZ);
            if (width - 1 + BitOperations.PopCount((uint)met) > BvhNode.Width)
            {
                i++;
                continue;
            }
            // The opened lane gives its place to the ones after it; its children, appended, are opened in their turn.
            for (int j = i + 1; j < width; j++) lanes[j - 1] = lanes[j];
            width = Open(nodes, inner, minX, minZ, maxX, maxZ, lanes, width - 1);
            deeper = true;
        }
        return deeper ? width : 0;
    }

    /// <summary>Appends the children of <paramref name="node"/> that meet the square to the first <paramref name="count"/> lanes; the new count.</summary>
    private static int Open(BvhNode[] nodes, int node, float minX, float minZ, float maxX, float maxZ, Span<int> lanes, int count)
    {
        for (int met = MetChildren(nodes[node], minX, minZ, maxX, maxZ); met != 0; met &= met - 1)
            lanes[count++] = node * BvhNode.Width + BitOperations.TrailingZeroCount(met);
        return count;
    }

    /// <summary>The children (bit i for child i) whose boxes meet the square; unused children have inverted boxes and meet nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int MetChildren(in BvhNode node, float minX, float minZ, float maxX, float maxZ)
    {
        var apart = Vector128.GreaterThan(node.MinX, Vector128.Create(maxX)) | Vector128.LessThan(node.MaxX, Vector128.Create(minX))
            | Vector128.GreaterThan(node.MinZ, Vector128.Create(maxZ)) | Vector128.LessThan(node.MaxZ, Vector128.Create(minZ));
        return ~(int)apart.ExtractMostSignificantBits() & ((1 << BvhNode.Width) - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameLanes(int[] lanes, int[] widths, int one, int other) => widths[one] == widths[other]
        && lanes.AsSpan(one * BvhNode.Width, widths[one]).SequenceEqual(lanes.AsSpan(other * BvhNode.Width, widths[other]));
}
