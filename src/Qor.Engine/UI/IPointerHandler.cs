using Qor.Engine.Input;

namespace Qor.Engine.UI;

/// <summary>
/// A component on a widget's object that wants that widget's pointer events (an on-screen joystick, a
/// button that opens a screen). Implement the events you need; the others do nothing.
/// </summary>
/// <remarks>
/// A pointer belongs to the widget it went down on until it is lifted: that widget gets its drags and
/// its up, wherever they happen, and a click when it is lifted inside it.
/// </remarks>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e) { }

    void OnPointerDrag(PointerEvent e) { }

    void OnPointerUp(PointerEvent e) { }

    void OnPointerClick(PointerEvent e) { }
}
