/*
 * Scans the text once from left to right, offering each '<' that has a later '>' to TryApplyTag,
 * which either changes the running style or yields a sprite name. The style lives only for one
 * Parse call: a bold depth, a stack of colours, and a current size whose outer values wait on a
 * second stack. Element stamps that style on each character as it is emitted, so a tag affects
 * only what follows it. A refused tag leaves the style untouched, and its characters then go
 * through the ordinary path one by one.
 */
using System.Globalization;
using System.Text;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// Turns label text into styled characters and inline sprites. Known tags: <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c>
/// (or a plain colour name), <c>&lt;size=N&gt;</c> / <c>&lt;size=N%&gt;</c>, their closing forms and
/// <c>&lt;sprite name="..."&gt;</c>. Anything else in angle brackets, a sprite missing from the sheet included, stays
/// literal text.
/// </summary>
internal static class RichTextParser
{
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White,
        ["black"] = Color.Black,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
    };

    public static List<TextElement> Parse(string text, bool richText, GlyphSheet? glyphs)
    {
        var elements = new List<TextElement>(text.Length);
        var colors = new Stack<Color>();
        var sizes = new Stack<SizeState>();
        var boldDepth = 0;
        // NaN in Absolute means no fixed size is in force, so only the factor applies to the
        // label's size.
        var size = new SizeState(float.NaN, 1f);

        var i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1), glyphs, colors, sizes, ref size,
                        ref boldDepth, out var sprite))
                {
                    if (sprite != null)
                    {
                        // Code point 0 is a filler here; readers must check SpriteName first, as
                        // FontCodePoints.Register does.
                        elements.Add(Element(0, sprite, size, boldDepth, colors));
                    }
                    i = close + 1;
                    continue;
                }
            }

            // A surrogate pair becomes one element and advances i by two. The text must be
            // well-formed UTF-16, because GetRuneAt throws on a lone surrogate.
            var rune = Rune.GetRuneAt(text, i);
            i += rune.Utf16SequenceLength;
            // Dropping '\r' leaves a single '\n' element for a "\r\n" pair.
            if (rune.Value == '\r')
            {
                continue;
            }
            elements.Add(Element(rune.Value, null, size, boldDepth, colors));
        }
        return elements;
    }

    /// <summary>
    /// The separate colour flag tells "no colour tag open" apart from a tag whose colour equals the
    /// default value.
    /// </summary>
    private static TextElement Element(int codePoint, string? sprite, SizeState size, int boldDepth,
        Stack<Color> colors) =>
        new(codePoint, sprite, size.Absolute, size.Factor, boldDepth > 0, colors.Count > 0,
            colors.Count > 0 ? colors.Peek() : default);

    private static bool TryApplyTag(ReadOnlySpan<char> tag, GlyphSheet? glyphs, Stack<Color> colors,
        Stack<SizeState> sizes, ref SizeState size, ref int boldDepth, out string? sprite)
    {
        sprite = null;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            // Clamped at zero so that a stray closing tag does not cancel a later opening one.
            boldDepth = Math.Max(0, boldDepth - 1);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            colors.TryPop(out _);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            // Without an open size tag, this falls back to the label's own size.
            size = sizes.TryPop(out var outer) ? outer : new SizeState(float.NaN, 1f);
            return true;
        }
        if (TryValue(tag, "color=", out var colorText))
        {
            if (!TryParseColor(colorText, out var color))
            {
                return false;
            }
            colors.Push(color);
            return true;
        }
        if (TryValue(tag, "size=", out var sizeText))
        {
            if (!TryParseSize(sizeText, size, out var inner))
            {
                return false;
            }
            // The outer size must be saved before it is overwritten, since the closing tag
            // restores it from the stack.
            sizes.Push(size);
            size = inner;
            return true;
        }
        if (TryValue(tag, "sprite name=", out var name))
        {
            var spriteName = name.ToString();
            if (glyphs == null || !glyphs.TryGetGlyph(spriteName, out _))
            {
                return false;
            }
            sprite = spriteName;
            return true;
        }
        return false;
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string prefix, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        value = tag[prefix.Length..].Trim();
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
        {
            value = value[1..^1];
        }
        // Refusing an empty value lets the colour and size parsers index the first and last
        // character without a length check.
        return value.Length > 0;
    }

    private static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text[0] != '#')
        {
            if (!NamedColors.TryGetValue(text.ToString(), out color))
            {
                return false;
            }
            return true;
        }
        var hex = text[1..];
        if ((hex.Length != 6 && hex.Length != 8)
            || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Six digits get an opaque alpha byte: FF8000 becomes FF8000FF, giving the bytes 255,
            // 128, 0, 255.
            value = (value << 8) | 0xFF;
        }
        color = Color.FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    private static bool TryParseSize(ReadOnlySpan<char> text, SizeState outer, out SizeState inner)
    {
        inner = outer;
        var percent = text[^1] == '%';
        var number = percent ? text[..^1] : text;
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value <= 0f)
        {
            return false;
        }
        if (!percent)
        {
            inner = new SizeState(value, 1f);
        }
        else if (float.IsNaN(outer.Absolute))
        {
            // Nested percentages multiply: 50% inside 50% gives a factor of 0.25, still relative
            // to the label's size.
            inner = new SizeState(float.NaN, outer.Factor * value / 100f);
        }
        else
        {
            // Inside a fixed size the percentage resolves at once: 50% within size 40 gives a
            // fixed 20 with factor 1.
            inner = new SizeState(outer.Absolute * value / 100f, 1f);
        }
        return true;
    }

    /// <summary>A size tag either fixes the size or scales the label's size (which auto-size may still change).</summary>
    private readonly record struct SizeState(float Absolute, float Factor);
}
