using Qor.Engine.Assets;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>How a surface is drawn with the built-in effects: a base colour, optionally multiplied by vertex colours.</summary>
/// <remarks>A base colour with alpha below 1 is drawn see-through, after everything solid.</remarks>
public sealed class Material : Asset
{
    public Color Color = Color.White;

    /// <summary>Multiply the base colour by the mesh's vertex colours.</summary>
    public bool VertexColors = true;

    /// <summary>Lit by the scene's directional lights.</summary>
    public bool Lit = true;

    /// <summary>Both faces of each triangle are drawn (a sea seen from below, thin leaves).</summary>
    public bool DoubleSided;

    /// <summary>Fog colours this surface with distance; off for things that should stay clear (sky objects, effects).</summary>
    public bool Fogged = true;

    public bool Transparent => Color.A < 0.999f;
}
