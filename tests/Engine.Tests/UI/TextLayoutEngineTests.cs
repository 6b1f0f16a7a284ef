/*
 * Checks the text layout engine directly, without a canvas or host: line breaking, tags, sprites,
 * alignment, preferred size and automatic font size. Tests pass a string, a box and settings
 * derived from Square, then inspect the returned lines and glyphs. Lines and Text turn a layout
 * back into strings, so that wrapping can be compared as readable text. Positions are measured
 * from the box's top left corner, with y growing downwards.
 */
using System.Numerics;
using System.Text;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

namespace Zelka.Engine.Tests.UI;

public sealed class TextLayoutEngineTests
{
    // Every character is exactly one font size wide and one font size tall: at size 10, 10 units per character.
    private static readonly TextLayoutSettings Square = new()
    {
        Metrics = new FixedAdvanceFontMetrics(1f, 1f),
        FontSize = 10f,
        Glyphs = Sheet(),
    };

    private static GlyphSheet Sheet()
    {
        var sheet = new GlyphSheet(new Texture2D(64, 32));
        // The 64 x 32 rectangle is twice as wide as tall, which the sprite test relies on for its
        // advance.
        sheet.Add("keyboard_e", new Rect(0f, 0f, 64f, 32f));
        return sheet;
    }

    /// <summary>
    /// Cuts the flat glyph list by each line's first index and count. Trailing spaces and line
    /// feeds are glyphs too, so they appear in the expected strings.
    /// </summary>
    private static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(line => Text(layout.Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount))).ToArray();

    /// <summary>
    /// Sprites are written as their name in brackets; other glyphs are converted from full code
    /// points, which may need two chars.
    /// </summary>
    private static string Text(IEnumerable<TextGlyph> glyphs)
    {
        var builder = new StringBuilder();
        foreach (var glyph in glyphs)
        {
            builder.Append(glyph.IsSprite ? "[" + glyph.SpriteName + "]" : char.ConvertFromUtf32(glyph.CodePoint));
        }
        return builder.ToString();
    }

    /// <summary>
    /// A line holds width / 10 characters. In "一二三，四五" three would fit, but the comma may not start
    /// a line, so it takes 三 down with it. A word too long for a line is split between letters.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九十", 45f, new[] { "一二三四", "五六七八", "九十" })]
    [InlineData("the quick brown fox", 100f, new[] { "the quick ", "brown fox" })]
    [InlineData("按住 Hold 按住键盘 to", 80f, new[] { "按住 Hold ", "按住键盘 to" })]
    [InlineData("开始Start游戏", 60f, new[] { "开始", "Start游", "戏" })]
    [InlineData("一二三，四五", 30f, new[] { "一二", "三，四", "五" })]
    [InlineData("我们走吧？准备", 40f, new[] { "我们走", "吧？准备" })]
    [InlineData("abcdefgh", 30f, new[] { "abc", "def", "gh" })]
    [InlineData("abc，def", 30f, new[] { "ab", "c，", "def" })]
    [InlineData("one\ntwo three", 200f, new[] { "one\n", "two three" })]
    public void WrapsChineseAtIdeographsLatinAtSpacesAndNeverBeforeClosingPunctuation(string text, float width,
        string[] expected)
    {
        var layout = TextLayoutEngine.Layout(text, new Vector2(width, 100f), Square);

        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void TrailingSpacesDoNotWidenALineAndLinesStackDownwards()
    {
        var layout = TextLayoutEngine.Layout("the quick brown fox", new Vector2(100f, 100f), Square);

        // The line holds ten glyphs, but its trailing space is left out of the width. Glyph 10 is
        // therefore the "b" that opens the second line.
        Assert.Equal(90f, layout.Lines[0].Width);
        Assert.Equal(new Vector2(0f, 10f), layout.Glyphs[10].Position);
    }

    [Fact]
    public void ASpriteGlyphCountsAsOneCharacterAndKeepsItsAspect()
    {
        var layout = TextLayoutEngine.Layout("<sprite name=\"keyboard_e\"> 拾起", new Vector2(500f, 100f), Square);

        Assert.Equal(4, layout.CharacterCount);
        Assert.Equal("[keyboard_e] 拾起", Text(layout.Glyphs));
        // Font size 10 times the aspect 64 / 32 gives 20; the space adds 10, so the next character
        // starts at 30.
        Assert.Equal(20f, layout.Glyphs[0].Advance);
        Assert.Equal(new Vector2(30f, 0f), layout.Glyphs[2].Position);
    }

    /// <summary>
    /// A rejected tag counts letter by letter: "&lt;wave&gt;hi&lt;/wave&gt;" is 6 + 2 + 7 = 15. An
    /// unknown sprite name or a bad colour value is rejected in the same way.
    /// </summary>
    [Theory]
    [InlineData("<wave>hi</wave>", 15)]
    [InlineData("<sprite name=\"missing\">", 23)]
    [InlineData("<color=#zzz>x", 13)]
    [InlineData("a < b", 5)]
    [InlineData("<b><color=#FF000080><size=20>ab</size></color></b>", 2)]
    public void UnknownOrMalformedTagsStayLiteralAndKnownTagsDoNotCount(string text, int characters)
    {
        Assert.Equal(characters, TextLayoutEngine.Layout(text, new Vector2(1000f, 100f), Square).CharacterCount);
    }

    [Fact]
    public void StyleTagsSetColourSizeAndBoldUntilClosed()
    {
        var layout = TextLayoutEngine.Layout("<color=#FF000080><b>a</b><size=50%>b</size></color><size=30>c",
            new Vector2(1000f, 100f), Square);

        var (a, b, c) = (layout.Glyphs[0], layout.Glyphs[1], layout.Glyphs[2]);
        Assert.True(a.HasColor && a.Bold);
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), a.Color);
        // A percentage is relative to the base size of 10, while a plain number is absolute. The
        // last size tag is never closed and applies to the end of the text.
        Assert.Equal(5f, b.FontSize);
        Assert.False(b.Bold);
        Assert.False(c.HasColor);
        Assert.Equal(30f, c.FontSize);
        // Glyphs share the line's bottom, which is as tall as its largest glyph.
        Assert.Equal(30f, layout.Lines[0].Height);
        // The line is 30 high and b is 5, so its top lies at 30 - 5 = 25.
        Assert.Equal(new Vector2(10f, 25f), b.Position);
    }

    /// <summary>
    /// The margins add 12 across and 5 down. Width includes them: 50 leaves 38, enough for three
    /// characters, so "aaa bbb" wraps. Width 0 disables wrapping, and empty text still takes one
    /// line's height.
    /// </summary>
    [Theory]
    [InlineData("abc", 0f, 42f, 15f)]
    [InlineData("aaa bbb", 0f, 82f, 15f)]
    [InlineData("aaa bbb", 50f, 42f, 25f)]
    [InlineData("一二三四五", 42f, 42f, 25f)]
    [InlineData("", 0f, 12f, 15f)]
    public void PreferredSizeIncludesMarginsAndWrapsAtTheGivenWidth(string text, float width, float expectedWidth,
        float expectedHeight)
    {
        var settings = Square with { Margins = new Vector4(5f, 2f, 7f, 3f) };

        var size = TextLayoutEngine.GetPreferredSize(text, width, settings);

        Assert.Equal(new Vector2(expectedWidth, expectedHeight), size);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "红")]
    [InlineData(3, "红色𠀀")]
    [InlineData(4, "红色𠀀[keyboard_e]")]
    [InlineData(99, "红色𠀀[keyboard_e]a")]
    public void VisibleCharactersAreCutAtCharacterBoundaries(int maxVisible, string expected)
    {
        var layout = TextLayoutEngine.Layout("<color=#ff0000>红色</color>𠀀<sprite name=keyboard_e>a",
            new Vector2(1000f, 100f), Square);

        // The ideograph outside the basic plane is a surrogate pair in the string but counts once,
        // as does the sprite. A limit beyond the count simply shows everything.
        Assert.Equal(5, layout.CharacterCount);
        Assert.Equal(expected, Text(layout.Glyphs.Where(g => g.CharacterIndex < maxVisible)));
    }

    /// <summary>
    /// The margins leave 100 x 95 for text of 30 x 10. Centred, that is 5 + 70 / 2 = 40 and 2 + 85
    /// / 2 = 44.5.
    /// </summary>
    [Theory]
    [InlineData(TextHorizontalAlignment.Left, TextVerticalAlignment.Top, 5f, 2f)]
    [InlineData(TextHorizontalAlignment.Center, TextVerticalAlignment.Middle, 40f, 44.5f)]
    [InlineData(TextHorizontalAlignment.Right, TextVerticalAlignment.Bottom, 75f, 87f)]
    public void AlignmentPlacesLinesInsideTheMargins(TextHorizontalAlignment horizontal,
        TextVerticalAlignment vertical, float x, float y)
    {
        var settings = Square with
        {
            Margins = new Vector4(5f, 2f, 7f, 3f),
            Horizontal = horizontal,
            Vertical = vertical,
        };

        var layout = TextLayoutEngine.Layout("abc", new Vector2(112f, 100f), settings);

        Assert.Equal(new Vector2(x, y), layout.Glyphs[0].Position);
    }

    [Fact]
    public void AutoSizePicksTheLargestSizeThatFitsBetweenTheBounds()
    {
        var settings = Square with { AutoSize = true, MinFontSize = 0.1f, MaxFontSize = 4f, WordWrap = true };

        var fits = TextLayoutEngine.Layout("ab cd", new Vector2(2f, 2f), settings);
        var roomy = TextLayoutEngine.Layout("ab", new Vector2(100f, 100f), settings);

        // Two lines of two characters: the size that fits a 2 x 2 box is 1.
        Assert.InRange(fits.FontSize, 0.99f, 1f);
        Assert.Equal(2, fits.Lines.Count);
        // With room to spare the upper bound decides; the base size of 10 plays no part.
        Assert.Equal(4f, roomy.FontSize);
    }
}
