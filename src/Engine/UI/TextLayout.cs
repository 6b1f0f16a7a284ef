using System.Numerics;

namespace Zelka.Engine.UI;

/// <summary>The result of laying out one text in one rectangle.</summary>
internal sealed class TextLayout
{
    internal TextLayout(IReadOnlyList<TextGlyph> glyphs, IReadOnlyList<TextLine> lines, int characterCount,
        float fontSize, Vector2 preferredSize)
    {
        Glyphs = glyphs;
        Lines = lines;
        CharacterCount = characterCount;
        FontSize = fontSize;
        PreferredSize = preferredSize;
    }

    public IReadOnlyList<TextGlyph> Glyphs { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Characters laid out: tags do not count, an inline sprite counts as one.</summary>
    public int CharacterCount { get; }

    /// <summary>The label's font size used, after auto-size.</summary>
    public float FontSize { get; }

    /// <summary>The widest line and the height of all lines, plus the margins.</summary>
    public Vector2 PreferredSize { get; }
}
