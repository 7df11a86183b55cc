using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// Gives its object a generated low-poly mesh (<see cref="Primitives"/>) when created: the object's
/// <see cref="MeshFilter"/> (added if missing) gets the mesh shared by every object with equal parts.
/// A copy of a template gets it as it is copied, so that copies built on other threads arrive ready.
/// </summary>
public sealed class PrimitiveMesh : Component
{
    /// <summary>Read when the object is created (a copy: when it is copied); the copies of a template share its array.</summary>
    [SharedByCopies] public PrimitivePart[] Parts = [];

    private bool meshGiven;

    internal override void OnCopied()
    {
        GiveMesh();
        meshGiven = true;
    }

    protected internal override void OnCreate()
    {
        if (!meshGiven) GiveMesh();
    }

    private void GiveMesh()
    {
        var filter = SceneObject.GetComponent<MeshFilter>() ?? (MeshFilter)SceneObject.Attach(new MeshFilter());
        filter.Mesh = Primitives.Shared(Parts);
    }
}
