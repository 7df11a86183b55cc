using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// A full-screen pass over the image of the camera on the same object, while enabled: the image is
/// multiplied by <see cref="Tint"/>, then <see cref="Overlay"/> is blended over it by its alpha.
/// </summary>
/// <remarks>Not sealed: a game's own effect (an underwater look, say) derives from it and sets the colours.</remarks>
public class ImageEffect : Component, ISlotted
{
    public Color Tint = Color.White;

    /// <summary>A colour laid over the whole image; its alpha is how much of it shows (0: none).</summary>
    public Color Overlay = new(0, 0, 0, 0);

    int ISlotted.Slot { get; set; } = -1;

    protected internal override void OnEnable() => SceneObject.Runtime?.Render.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime?.Render.Remove(this);
}
