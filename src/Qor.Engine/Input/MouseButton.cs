/*
 * Numbers the mouse buttons 0 to 2, which InputState uses directly as indexes into its three-slot
 * arrays.
 */
namespace Qor.Engine.Input;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
