using System.Numerics;

namespace Zelka.Engine.UI;

/// <summary>
/// How a label lays out its text. Margins are insets from the rectangle's sides: X left, Y top, Z right, W bottom.
/// With <see cref="AutoSize"/> the font size is the largest between the bounds at which the text fits the rectangle.
/// </summary>
internal readonly record struct TextLayoutSettings
{
    public TextLayoutSettings()
    {
    }

    public IFontMetrics Metrics { get; init; } = FixedAdvanceFontMetrics.Default;

    public GlyphSheet? Glyphs { get; init; }

    public float FontSize { get; init; } = 36f;

    public bool AutoSize { get; init; }

    public float MinFontSize { get; init; } = 18f;

    public float MaxFontSize { get; init; } = 72f;

    public bool WordWrap { get; init; } = true;

    public bool RichText { get; init; } = true;

    public TextHorizontalAlignment Horizontal { get; init; } = TextHorizontalAlignment.Left;

    public TextVerticalAlignment Vertical { get; init; } = TextVerticalAlignment.Top;

    public Vector4 Margins { get; init; }
}
