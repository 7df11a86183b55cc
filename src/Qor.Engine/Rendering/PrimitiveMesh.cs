using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Gives its object a generated low-poly mesh (<see cref="Primitives"/>) when created: the object's
/// <see cref="MeshFilter"/> (added if missing) gets the mesh shared by every object with equal parts.
/// </summary>
public sealed class PrimitiveMesh : Component
{
    public PrimitivePart[] Parts = [];

    protected internal override void OnCreate()
    {
        var filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = Primitives.Shared(Parts);
    }
}
