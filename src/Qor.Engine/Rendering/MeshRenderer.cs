using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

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
