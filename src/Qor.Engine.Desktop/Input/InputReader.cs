using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Qor.Engine.Input;
using EngineKey = Qor.Engine.Input.Key;
using EngineMouseButton = Qor.Engine.Input.MouseButton;

namespace Qor.Engine.Desktop.Input;

/// <summary>
/// Reads the window's keyboard, mouse and touch screen into an engine's <see cref="InputState"/> before
/// each pass: keys by name, mouse movement (relative, with the cursor hidden and held in the middle, while
/// the game captures it), and pointer events from the mouse's left button (while it is free) and from touches.
/// </summary>
internal sealed class InputReader
{
    /// <summary>The mouse's pointer id; touches use the window library's ids, which start at 0.</summary>
    private const int MousePointer = -1;

    private static readonly (Keys Window, EngineKey Engine)[] KeyTable = BuildKeyTable();

    private readonly Game game;
    private Point lastMouse;
    private System.Numerics.Vector2 pointerLast;
    private bool leftWasDown;
    private bool captured;
    private bool firstRead = true;

    /// <summary>Which keys the keyboard held at the last read: only changes are passed on, so that keys an input script holds stay held.</summary>
    private readonly bool[] keyboardHeld = new bool[KeyTable.Length];

    public InputReader(Game game) => this.game = game;

    public void Read(InputState input, int screenWidth, int screenHeight)
    {
        bool focused = game.IsActive;
        // Losing the focus lets every key go (the input state does that); they are read afresh on return.
        if (!focused) Array.Clear(keyboardHeld);
        input.SetFocus(focused);
        input.ScreenHeight = screenHeight;
        if (focused)
        {
            var keyboard = Keyboard.GetState();
            for (int i = 0; i < KeyTable.Length; i++)
            {
                bool down = keyboard.IsKeyDown(KeyTable[i].Window);
                if (down == keyboardHeld[i]) continue;
                keyboardHeld[i] = down;
                input.SetKey(KeyTable[i].Engine, down);
            }
        }

        var mouse = Mouse.GetState(game.Window);
        bool capture = input.CaptureMouse && focused;
        if (capture != captured)
        {
            captured = capture;
            game.IsMouseVisible = !capture;
            input.DropNextMotion();
            if (capture) CentreMouse(screenWidth, screenHeight, ref mouse);
            lastMouse = mouse.Position;
        }
        if (firstRead)
        {
            firstRead = false;
            lastMouse = mouse.Position;
        }
        var position = mouse.Position;
        if (focused) input.AddMouseMotion(new System.Numerics.Vector2(position.X - lastMouse.X, position.Y - lastMouse.Y));
        if (captured) CentreMouse(screenWidth, screenHeight, ref mouse);
        lastMouse = mouse.Position;
        input.SetMousePosition(new System.Numerics.Vector2(position.X, position.Y));
        if (focused)
        {
            input.SetMouseButton(EngineMouseButton.Left, mouse.LeftButton == ButtonState.Pressed);
            input.SetMouseButton(EngineMouseButton.Right, mouse.RightButton == ButtonState.Pressed);
            input.SetMouseButton(EngineMouseButton.Middle, mouse.MiddleButton == ButtonState.Pressed);
        }

        // The free mouse works the on-screen controls like a finger.
        bool leftDown = focused && !captured && mouse.LeftButton == ButtonState.Pressed;
        var here = new System.Numerics.Vector2(position.X, position.Y);
        if (leftDown && !leftWasDown) input.AddPointer(PointerKind.Down, here, default, MousePointer);
        else if (leftDown && here != pointerLast) input.AddPointer(PointerKind.Drag, here, here - pointerLast, MousePointer);
        else if (!leftDown && leftWasDown) input.AddPointer(PointerKind.Up, here, default, MousePointer);
        leftWasDown = leftDown;
        pointerLast = here;

        ReadTouches(input);
    }

    private static void ReadTouches(InputState input)
    {
        if (!TouchPanel.GetCapabilities().IsConnected) return;
        foreach (var touch in TouchPanel.GetState())
        {
            var at = new System.Numerics.Vector2(touch.Position.X, touch.Position.Y);
            var delta = touch.TryGetPreviousLocation(out var previous)
                ? at - new System.Numerics.Vector2(previous.Position.X, previous.Position.Y)
                : default;
            switch (touch.State)
            {
                case TouchLocationState.Pressed: input.AddPointer(PointerKind.Down, at, default, touch.Id); break;
                case TouchLocationState.Moved when delta != default: input.AddPointer(PointerKind.Drag, at, delta, touch.Id); break;
                case TouchLocationState.Released: input.AddPointer(PointerKind.Up, at, default, touch.Id); break;
            }
        }
    }

    private void CentreMouse(int width, int height, ref MouseState mouse)
    {
        Mouse.SetPosition(width / 2, height / 2);
        mouse = Mouse.GetState(game.Window);
    }

    private static (Keys, EngineKey)[] BuildKeyTable()
    {
        var table = new List<(Keys, EngineKey)>();
        foreach (var key in Enum.GetValues<EngineKey>())
            if (key != EngineKey.None && Enum.TryParse<Keys>(key.ToString(), out var window)) table.Add((window, key));
        return [.. table];
    }
}
