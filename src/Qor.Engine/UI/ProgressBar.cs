using Qor.Engine.Geometry;

namespace Qor.Engine.UI;

/// <summary>A bar filled from the left by <see cref="Value"/> (0 to 1).</summary>
public sealed class ProgressBar : Widget
{
    public Color BackgroundColor = new(0.1f, 0.15f, 0.2f, 0.85f);

    public Color FillColor = new(0.35f, 0.65f, 0.8f);

    [Core.Authored] private float value;

    public float Value
    {
        get => value;
        set => this.value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
