using Qor.Engine.Geometry;

namespace Qor.Engine.UI;

/// <summary>
/// An area that takes pointer events for the <see cref="IPointerHandler"/> components on its object (an
/// on-screen joystick, a touch pad), drawn as an optional tint.
/// </summary>
public sealed class PointerArea : Widget
{
    public Color Color = new(1, 1, 1, 0);

    public PointerArea() => BlocksPointer = true;
}
