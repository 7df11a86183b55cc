using Qor.Engine.Geometry;

namespace Qor.Engine.UI;

/// <summary>A picture stretched over the widget's rectangle: the game's <see cref="Pixels"/> tinted by <see cref="Color"/>, or the plain colour without them.</summary>
public sealed class Image : Widget
{
    public Color Color = Color.White;

    /// <summary>Filled by the game at run time; not authored.</summary>
    public PixelImage? Pixels { get; set; }
}
