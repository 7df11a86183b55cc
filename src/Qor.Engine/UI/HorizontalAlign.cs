/*
 * Sets a Label's horizontal alignment; Left is zero and Label's default.
 */
namespace Qor.Engine.UI;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
