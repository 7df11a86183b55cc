using System.Numerics;

namespace Qor.Engine.Input;

/// <summary>
/// One pointer event. <see cref="Position"/> is in pixels from the top-left corner of the window, y down
/// (as the widgets lay out); <see cref="PositionFromBottom"/> is the same point from the bottom-left
/// corner, y up, the form on-screen controls reckon "up" in.
/// </summary>
public readonly record struct PointerEvent(PointerKind Kind, int PointerId, Vector2 Position, Vector2 Delta, float ScreenHeight)
{
    public Vector2 PositionFromBottom => new(Position.X, ScreenHeight - Position.Y);

    /// <summary>The movement with y up.</summary>
    public Vector2 DeltaFromBottom => new(Delta.X, -Delta.Y);
}
