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
