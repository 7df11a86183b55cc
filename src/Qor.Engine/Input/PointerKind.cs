namespace Qor.Engine.Input;

public enum PointerKind
{
    /// <summary>A finger or the mouse's left button went down.</summary>
    Down,

    /// <summary>A held pointer moved; <see cref="PointerEvent.Delta"/> is the movement since its previous event.</summary>
    Drag,

    /// <summary>The pointer was lifted.</summary>
    Up,

    /// <summary>Lifted over the widget it went down on (the widgets raise it; inputs never send it).</summary>
    Click,
}
