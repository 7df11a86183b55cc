using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Client;

/// <summary>
/// The on-screen joystick: a drag from where the finger went down deflects it, one tenth of the screen's
/// height giving a deflection of 1 (neither clamped nor normalised); lifting the finger centres it.
/// </summary>
public sealed class JoystickUI : Component, IPointerHandler
{
    private static readonly EngineLocal<JoystickUI> instance = new();

    /// <summary>The joystick currently enabled; null when none is.</summary>
    public static JoystickUI? Instance => instance.Value;

    public Vector2 Value;

    /// <summary>The knob drawn over the pad, moved with the deflection so the player sees it; optional.</summary>
    public Widget? Knob;

    /// <summary>How far the knob moves at full deflection, in authored pixels.</summary>
    public float KnobTravel = 55f;

    private Vector2 dragStart;
    private Vector2 knobMin;
    private Vector2 knobMax;

    protected override void OnCreate()
    {
        if (Knob is null) return;
        knobMin = Knob.OffsetMin;
        knobMax = Knob.OffsetMax;
    }

    protected override void OnEnable() => instance.Value = this;

    protected override void OnDisable()
    {
        instance.Value = null;
        SetValue(Vector2.Zero);
    }

    public void OnPointerDown(PointerEvent e) => dragStart = e.PositionFromBottom;

    public void OnPointerDrag(PointerEvent e) =>
        SetValue((e.PositionFromBottom - dragStart) * 10f / Math.Max(1f, e.ScreenHeight));

    public void OnPointerUp(PointerEvent e) => SetValue(Vector2.Zero);

    private void SetValue(Vector2 value)
    {
        Value = value;
        if (Knob is null) return;
        // The knob stays on the pad however far the finger goes; widgets reckon y downwards.
        var shown = value.Length() > 1f ? Vector2.Normalize(value) : value;
        var offset = new Vector2(shown.X, -shown.Y) * KnobTravel;
        Knob.OffsetMin = knobMin + offset;
        Knob.OffsetMax = knobMax + offset;
    }
}
