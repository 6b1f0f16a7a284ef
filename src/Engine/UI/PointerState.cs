using System.Numerics;

namespace Zelka.Engine.UI;

/// <summary>
/// One pointer this frame: the mouse (id -1) or a finger (its touch id), where it is in screen pixels (origin
/// bottom-left) and whether it is pressed.
/// </summary>
public readonly record struct PointerState(int PointerId, Vector2 Position, bool Pressed)
{
    public const int MouseId = -1;
}
