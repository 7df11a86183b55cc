using System.Numerics;
using Qor.Engine.Core;
using Qor.Engine.Input;

namespace Qor.Client;

/// <summary>
/// The player's controls as the game asks about them: the on-screen joystick, touch pad and buttons merged
/// with the keyboard and mouse into a wanted movement, a view turn and button presses of this frame.
/// </summary>
public static class InputManager
{
    /// <summary>Mouse turn multiplier from the user's settings (1: a drag across the screen width turns a full circle).</summary>
    public static float MouseSensitivity { get; set; } = 1f;

    /// <summary>From the user's settings: moving the mouse up lowers the view.</summary>
    public static bool InvertLook { get; set; }

    private static readonly EngineLocal<Suspension> suspension = new();

    /// <summary>
    /// While true (a pause panel is open) the controls of the current engine answer "nothing": no movement,
    /// no turn, no press of jump or climb, so that the body stands still behind the panel.
    /// </summary>
    public static bool Suspended
    {
        get => EngineRuntime.CurrentOrNull is not null && suspension.GetOrCreate(static () => new Suspension()).On;
        set => suspension.GetOrCreate(static () => new Suspension()).On = value;
    }

    /// <summary>Wanted movement, x right and y forward; joystick and keys add up, so its length may exceed 1.</summary>
    public static Vector2 MoveAxis
    {
        get
        {
            if (Suspended) return Vector2.Zero;
            var v = JoystickUI.Instance?.Value ?? Vector2.Zero;
            var input = Input;
            if (input is { HasKeyboard: true })
            {
                if (input.IsHeld(Key.D) || input.IsHeld(Key.Right)) v.X += 1f;
                if (input.IsHeld(Key.A) || input.IsHeld(Key.Left)) v.X -= 1f;
                if (input.IsHeld(Key.W) || input.IsHeld(Key.Up)) v.Y += 1f;
                if (input.IsHeld(Key.S) || input.IsHeld(Key.Down)) v.Y -= 1f;
            }
            return v;
        }
    }

    /// <summary>View turn asked for this frame in degrees (x to the right, y upwards): a drag across the screen's width is a full turn.</summary>
    public static Vector2 LookDelta
    {
        get
        {
            if (Suspended) return Vector2.Zero;
            var d = TouchPadUI.Instance?.DeltaValue ?? Vector2.Zero;
            var input = Input;
            // The mouse turns the view only while it is captured for play; over a menu it points at widgets.
            if (input is { HasMouse: true, CaptureMouse: true })
            {
                var mouse = input.MouseDelta;
                var upwards = new Vector2(mouse.X, InvertLook ? mouse.Y : -mouse.Y) * MouseSensitivity;
                d += upwards;
            }
            float width = Math.Max(1, ScreenWidth);
            var turn = d * 360f / width;
            return float.IsFinite(turn.X) && float.IsFinite(turn.Y) ? turn : Vector2.Zero;
        }
    }

    /// <summary>Whether <paramref name="button"/> was pressed this frame, on screen or (jump and climb) on the keyboard.</summary>
    public static bool ButtonDown(InputButtons button)
    {
        if (InputButtonUI.Buttons.TryGetValue(button, out var onScreen) && onScreen.Value) return true;
        if (Suspended) return false;
        var input = Input;
        if (input is not { HasKeyboard: true }) return false;
        return button switch
        {
            InputButtons.Jump => input.WentDown(Key.Space),
            InputButtons.Climb => input.WentDown(Key.LeftShift) || input.WentDown(Key.RightShift),
            _ => false,
        };
    }

    private static InputState? Input => EngineRuntime.CurrentOrNull?.Input;

    private static int ScreenWidth => EngineRuntime.CurrentOrNull?.UI.ScreenWidth ?? 1;

    private sealed class Suspension
    {
        public bool On;
    }
}
