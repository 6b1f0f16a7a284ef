using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// The window's size in pixels and its safe area (the part no notch or rounded corner covers). The desktop backend
/// writes the size every frame; on desktop the safe area is the whole window unless a test injects one.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static Rect? _safeAreaOverride;

    public static int Width { get; set; } = DefaultWidth;

    public static int Height { get; set; } = DefaultHeight;

    /// <summary>In pixels from the bottom-left corner of the window.</summary>
    public static Rect SafeArea
    {
        get => _safeAreaOverride ?? new Rect(0f, 0f, Width, Height);
        set => _safeAreaOverride = value;
    }

    /// <summary>Back to the whole window.</summary>
    public static void ClearSafeArea() => _safeAreaOverride = null;

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        _safeAreaOverride = null;
    }
}
