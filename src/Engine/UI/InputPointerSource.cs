using Zelka.Engine.Input;

namespace Zelka.Engine.UI;

/// <summary>The event system's default pointers: the current mouse (id -1) and every finger on the current touchscreen.</summary>
internal sealed class InputPointerSource : IPointerSource
{
    public void GetPointers(List<PointerState> pointers)
    {
        if (Mouse.Current is { } mouse)
        {
            pointers.Add(new PointerState(PointerState.MouseId, mouse.Position.Value, mouse.LeftButton.IsPressed));
        }
        if (Touchscreen.Current is { } touchscreen)
        {
            foreach (var touch in touchscreen.Touches)
            {
                if (touch.IsInProgress || touch.Press.IsPressed)
                {
                    pointers.Add(new PointerState(touch.TouchId, touch.Position.Value, touch.Press.IsPressed));
                }
            }
        }
    }
}
