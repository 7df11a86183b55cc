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

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>The mesh drawn: that of the object's <see cref="MeshFilter"/>, or null.</summary>
    public Mesh? Mesh => (filter ??= SceneObject.GetComponent<MeshFilter>())?.Mesh;

    public override Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
