using Qor.Engine.Geometry;

namespace SL;

/// <summary>
/// The preview's own colours: the land takes the generator's authored colours, but the sea and the prop dots
/// have none, so they are chosen here to read clearly against them.
/// </summary>
public static class PreviewPalette
{
    /// <summary>Water just above the ground at sea level.</summary>
    public static readonly Color ShallowSea = new(0.38f, 0.70f, 0.82f);

    /// <summary>Water as deep as the sea level, and open sea with no ground at all.</summary>
    public static readonly Color DeepSea = new(0.04f, 0.16f, 0.40f);

    public static readonly Color32 Tree = new(18, 72, 24);

    public static readonly Color32 Rock = new(64, 58, 54);

    /// <summary>What the colours mean, for the command's help.</summary>
    public static readonly string Legend = """
        preview colours (top-down, north at the top, east to the right; one pixel per land column up to 1024 columns):
          light to dark blue   sea, darker where deeper (open sea is the darkest)
          sand (DirtColor)     the shore band, ground up to one cell above sea level
          green (GrassColor)   open flat ground
          grey (RockColor)     slopes, cliffs and walls
          white (SnowColor)    open flat ground above three quarters of the world height
          shading              lit from the north-west; higher ground is drawn a little lighter
          with --preview-props: dark green dots are trees, dark grey dots are shore rocks
          Tunnels, overhangs and the clay under them are not visible from above and are not drawn.
        """;
}
