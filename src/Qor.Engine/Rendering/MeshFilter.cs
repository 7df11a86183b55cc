using Qor.Engine.Core;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>Holds the mesh of its object, for its renderer and mesh collider.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
}
