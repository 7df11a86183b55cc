using Qor.Engine.Geometry;

namespace Qor.Engine.Rendering;

/// <summary>Scene-wide drawing settings of one engine: the ambient light and linear fog.</summary>
/// <remarks>
/// Fog blends geometry towards <see cref="FogColor"/> from <see cref="FogStart"/> (none) to
/// <see cref="FogEnd"/> (all) units from the camera; beyond the end everything is the fog colour, so the
/// renderer skips it.
/// </remarks>
public sealed class RenderSettings
{
    /// <summary>Light every lit surface gets whatever its facing.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public bool FogEnabled { get; set; }

    public float FogStart { get; set; }

    public float FogEnd { get; set; } = 300f;

    public Color FogColor { get; set; } = new(0.45f, 0.55f, 0.65f);
}
