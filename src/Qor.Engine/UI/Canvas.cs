using Qor.Engine.Core;

namespace Qor.Engine.UI;

/// <summary>
/// The root of on-screen widgets: the widgets on its object's descendants are laid out in the window and
/// drawn over the world, in the order of the hierarchy (later on top).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases are drawn in rising order; a higher one is on top and gets pointers first.</summary>
    public int SortOrder;

    /// <summary>
    /// The window height that the widgets' pixel sizes are authored for: in a taller window everything
    /// grows in proportion. 0 draws authored pixels as window pixels.
    /// </summary>
    public float ReferenceHeight = 720f;

    protected internal override void OnEnable() => SceneObject.Runtime?.UI.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime?.UI.Remove(this);
}
