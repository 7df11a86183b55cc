using Qor.Engine.Assets;
using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>How a surface is drawn with the built-in effects: a base colour, optionally multiplied by vertex colours.</summary>
public sealed class Material : Asset
{
    public Color Color = Color.White;

    /// <summary>Multiply the base colour by the mesh's vertex colours.</summary>
    public bool VertexColors = true;

    /// <summary>Lit by the scene's directional lights.</summary>
    public bool Lit = true;
}
