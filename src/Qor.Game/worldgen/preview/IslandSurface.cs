using Qor.Engine.Geometry;

namespace SL;

/// <summary>
/// The height of every land column's top with the rules that turn it into a colour seen from above: the mesh's
/// colouring guessed from the heights around each top corner, and shading by a light from the north-west.
/// </summary>
internal sealed class IslandSurface(int[] heights, int lengthX, int lengthZ, int lengthY, WGParams parameters, WGConfig config)
{
    /// <summary>
    /// Height differences up to this many cells between the columns that share a top corner still leave the
    /// corner's smoothed normal within the mesh's "flat" limit; a taller step tilts it into rock.
    /// </summary>
    internal const int FlatStepCells = 1;

    /// <summary>Light direction, towards the light: from the north-west (-x, +z) and well above the horizon.</summary>
    private static readonly (float X, float Y, float Z) light = Normalise(-1f, 1.6f, 1f);

    private const float DarkestShade = 0.45f, BrightestShade = 1.3f;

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

    private static (float X, float Y, float Z) Normalise(float x, float y, float z)
    {
        float length = MathF.Sqrt(x * x + y * y + z * z);
        return (x / length, y / length, z / length);
    }
}
