using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>Something drawn in the world. Data only: a drawing host uploads and draws it; headless hosts ignore it.</summary>
public abstract class Renderer : Component
{
    public Material? Material;

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds WorldBounds
    {
        get
        {
            var mesh = SceneObject.GetComponent<MeshFilter>()?.Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
