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
    /// <summary>The joystick currently enabled; null when none is.</summary>
    public static JoystickUI? Instance { get; private set; }

    public Vector2 Value;

    private Vector2 dragStart;

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        Instance = null;
        Value = Vector2.Zero;
    }

    public void OnPointerDown(PointerEvent e) => dragStart = e.PositionFromBottom;

    public void OnPointerDrag(PointerEvent e) =>
        Value = (e.PositionFromBottom - dragStart) * 10f / Math.Max(1f, e.ScreenHeight);

    public void OnPointerUp(PointerEvent e) => Value = Vector2.Zero;
}
