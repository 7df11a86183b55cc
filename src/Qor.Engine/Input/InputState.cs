using System.Numerics;

namespace Qor.Engine.Input;

/// <summary>
/// The keyboard, mouse and pointers of one engine as the game sees them during a pass: keys held, keys
/// that went down or up since the previous pass, the mouse's movement this pass, the named axes, and the
/// pointer events of this pass (which the widgets also receive).
/// </summary>
/// <remarks>
/// The host (window, test, replayed script) writes with the <c>Set</c>/<c>Add</c> methods between passes;
/// each pass starts by taking what was written as this pass's state, so a key pressed and released
/// between two passes still counts as gone down once. Reading is for the game, on the main thread.
/// </remarks>
public sealed class InputState
{
    private const int KeySlots = 256;
    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] wentDown = new bool[KeySlots];
    private readonly bool[] wentUp = new bool[KeySlots];
    private readonly bool[] pendingHeld = new bool[KeySlots];
    private readonly bool[] pendingDown = new bool[KeySlots];
    private readonly bool[] pendingUp = new bool[KeySlots];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] pendingMouseHeld = new bool[3];
    private readonly bool[] pendingMouseDown = new bool[3];
    private readonly List<PointerEvent> pointers = [];
    private readonly List<PointerEvent> pendingPointers = [];
    private readonly List<IInputSource> sources = [];
    private Vector2 pendingMotion;
    private float pendingScroll;
    private bool pendingFocus = true;
    private bool dropNextMotion;

    /// <summary>Whether a keyboard is present; a touch-only device has none.</summary>
    public bool HasKeyboard { get; set; } = true;

    public bool HasMouse { get; set; } = true;

    /// <summary>The window has the focus. Losing it releases the captured mouse.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// The game wants the mouse captured: hidden, held in the window, reporting only movement (while
    /// playing). The host honours it while the window has the focus; losing the focus clears it, so the
    /// game asks again when play resumes.
    /// </summary>
    public bool CaptureMouse { get; set; }

    /// <summary>The mouse's movement during this pass, in pixels (x right, y down).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>The mouse's position in the window, pixels from the top-left corner.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel notches turned this pass, positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The pointer events of this pass, in the order they happened.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointers;

    /// <summary>The last screen height given with a pointer (for events the host adds without one).</summary>
    public float ScreenHeight { get; set; } = 720;

    public bool IsHeld(Key key) => held[Index(key)];

    /// <summary>Went down since the previous pass.</summary>
    public bool WentDown(Key key) => wentDown[Index(key)];

    public bool WentUp(Key key) => wentUp[Index(key)];

    public bool IsHeld(MouseButton button) => mouseHeld[(int)button];

    public bool WentDown(MouseButton button) => mouseDown[(int)button];

    /// <summary>
    /// A named axis from −1 to 1: "Vertical" (W or Up +1, S or Down −1) and "Horizontal" (D or Right +1,
    /// A or Left −1); opposite keys cancel.
    /// </summary>
    /// <exception cref="ArgumentException">No axis has that name.</exception>
    public float GetAxis(string name) => name switch
    {
        "Vertical" => Pair(Key.W, Key.Up) - Pair(Key.S, Key.Down),
        "Horizontal" => Pair(Key.D, Key.Right) - Pair(Key.A, Key.Left),
        _ => throw new ArgumentException($"No input axis is called \"{name}\"; there are \"Vertical\" and \"Horizontal\".", nameof(name)),
    };

    public void SetKey(Key key, bool isHeld)
    {
        int i = Index(key);
        if (isHeld && !pendingHeld[i]) pendingDown[i] = true;
        if (!isHeld && pendingHeld[i]) pendingUp[i] = true;
        pendingHeld[i] = isHeld;
    }

    public void SetMouseButton(MouseButton button, bool isHeld)
    {
        int i = (int)button;
        if (isHeld && !pendingMouseHeld[i]) pendingMouseDown[i] = true;
        pendingMouseHeld[i] = isHeld;
    }

    public void AddMouseMotion(Vector2 pixels)
    {
        if (float.IsFinite(pixels.X) && float.IsFinite(pixels.Y)) pendingMotion += pixels;
    }

    public void SetMousePosition(Vector2 pixels) => MousePosition = pixels;

    public void AddScroll(float notches)
    {
        if (float.IsFinite(notches)) pendingScroll += notches;
    }

    /// <summary>Adds a pointer event at <paramref name="position"/> (pixels from the top-left); drags carry their movement.</summary>
    public void AddPointer(PointerKind kind, Vector2 position, Vector2 delta = default, int pointerId = 0)
    {
        if (kind == PointerKind.Click) throw new ArgumentException("Clicks come from the widgets, not from input.", nameof(kind));
        pendingPointers.Add(new PointerEvent(kind, pointerId, position, delta, ScreenHeight));
    }

    /// <summary>The window gained or lost the focus. Losing it lets every key and button go and releases the mouse.</summary>
    public void SetFocus(bool focused)
    {
        if (pendingFocus == focused) return;
        pendingFocus = focused;
        if (focused) { dropNextMotion = true; return; }
        for (int i = 0; i < KeySlots; i++) if (pendingHeld[i]) SetKey((Key)i, false);
        for (int i = 0; i < 3; i++) pendingMouseHeld[i] = false;
        CaptureMouse = false;
    }

    /// <summary>
    /// The host tells that the mouse was just captured or released: the first movement after it (a jump
    /// of the pointer to the window's centre, an alt-tab) is not the player's and is dropped.
    /// </summary>
    public void DropNextMotion() => dropNextMotion = true;

    /// <summary>Registers something that feeds input before each pass (<see cref="InputScriptPlayer"/>).</summary>
    public void AddSource(IInputSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(IInputSource source) => sources.Remove(source);

    /// <summary>Makes what was written since the previous pass this pass's state. The engine calls it as each pass starts.</summary>
    public void BeginPass(double now)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].Feed(this, now);
        Array.Copy(pendingHeld, held, KeySlots);
        Array.Copy(pendingDown, wentDown, KeySlots);
        Array.Copy(pendingUp, wentUp, KeySlots);
        Array.Clear(pendingDown);
        Array.Clear(pendingUp);
        Array.Copy(pendingMouseHeld, mouseHeld, 3);
        Array.Copy(pendingMouseDown, mouseDown, 3);
        Array.Clear(pendingMouseDown);
        MouseDelta = dropNextMotion ? Vector2.Zero : pendingMotion;
        dropNextMotion = false;
        pendingMotion = Vector2.Zero;
        ScrollDelta = pendingScroll;
        pendingScroll = 0;
        HasFocus = pendingFocus;
        pointers.Clear();
        pointers.AddRange(pendingPointers);
        pendingPointers.Clear();
    }

    private float Pair(Key a, Key b) => held[(int)a] || held[(int)b] ? 1f : 0f;

    private static int Index(Key key)
    {
        int i = (int)key;
        if ((uint)i >= KeySlots) throw new ArgumentOutOfRangeException(nameof(key), $"{key} is not a key.");
        return i;
    }
}
