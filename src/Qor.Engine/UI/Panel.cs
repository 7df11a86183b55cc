using Qor.Engine.Geometry;

namespace Qor.Engine.UI;

/// <summary>A filled rectangle (a window's background, a dimmed overlay), or just a frame for its children.</summary>
public sealed class Panel : Widget
{
    /// <summary>The fill; alpha 0 draws nothing.</summary>
    public Color Color = new(0, 0, 0, 0);
}
