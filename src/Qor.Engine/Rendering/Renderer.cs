using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Something drawn in the world. Data only: enabled renderers join their engine's <see cref="RenderWorld"/>,
/// which a drawing host reads after each pass; headless hosts never draw them.
/// </summary>
public abstract class Renderer : Component, ISlotted
{
    public Material? Material;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The static batch that draws this renderer's geometry instead of it, if any (<see cref="StaticBatching"/>).</summary>
    public StaticBatchGroup? BatchedInto { get; internal set; }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    protected internal override void OnEnable() => SceneObject.Runtime?.Render.Add(this);

    protected internal override void OnDisable() => SceneObject.Runtime?.Render.Remove(this);
}
