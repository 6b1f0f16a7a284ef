using System.Numerics;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Immediate-mode debug labels. Behaviours call <see cref="Label(Vector2, string, DebugLabelStyle)"/> from their
/// OnDebugGui hook; the backend draws this frame's labels over everything else, and the list is emptied at the end
/// of the frame.
/// </summary>
public static class DebugGui
{
    private static readonly List<DebugLabel> _labels = new();

    /// <summary>This frame's labels in call order (later ones draw on top).</summary>
    internal static IReadOnlyList<DebugLabel> Labels => _labels;

    public static void Label(Vector2 screenPosition, string text, DebugLabelStyle style) =>
        _labels.Add(new DebugLabel(text, screenPosition, style));

    public static void Label(Vector2 screenPosition, string text) => Label(screenPosition, text, DebugLabelStyle.Default);

    internal static void Clear() => _labels.Clear();
}
