using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>Holds the mesh of its object, for its renderer and mesh collider (a <see cref="PrimitiveMesh"/> is one that makes its own).</summary>
public class MeshFilter : Component
{
    public Mesh? Mesh;
}
