using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Geometry;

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
    /// Height differences up to this many cells between the columns that share a top corner still leave the
    /// corner's smoothed normal within the mesh's "flat" limit; a taller step tilts it into rock.
    /// </summary>
    internal const int FlatStepCells = 1;

    /// <summary>Light direction, towards the light: from the north-west (-x, +z) and well above the horizon.</summary>
    private static readonly (float X, float Y, float Z) light = Normalise(-1f, 1.6f, 1f);

    private const float DarkestShade = 0.45f, BrightestShade = 1.3f;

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

    /// <summary>Where the props made from <paramref name="templates"/> stand: the island root's children carry their template's name.</summary>
    private static IEnumerable<Vector3> PropPositions(SceneObject root, SceneObject[] templates)
    {
        var names = templates.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var island = root.Transform;
        for (int i = 0; i < island.ChildCount; i++)
        {
            var child = island.GetChild(i);
            if (names.Contains(child.SceneObject.Name)) yield return child.LocalPosition;
        }
    }

    internal static Surface SurfaceOf(LandCellType[,,] land, WGParams parameters, WGConfig config, CancellationToken cancel = default) =>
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

    private static (float X, float Y, float Z) Normalise(float x, float y, float z)
    {
        float length = MathF.Sqrt(x * x + y * y + z * z);
        return (x / length, y / length, z / length);
    }

    /// <summary>The column heights with the rules that turn them into colours.</summary>
    internal sealed class Surface(int[] heights, int lengthX, int lengthZ, int lengthY, WGParams parameters, WGConfig config)
    {
        private readonly Color dirt = config.DirtColor, grass = config.GrassColor, rock = config.RockColor, snow = config.SnowColor;
        private readonly int sea = parameters.SeeLevel;
        private readonly float yStep = config.YStep, xzStep = config.XZStep;
        // The mesh compares vertex heights with the cell count directly, without scaling by YStep.
        private readonly float snowLine = parameters.WorldHeight * 3 / 4;

        /// <summary>The height of column (x, z); beyond the grid's edge, that of the nearest edge column, so the border draws no false cliff.</summary>
        internal int HeightAt(int x, int z) => heights[Math.Clamp(x, 0, lengthX - 1) * lengthZ + Math.Clamp(z, 0, lengthZ - 1)];

        public Color32 ColourOf(int x, int z)
        {
            int h = heights[x * lengthZ + z];
            if (h <= sea)
            {
                float depth = Math.Clamp((sea - h) / (float)Math.Max(1, sea), 0f, 1f);
                return Color.Lerp(PreviewPalette.ShallowSea, PreviewPalette.DeepSea, depth).ToColor32();
            }
            // The top face blends the colours of its four corners, as the mesh's vertex colours do.
            var sum = Corner(x, z, h);
            sum = Add(sum, Corner(x + 1, z, h));
            sum = Add(sum, Corner(x, z + 1, h));
            sum = Add(sum, Corner(x + 1, z + 1, h));
            float shade = Shade(x, z, h) * 0.25f;
            return new Color(sum.R * shade, sum.G * shade, sum.B * shade).ToColor32();
        }

        /// <summary>The colour of the top-face corner at lattice column (i, j) and height h, by the mesh's rules.</summary>
        internal Color Corner(int i, int j, int h)
        {
            if (h * yStep <= yStep * (sea + 1)) return dirt;
            int steepest = 0;
            for (int dx = -1; dx <= 0; dx++)
                for (int dz = -1; dz <= 0; dz++)
                    steepest = Math.Max(steepest, Math.Abs(HeightAt(i + dx, j + dz) - h));
            if (steepest > FlatStepCells) return rock;
            return h * yStep > snowLine ? snow : grass;
        }

        /// <summary>Brightness from the slope towards the light, relative to level ground, and a little from the height.</summary>
        private float Shade(int x, int z, int h)
        {
            float slopeX = (HeightAt(x + 1, z) - HeightAt(x - 1, z)) * yStep / (2f * xzStep);
            float slopeZ = (HeightAt(x, z + 1) - HeightAt(x, z - 1)) * yStep / (2f * xzStep);
            // Normal of the height field: (-slopeX, 1, -slopeZ), normalised.
            float length = MathF.Sqrt(slopeX * slopeX + 1f + slopeZ * slopeZ);
            float lit = (-slopeX * light.X + light.Y - slopeZ * light.Z) / length / light.Y;
            float elevation = 0.9f + 0.2f * Math.Clamp((h - sea) / (float)Math.Max(1, lengthY - sea), 0f, 1f);
            return Math.Clamp(lit * elevation, DarkestShade, BrightestShade);
        }

        private static Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B);
    }
}
