using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Gives its object a generated low-poly mesh (<see cref="Primitives"/>) when created: the object's
/// <see cref="MeshFilter"/> (added if missing) gets the mesh shared by every object with equal parts.
/// </summary>
public sealed class PrimitiveMesh : Component
{
    /// <summary>Read when the object is created; the copies of a template share its array.</summary>
    [SharedByCopies] public PrimitivePart[] Parts = [];

    protected internal override void OnCreate()
    {
        var filter = SceneObject.GetComponent<MeshFilter>() ?? (MeshFilter)SceneObject.Attach(new MeshFilter());
        filter.Mesh = Primitives.Shared(Parts);
    }
}
