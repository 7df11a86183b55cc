using System.Numerics;

namespace Qor.Engine.Input;

public enum InputActionKind
{
    /// <summary>The key is held from now.</summary>
    Down,

    /// <summary>The key is released.</summary>
    Up,

    /// <summary>The key goes down now and up one pass later.</summary>
    Press,

    /// <summary>Relative mouse movement in pixels, within one pass.</summary>
    Mouse,

    PointerDown,
    PointerDrag,
    PointerUp,
}

/// <summary>One timed line of an <see cref="InputScript"/>: at <see cref="Time"/> seconds after the script starts.</summary>
public readonly record struct InputAction(double Time, InputActionKind Kind, Key Key, Vector2 Value, int Line);
