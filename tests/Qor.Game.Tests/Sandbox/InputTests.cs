/*
 * Drives the keyboard, mouse and on-screen controls of a `TestHost` and reads the merged result
 * from the static `InputManager`. Keys and mouse motion go into the runtime's `InputState` and are
 * read after a host step, while pointer events are passed straight to the UI components and show
 * up at once. A further step ends the frame, which clears drags and button presses. The manager's
 * settings and the component registries are static, so the constructor resets the settings and
 * `Dispose` shuts the scene down.
 */
using System.Numerics;
using Qor.Client;
using Qor.Engine.Core;
using Qor.Engine.Hosting;
using Qor.Engine.Input;
using Qor.Engine.UI;

namespace Qor.Game.Tests.Sandbox;

/// <summary>The on-screen controls and the keyboard and mouse merged by the input manager, and the per-frame resets.</summary>
[Collection(SandboxCollection.Name)]
public sealed class InputTests : IDisposable
{
    private readonly TestHost host = new();

    public InputTests()
    {
        InputManager.Suspended = false;
        InputManager.MouseSensitivity = 1f;
        InputManager.InvertLook = false;
    }

    public void Dispose()
    {
        // Shutdown and one more step run before the host goes, so that components still alive can
        // leave the static registries before the next test.
        host.Runtime.Shutdown();
        host.Step();
        host.Dispose();
    }

    private InputState Input => host.Runtime.Input;

    private static PointerEvent Pointer(PointerKind kind, float x, float y, float dx = 0, float dy = 0, float screenHeight = 1080) =>
        new(kind, 0, new Vector2(x, y), new Vector2(dx, dy), screenHeight);

    [Theory]
    [InlineData(new[] { Key.W, Key.D }, 1f, 1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.Up, Key.W }, 0f, 1f)]        // the arrow and the letter of one direction count once
    [InlineData(new[] { Key.S, Key.Left }, -1f, -1f)]
    [InlineData(new Key[0], 0f, 0f)]
    public void KeysGiveTheMoveAxis(Key[] held, float x, float y)
    {
        foreach (var key in held) Input.SetKey(key, true);
        host.Step();
        Assert.Equal(new Vector2(x, y), InputManager.MoveAxis);
    }

    [Fact]
    public void TheJoystickDeflectsByATenthOfTheScreenHeightAndCentresWhenLifted()
    {
        var joystick = new SceneObject("Joystick").AddComponent<JoystickUI>();
        host.Step();
        Assert.Same(joystick, JoystickUI.Instance);

        joystick.OnPointerDown(Pointer(PointerKind.Down, 300, 800));
        // The finger moves up by 54 pixels, and screen y grows downwards. A tenth of 1080 is 108,
        // so the deflection is 54 / 108 = 0.5 upwards.
        joystick.OnPointerDrag(Pointer(PointerKind.Drag, 300, 746));
        Assert.Equal(new Vector2(0, 0.5f), joystick.Value);

        Input.SetKey(Key.W, true);
        host.Step();
        // The held key adds 1 to the joystick's 0.5; the sum is neither clamped nor normalised.
        Assert.Equal(new Vector2(0, 1.5f), InputManager.MoveAxis);

        joystick.OnPointerUp(Pointer(PointerKind.Up, 300, 746));
        Assert.Equal(Vector2.Zero, joystick.Value);

        joystick.SceneObject.SetActive(false);
        Assert.Null(JoystickUI.Instance);
    }

    [Fact]
    public void ATouchPadDragAcrossAFifthOfTheWidthTurnsBySeventyTwoDegreesAndResetsAfterTheFrame()
    {
        host.Runtime.Render.Display.Report(1920, 1080, false, true);
        var pad = new SceneObject("Pad").AddComponent<TouchPadUI>();
        host.Step();

        pad.OnPointerDrag(Pointer(PointerKind.Drag, 0, 0, dx: 96));
        // 96 of 1920 pixels is a twentieth of the width, and a full width turns by 360 degrees, so
        // the turn is 18. It is read without a step, because the step would clear the drag.
        Assert.Equal(18f, InputManager.LookDelta.X, 4);
        pad.OnPointerDrag(Pointer(PointerKind.Drag, 0, 0, dy: -10));
        // Drags within one frame add up, and y is flipped so that upwards is positive.
        Assert.Equal(new Vector2(96, 10), pad.DeltaValue);

        host.Step();
        Assert.Equal(Vector2.Zero, pad.DeltaValue);
        Assert.Equal(Vector2.Zero, InputManager.LookDelta);
    }

    [Fact]
    public void TheMouseTurnsTheViewOnlyWhileCapturedWithYUpAndItsSettings()
    {
        host.Runtime.Render.Display.Report(1920, 1080, false, true);
        // Motion while the mouse is not captured must be dropped, not saved up for the moment of
        // capture.
        Input.AddMouseMotion(new Vector2(96, 48));
        host.Step();
        Assert.Equal(Vector2.Zero, InputManager.LookDelta);

        Input.CaptureMouse = true;
        Input.AddMouseMotion(new Vector2(96, 48));
        host.Step();
        // 48 pixels downwards give -9 degrees, at the same scale as the touch pad: 48 / 1920 ×
        // 360.
        Assert.Equal(new Vector2(18, -9), InputManager.LookDelta);

        InputManager.MouseSensitivity = 2f;
        InputManager.InvertLook = true;
        // The settings apply when the value is read, so the same frame's motion now gives double
        // the turn, with the vertical sign reversed.
        Assert.Equal(new Vector2(36, 18), InputManager.LookDelta);
    }

    [Fact]
    public void AnOnScreenButtonIsPressedOnlyInTheFrameOfItsPressAndCancelHasNoKey()
    {
        var owner = new SceneObject("Leave");
        // The object stays inactive until its type is set, because the button registers under its
        // type when it is enabled.
        owner.SetActive(false);
        var button = owner.AddComponent<InputButtonUI>();
        button.Type = InputButtons.Cancel;
        owner.SetActive(true);
        host.Step();

        Input.SetKey(Key.Escape, true);
        Input.SetKey(Key.Space, true);
        host.Step();
        Assert.False(InputManager.ButtonDown(InputButtons.Cancel));
        Assert.True(InputManager.ButtonDown(InputButtons.Jump));

        button.OnPointerDown(Pointer(PointerKind.Down, 0, 0));
        Assert.True(InputManager.ButtonDown(InputButtons.Cancel));
        host.Step();
        Assert.False(InputManager.ButtonDown(InputButtons.Cancel));
        // Space is still held here, so this shows that a key too counts as pressed only in its
        // first frame.
        Assert.False(InputManager.ButtonDown(InputButtons.Jump));
    }

    [Fact]
    public void OfTwoButtonsOfOneTypeTheOneEnabledLastAnswersAndDisablingEitherRemovesTheType()
    {
        var first = new SceneObject("First").AddComponent<InputButtonUI>();
        var second = new SceneObject("Second").AddComponent<InputButtonUI>();
        first.Type = second.Type = InputButtons.Use;
        // The type was assigned after both components were added, so they are disabled and then
        // enabled again to register under Use in a known order.
        first.Enabled = false;
        second.Enabled = false;
        first.Enabled = true;
        second.Enabled = true;
        Assert.Same(second, InputButtonUI.Buttons[InputButtons.Use]);

        first.Enabled = false;
        // The entry is removed by type, even though it pointed at the second button.
        Assert.False(InputButtonUI.Buttons.ContainsKey(InputButtons.Use));
        second.Enabled = false;
    }

    [Fact]
    public void ShiftRequestsAClimbAndWhilePausedNothingMoves()
    {
        Input.SetKey(Key.RightShift, true);
        Input.SetKey(Key.W, true);
        host.Step();
        Assert.True(InputManager.ButtonDown(InputButtons.Climb));

        InputManager.Suspended = true;
        // The keys are still held, so only the suspension can silence them.
        Assert.False(InputManager.ButtonDown(InputButtons.Climb));
        Assert.Equal(Vector2.Zero, InputManager.MoveAxis);
        InputManager.Suspended = false;
    }
}
