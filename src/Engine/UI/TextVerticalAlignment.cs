/*
 * Sets where the block of lines sits vertically; Top, the zero value, is the default.
 */
namespace Zelka.Engine.UI;

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}
