using System.Numerics;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>One mesh to draw: its world placement and material.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material Material);
