/*
 * Selects no movement, the nearest button, or the explicitly assigned ones.
 */
namespace Zelka.Engine.UI;

public enum NavigationMode
{
    None,
    Automatic,
    Explicit,
}
