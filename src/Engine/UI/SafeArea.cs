using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.UI;

/// <summary>
/// The part of the screen no notch or rounded corner covers, in pixels from the bottom-left corner. On desktop it is
/// the whole window (<see cref="Screen"/>) unless a test injects one.
/// </summary>
public static class SafeArea
{
    private static Rect? _override;

    public static Rect Current
    {
        get => _override ?? new Rect(0f, 0f, Screen.Width, Screen.Height);
        set => _override = value;
    }

    /// <summary>Back to the whole window.</summary>
    public static void Clear() => _override = null;
}
