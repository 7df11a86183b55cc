using Qor.Engine.Geometry;
using Qor.Engine.Input;

namespace Qor.Engine.UI;

/// <summary>A horizontal slider from <see cref="Min"/> to <see cref="Max"/>; a pointer pressed or dragged on it sets the value under it.</summary>
public sealed class Slider : Widget
{
    public float Min;

    public float Max = 1f;

    /// <summary>Rounds the value to whole numbers (a seed, a count).</summary>
    public bool WholeNumbers;

    public Color TrackColor = new(0.1f, 0.15f, 0.2f, 0.85f);

    public Color FillColor = new(0.35f, 0.65f, 0.8f);

    public Color HandleColor = Color.White;

    [Core.Authored] private float value;

    public Slider() => BlocksPointer = true;

    /// <summary>Raised with the new value whenever it changes, by the pointer or by code.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => Clamp(value);
        set
        {
            float clamped = Clamp(value);
            if (clamped == this.value) return;
            this.value = clamped;
            ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>Where the value sits between <see cref="Min"/> and <see cref="Max"/>, 0 to 1.</summary>
    public float Fraction => Max > Min ? (Value - Min) / (Max - Min) : 0f;

    internal override void OnPointer(in PointerEvent e)
    {
        if (e.Kind is not (PointerKind.Down or PointerKind.Drag) || Rect.Width <= 0) return;
        float t = Math.Clamp((e.Position.X - Rect.X) / Rect.Width, 0f, 1f);
        Value = Min + (Max - Min) * t;
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = Min;
        float low = MathF.Min(Min, Max), high = MathF.Max(Min, Max);
        v = Math.Clamp(v, low, high);
        return WholeNumbers ? MathF.Round(v) : v;
    }
}
