namespace Zelka.Engine.Rendering;

/// <summary>
/// The size of the drawing surface in pixels, which cameras map the world onto. The backend writes it every frame;
/// headless hosts keep the 1280x720 default unless a test sets it.
/// </summary>
public static class Screen
{
    internal const int DefaultWidth = 1280;
    internal const int DefaultHeight = 720;

    public static int Width { get; set; } = DefaultWidth;

    public static int Height { get; set; } = DefaultHeight;

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
    }
}
