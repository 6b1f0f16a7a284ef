/*
 * Sets where each line sits across the width; Left, the zero value, is the default.
 */
namespace Zelka.Engine.UI;

public enum TextHorizontalAlignment
{
    Left,
    Center,
    Right,
}
