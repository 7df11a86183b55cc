using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Rendering;

namespace SL;

/// <summary>
/// Paints an <see cref="IslandPreview"/> from the land grid alone, so that a thumbnail needs neither the mesh
/// nor props nor colliders. Each column shows its top cell as the mesh would colour it from above: the
/// shore band in sand, level open ground in grass (snow above three quarters of the world height), slopes in
/// rock; columns whose top lies at or below sea level show the sea, darker with depth.
/// </summary>
public static class IslandPreviewPainter
{
    /// <summary>The widest picture <c>gen --preview</c> writes; larger islands are sampled.</summary>
    public const int MaxSide = 1024;

    /// <summary>
    /// The picture of <paramref name="land"/> (indexed [x, z, y]) with sea level and snow line from
    /// <paramref name="parameters"/> and units and colours from <paramref name="config"/>, at most
    /// <paramref name="maxSide"/> pixels across. Checks <paramref name="cancel"/> between rows.
    /// </summary>
    public static IslandPreview Paint(LandCellType[,,] land, WGParams parameters, WGConfig config, int maxSide = MaxSide,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(land);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1);
        if (lengthX == 0 || lengthZ == 0) throw new ArgumentException("The land grid has no columns to show.", nameof(land));
        int step = (Math.Max(lengthX, lengthZ) + maxSide - 1) / maxSide;
        var preview = new IslandPreview((lengthX + step - 1) / step, (lengthZ + step - 1) / step, step, lengthX, lengthZ, config.XZStep);
        var surface = SurfaceOf(land, parameters, config, cancel);
        var pixels = preview.Pixels;
        int width = preview.Width;
        Parallel.For(0, preview.Height, new ParallelOptions { CancellationToken = cancel }, row =>
        {
            int z = lengthZ - 1 - row * step;
            for (int column = 0; column < width; column++) pixels[row * width + column] = surface.ColourOf(column * step, z);
        });
        return preview;
    }

    /// <summary>
    /// The picture of the island that <paramref name="generator"/> has shaped, with its trees and shore rocks
    /// as dots when <paramref name="props"/> is set and they have been placed.
    /// </summary>
    public static IslandPreview Paint(WorldGenerator generator, bool props = false)
    {
        ArgumentNullException.ThrowIfNull(generator);
        if (generator.land is null) throw new InvalidOperationException("No land has been generated yet, so there is nothing to show.");
        var preview = Paint(generator.land, generator.@params, generator.config);
        if (props && generator.rootObject is { } root)
        {
            preview.MarkDots(PropPositions(root, generator.config.TreesTemplates), PreviewPalette.Tree);
            preview.MarkDots(PropPositions(root, generator.config.RocksTemplates), PreviewPalette.Rock);
        }
        return preview;
    }

    /// <summary>Where the props made from <paramref name="templates"/> stand on the island (its scenery's entries).</summary>
    private static IEnumerable<Vector3> PropPositions(SceneObject root, SceneObject[] templates)
    {
        if (root.GetComponent<SceneryInstances>() is not { } props) yield break;
        var names = templates.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        for (int i = 0; i < props.Count; i++)
            if (names.Contains(props.TemplateOf(i).Name)) yield return props.LocalPositionOf(i);
    }

    internal static IslandSurface SurfaceOf(LandCellType[,,] land, WGParams parameters, WGConfig config, CancellationToken cancel = default) =>
        new(SurfaceHeights(land, cancel), land.GetLength(0), land.GetLength(1), land.GetLength(2), parameters, config);

    /// <summary>The height of each column's top, in cells (one above its highest solid cell; 0 for an empty column), indexed x * Z + z.</summary>
    internal static int[] SurfaceHeights(LandCellType[,,] land, CancellationToken cancel = default)
    {
        int lengthX = land.GetLength(0), lengthZ = land.GetLength(1), lengthY = land.GetLength(2);
        var heights = new int[lengthX * lengthZ];
        Parallel.For(0, lengthX, new ParallelOptions { CancellationToken = cancel }, x =>
        {
            var cells = land.Cells();
            for (int z = 0; z < lengthZ; z++)
            {
                int column = x * lengthZ + z;
                heights[column] = cells.Slice(column * lengthY, lengthY).LastIndexOfAnyExcept(LandCellType.Empty) + 1;
            }
        });
        return heights;
    }
}
