/*
 * Tells listeners whether an action began, gave a value or ended.
 */
namespace Zelka.Engine.Input;

public enum InputActionPhase
{
    Started,
    Performed,
    Canceled,
}
