/*
 * Gives Label its two alignment choices, one across and one down.
 */
namespace Qor.Engine.UI;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
