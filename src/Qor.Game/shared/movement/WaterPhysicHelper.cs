using System.Numerics;
using SL;

namespace Qor.SL;

/// <summary>The animated sea of a generated world: its height, drift and per-cell wave strength.</summary>
public static class WaterPhysicHelper
{
    /// <summary>
    /// The sea surface point above or below <paramref name="currentPosition"/>: rings around the island's centre that
    /// travel inwards over time, times a slowly drifting checkerboard, scaled by the cell's multiplier and by 3.
    /// </summary>
    public static Vector3 GetWaterSurface(Vector3 currentPosition, float time, WGResult world)
    {
        Vector3 center = world.Center;
        float distance = Vector3.Distance(center, new Vector3(currentPosition.X, center.Y, currentPosition.Z));
        float t = time * 0.5f;
        float drift = t / 10f;
        float rings = MathF.Sin(t + distance / 5f);
        float alongX = MathF.Sin(currentPosition.X / 5f + drift);
        float alongZ = MathF.Sin(currentPosition.Z / 5f + drift);
        float height = center.Y + rings * alongX * alongZ * GetWaveMultiplier(currentPosition, world) * 3f;
        return new Vector3(currentPosition.X, height, currentPosition.Z);
    }

    /// <summary>
    /// The highest that <see cref="GetWaterSurface"/> at <paramref name="currentPosition"/> can be at any time, in
    /// float arithmetic too: each of its sines is at most 1 in size, and every product and sum rounds monotonically,
    /// so the computed surface never passes the sea level plus three times the cell's multiplier, rounded the same way.
    /// </summary>
    public static float GetHighestWaterSurface(Vector3 currentPosition, WGResult world) =>
        world.Center.Y + MathF.Abs(GetWaveMultiplier(currentPosition, world)) * 3f;

    /// <summary>Horizontal drift of the water towards the island's centre.</summary>
    public static Vector3 GetVelocity(Vector3 currentPosition, WGResult world)
    {
        Vector3 center = world.Center;
        Vector3 towards = VectorOps.Normalize(new Vector3(center.X - currentPosition.X, 0f, center.Z - currentPosition.Z));
        return towards * GetWaveMultiplier(currentPosition, world) / 5f;
    }

    /// <summary>
    /// The wave grid's value for the cell under <paramref name="currentPosition"/>; 1 outside the grid. The cells are
    /// as wide as the settings the world was made with say, as its centre is.
    /// </summary>
    public static float GetWaveMultiplier(Vector3 currentPosition, WGResult world)
    {
        int step = (world.config ?? WGConfig.I).XZStep;
        // Truncation towards zero on both divisions: the cells just below zero fold into column and row 0.
        int column = (int)currentPosition.X / step;
        int row = (int)currentPosition.Z / step;
        float[,] grid = world.WaterWaveMultipliers;
        if (column < 0 || row < 0 || column >= grid.GetLength(0) || row >= grid.GetLength(1)) return 1f;
        return grid[column, row];
    }
}
