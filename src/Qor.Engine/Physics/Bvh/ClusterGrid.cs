using System.Numerics;
using System.Runtime.CompilerServices;

namespace Qor.Engine.Physics;

/// <summary>
/// A grid of cubic cells over a box of item centres, sized so that evenly spread items put about
/// <see cref="TargetItems"/> in each cell. Sorting items by cell groups near ones into the clusters that
/// <see cref="BvhBuilder.Build(BvhItem[], int[], int, BvhBuilder.ClusterFill?)"/> takes. A thin box (a flat sheet, a line) gets one
/// cell across its thin sides, so its cells still hold about as many items.
/// </summary>
internal readonly struct ClusterGrid
{
    /// <summary>Items per cell aimed at: a cluster's items and its binning then stay in the core's cache.</summary>
    public const int TargetItems = 1024;

    private const int MaxCellsPerAxis = 1024;

    private readonly Vector3 origin, scale;
    private readonly int cellsX, cellsY, cellsZ;

    public ClusterGrid(Vector3 centerMin, Vector3 centerMax, int itemCount)
    {
        Vector3 extent = Vector3.Max(centerMax - centerMin, Vector3.Zero);
        int wanted = Math.Max(1, itemCount / TargetItems);
        // The cell's side: the wide axes share the wanted cells; an axis thinner than a cell gets one.
        float side = 0f;
        int thin = 0;
        for (int round = 0; round < 3; round++)
        {
            double volume = 1;
            int wide = 0;
            for (int axis = 0; axis < 3; axis++)
                if ((thin & 1 << axis) == 0 && extent[axis] > 0f)
                {
                    volume *= extent[axis];
                    wide++;
                }
            if (wide == 0) break;
            side = (float)Math.Pow(volume / wanted, 1.0 / wide);
            bool changed = false;
            for (int axis = 0; axis < 3; axis++)
                if ((thin & 1 << axis) == 0 && extent[axis] > 0f && extent[axis] < side)
                {
                    thin |= 1 << axis;
                    changed = true;
                }
            if (!changed) break;
        }
        origin = centerMin;
        cellsX = Cells(extent.X, side);
        cellsY = Cells(extent.Y, side);
        cellsZ = Cells(extent.Z, side);
        scale = new Vector3(Scale(cellsX, extent.X), Scale(cellsY, extent.Y), Scale(cellsZ, extent.Z));
    }

    public int CellCount => cellsX * cellsY * cellsZ;

    /// <summary>The cell of a centre inside the grid's box; centres outside are clamped to the nearest cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CellOf(Vector3 center)
    {
        var at = (center - origin) * scale;
        int x = Math.Clamp((int)at.X, 0, cellsX - 1), y = Math.Clamp((int)at.Y, 0, cellsY - 1), z = Math.Clamp((int)at.Z, 0, cellsZ - 1);
        return (x * cellsY + y) * cellsZ + z;
    }

    private static int Cells(float extent, float side) =>
        extent > 0f && side > 0f ? (int)Math.Clamp(MathF.Ceiling(extent / side), 1, MaxCellsPerAxis) : 1;

    private static float Scale(int cells, float extent) => cells > 1 ? cells * 0.9999f / extent : 0f;
}
