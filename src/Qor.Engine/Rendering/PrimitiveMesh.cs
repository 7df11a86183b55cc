using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>
/// The mesh holder of its object with a generated low-poly mesh (<see cref="Primitives"/>), the one shared by
/// every object with equal parts, given when the object is created (a copy of a template: as it is copied, so
/// that copies built on other threads arrive ready). Being the object's <see cref="MeshFilter"/> itself spares
/// a component per prop; a plain MeshFilter placed before it gets the mesh too.
/// </summary>
public sealed class PrimitiveMesh : MeshFilter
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
        Mesh = Primitives.Shared(Parts);
        if (SceneObject.GetComponent<MeshFilter>() is { } first && first != this) first.Mesh = Mesh;
    }
}
