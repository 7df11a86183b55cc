using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Navigation;

/// <summary>
/// The voxel grid of one build in the data's own frame, with the agent's limits in voxels. The grid's
/// columns are cut into square tiles that are built independently, each with a border of extra columns
/// wide enough that its core comes out exactly as a whole-grid build would give it.
/// </summary>
internal sealed class BuildGrid
{
    /// <summary>Highest voxel level: also "open sky" above the top span of a column.</summary>
    public const int MaxLevel = 0x7FFF;

    private const int MinTileColumns = 512;
    private const int MaxColumnsPerAxis = 1 << 20;

    public BuildGrid(NavMeshBuildSettings settings, SourceShape[] sources, Bounds localBounds, Matrix4x4 toWorld)
    {
        Sources = sources;
        ToWorld = toWorld;
        Matrix4x4.Invert(toWorld, out ToLocal);
        IsIdentity = toWorld.IsIdentity;
        Origin = localBounds.Min;
        CellSize = settings.CellSize;
        CellHeight = settings.CellHeight;
        BoxHeight = localBounds.Size.Y;
        double columnsX = Math.Ceiling(localBounds.Size.X / CellSize), columnsZ = Math.Ceiling(localBounds.Size.Z / CellSize);
        if (columnsX > MaxColumnsPerAxis || columnsZ > MaxColumnsPerAxis || BoxHeight / CellHeight > MaxLevel - 2)
            throw new ArgumentException($"The navigation build box {localBounds.Size} is too large for voxels of {CellSize} by {CellHeight}.");
        Width = Math.Max(1, (int)columnsX);
        Depth = Math.Max(1, (int)columnsZ);
        Levels = Math.Min(MaxLevel - 1, (int)MathF.Ceiling(BoxHeight / CellHeight) + 1);
        WalkableCos = MathF.Cos(settings.AgentSlope * MathF.PI / 180f) - 1e-6f;
        ClimbLevels = (int)MathF.Floor(settings.AgentClimb / CellHeight + 1e-4f);
        HeightLevels = (int)MathF.Ceiling(settings.AgentHeight / CellHeight - 1e-4f);
        RadiusColumns = (int)MathF.Ceiling(settings.AgentRadius / CellSize - 1e-4f);
        MinRegionColumns = (int)MathF.Ceiling(settings.MinRegionArea / (CellSize * CellSize) - 1e-4f);
        // Next to a tile's outer edge the ledge filter and the erosion see missing neighbours: UnsureColumns
        // of them are unreliable. A walkable island that reaches them from the core crosses at least
        // MinRegionColumns columns, so it is big enough to keep without knowing its full size.
        UnsureColumns = RadiusColumns + 2;
        Border = UnsureColumns + Math.Max(1, MinRegionColumns);
        // A power of two, so that queries find a column's tile by shifts.
        TileColumns = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinTileColumns, 4 * Border));
        TileShift = System.Numerics.BitOperations.Log2((uint)TileColumns);
        TilesX = (Width + TileColumns - 1) / TileColumns;
        TilesZ = (Depth + TileColumns - 1) / TileColumns;
        // Heights are kept in 15 bits over the box (plus a voxel of slack either side).
        HeightStep = MathF.Max(BoxHeight + 2 * CellHeight, 1e-3f) / (MaxLevel - 1);
    }

    public SourceShape[] Sources { get; }
    public Matrix4x4 ToWorld { get; }
    public readonly Matrix4x4 ToLocal;
    public bool IsIdentity { get; }

    /// <summary>Corner of the grid (minimum of the local box).</summary>
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public float CellHeight { get; }
    public float BoxHeight { get; }
    public int Width { get; }
    public int Depth { get; }
    public int Levels { get; }
    public float WalkableCos { get; }
    public int ClimbLevels { get; }
    public int HeightLevels { get; }
    public int RadiusColumns { get; }
    public int MinRegionColumns { get; }
    public int UnsureColumns { get; }
    public int Border { get; }
    public int TileColumns { get; }
    public int TileShift { get; }
    public int TilesX { get; }
    public int TilesZ { get; }
    public float HeightStep { get; }

    /// <summary>A stored top height relative to the grid's corner, rounded to <see cref="HeightStep"/>.</summary>
    public ushort QuantizeTop(float top) =>
        (ushort)Math.Clamp((int)MathF.Round((top + CellHeight) / HeightStep), 0, MaxLevel - 1);

    public float TopOf(int quantized) => quantized * HeightStep - CellHeight;
}
