using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>How a debug label is drawn: font size in pixels, bold, colour and alignment.</summary>
public readonly record struct DebugLabelStyle(float Size, bool Bold, Color Color, DebugLabelAlignment Alignment)
{
    public static DebugLabelStyle Default => new(16f, false, Color.White, DebugLabelAlignment.UpperLeft);
}
