/*
 * Sets a Label's vertical alignment; Label starts at Middle, though zero is Top.
 */
namespace Qor.Engine.UI;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
