/*
 * Gathers colliders as build sources and turns them into navigation data. BuildNavMeshData checks
 * its input before any work starts, takes a snapshot of each collider's bounds and area code, lays
 * a grid over the box and has one HeightfieldTile per worker thread fill the tiles. The tile array
 * and the grid then go to NavMeshData, which answers the queries.
 */
using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;
using Qor.Engine.Physics;

namespace Qor.Engine.Navigation;

/// <summary>Collects build sources from colliders and builds navigation data from them.</summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// Queries select areas by the bits of an int mask, and bit 31 is its last.
    /// </summary>
    public const int MaxArea = 31;

    /// <summary>Adds a source for every enabled collider (triggers excepted) whose box meets <paramref name="includedWorldBounds"/>, on the current engine.</summary>
    public static void CollectSources(Bounds includedWorldBounds, int includedLayerMask, int defaultArea, List<NavMeshBuildSource> results) =>
        CollectSources(EngineRuntime.Current.Physics, includedWorldBounds, includedLayerMask, defaultArea, results);

    public static void CollectSources(PhysicsWorld world, Bounds includedWorldBounds, int includedLayerMask, int defaultArea, List<NavMeshBuildSource> results)
    {
        CheckArea(defaultArea);
        var colliders = new List<Collider>();
        world.OverlapBounds(includedWorldBounds, includedLayerMask, colliders);
        // Results are appended; entries already in the list stay.
        foreach (var collider in colliders) results.Add(new NavMeshBuildSource(collider, defaultArea));
    }

    /// <summary>
    /// Voxelises the sources inside <paramref name="localBounds"/> (a box in the frame placed at
    /// <paramref name="position"/> turned by <paramref name="rotation"/>) and keeps the floors an agent of
    /// the settings can stand on. The box's tiles are built in parallel.
    /// </summary>
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources,
        Bounds localBounds, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sources);
        // Checked first, so the grid is not computed from NaN or negative sizes.
        if (settings.Problem() is { } problem) throw new ArgumentException($"Cannot build navigation data: {problem}.", nameof(settings));
        Vector3 min = localBounds.Min, max = localBounds.Max;
        if (!IsFinite(min) || !IsFinite(max) || !(localBounds.Size.X >= 0 && localBounds.Size.Y >= 0 && localBounds.Size.Z >= 0))
            throw new ArgumentException($"Cannot build navigation data: the box {localBounds} must be finite with no negative size.", nameof(localBounds));
        if (!IsFinite(position)) throw new ArgumentException($"Cannot build navigation data at the position {position}.", nameof(position));
        float length = rotation.Length();
        // The rotation need not have unit length, as it is normalised below, but one near zero has
        // no direction to keep.
        if (!(length > 1e-6f) || !float.IsFinite(length)) throw new ArgumentException($"Cannot build navigation data with the rotation {rotation}.", nameof(rotation));

        var shapes = new List<SourceShape>(sources.Count);
        foreach (var source in sources)
        {
            CheckArea(source.Area);
            if (source.Collider is null) throw new ArgumentException("A navigation build source has no collider.", nameof(sources));
            // A collider that is in no world is skipped, though its area has been checked by then.
            if (source.Collider.World is null) continue;
            // The code is the area plus 1, so areas 0 to 31 become 1 to 32 and 0 stays free for
            // unwalkable ground.
            shapes.Add(new SourceShape(source.Collider, source.Collider.Bounds, (byte)(source.Area + 1)));
        }
        // Vectors multiply from the left, so the rotation applies before the translation.
        var toWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        var grid = new BuildGrid(settings, [.. shapes], localBounds, toWorld);
        var tiles = new NavTile?[grid.TilesX * grid.TilesZ];
        // A limit of -1 lets the parallel loop use as many threads as it sees fit.
        var options = new ParallelOptions { MaxDegreeOfParallelism = settings.MaxThreads > 0 ? settings.MaxThreads : -1 };
        // Tiles are numbered row by row: with 4 across, index 6 is tile (2, 1). Each call writes
        // its own slot, so the array needs no lock.
        Parallel.For(0, tiles.Length, options, i => tiles[i] = HeightfieldTile.ForThisThread().Build(grid, i % grid.TilesX, i / grid.TilesX));
        return new NavMeshData(grid, tiles, settings.AgentTypeId);
    }

    private static void CheckArea(int area)
    {
        // As an unsigned number a negative area becomes huge, so one comparison covers both ends.
        if ((uint)area > MaxArea) throw new ArgumentOutOfRangeException(nameof(area), area, $"Navigation areas run from 0 to {MaxArea}.");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
