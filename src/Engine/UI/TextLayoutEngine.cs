/*
 * Turns a label's text into positioned glyphs and lines. Both entry points parse the text once,
 * choose a font size and pass the elements to Build, which measures them, has BreakLines split
 * them into ranges, and then places the glyphs. Auto-size runs Build repeatedly over the same
 * elements and uses only its fits flag. Elements, advances, heights, sizes and glyphs share one
 * index, so a line is just a start and a length. Nothing is kept between calls.
 */
using System.Numerics;

namespace Zelka.Engine.UI;

/// <summary>
/// Lays rich text out in a rectangle: greedy word wrap that breaks at Latin spaces and between ideographs (never
/// before closing punctuation such as "，"), per-line alignment, margins and optional auto-size.
/// </summary>
internal static class TextLayoutEngine
{
    /// <summary>
    /// Slack in pixels or world units, so rounding in summed advances neither wraps a line nor
    /// fails a fit that is exact on paper.
    /// </summary>
    private const float Epsilon = 1e-3f;
    /// <summary>
    /// Each step halves the search interval: from 18..72, twelve steps leave 54 / 4096, about
    /// 0.013.
    /// </summary>
    private const int AutoSizeSteps = 12;

    public static TextLayout Layout(string text, Vector2 rectSize, in TextLayoutSettings settings)
    {
        var elements = RichTextParser.Parse(text, settings.RichText, settings.Glyphs);
        var fontSize = settings.AutoSize ? FindAutoSize(elements, rectSize, settings) : settings.FontSize;
        return Build(elements, rectSize, fontSize, settings, out _);
    }

    /// <summary>
    /// The size the text wants when wrapped at <paramref name="width"/> (zero, negative or infinite: no wrapping),
    /// margins included. Auto-sized text is measured at its largest size.
    /// </summary>
    public static Vector2 GetPreferredSize(string text, float width, in TextLayoutSettings settings)
    {
        var elements = RichTextParser.Parse(text, settings.RichText, settings.Glyphs);
        var fontSize = settings.AutoSize ? settings.MaxFontSize : settings.FontSize;
        // An infinite width makes Build skip wrapping and align the lines against the widest one.
        var rectWidth = width > 0f ? width : float.PositiveInfinity;
        return Build(elements, new Vector2(rectWidth, float.PositiveInfinity), fontSize, settings, out _)
            .PreferredSize;
    }

    /// <summary>
    /// Bisects on the fits flag, assuming that smaller text fits whenever larger text does. With
    /// bounds 18 and 72 it tries 72, then 45, then 58.5 if 45 fitted or 31.5 if not.
    /// </summary>
    private static float FindAutoSize(List<TextElement> elements, Vector2 rectSize, in TextLayoutSettings settings)
    {
        var low = Math.Min(settings.MinFontSize, settings.MaxFontSize);
        var high = settings.MaxFontSize;
        Build(elements, rectSize, high, settings, out var fitsLargest);
        if (fitsLargest)
        {
            return high;
        }
        for (var step = 0; step < AutoSizeSteps; step++)
        {
            var middle = (low + high) * 0.5f;
            Build(elements, rectSize, middle, settings, out var fits);
            if (fits)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }
        // The largest size seen to fit, or the minimum if none did; the minimum itself is not
        // tested, so the text may still overflow at it.
        return low;
    }

    private static TextLayout Build(List<TextElement> elements, Vector2 rectSize, float fontSize,
        in TextLayoutSettings settings, out bool fits)
    {
        var margins = settings.Margins;
        var availableWidth = rectSize.X - margins.X - margins.Z;
        var availableHeight = rectSize.Y - margins.Y - margins.W;
        var metrics = settings.Metrics;

        var count = elements.Count;
        var advances = new float[count];
        var heights = new float[count];
        var sizes = new float[count];
        // Elements with an absolute size ignore fontSize, so auto-size cannot shrink them.
        for (var i = 0; i < count; i++)
        {
            var element = elements[i];
            var size = element.ResolveSize(fontSize);
            sizes[i] = size;
            heights[i] = metrics.GetLineHeight(size);
            advances[i] = element.SpriteName != null ? size * SpriteAspect(settings.Glyphs!, element.SpriteName)
                : element.CodePoint == '\n' ? 0f
                : metrics.GetAdvance(element.CodePoint, size, element.Bold);
        }

        var ranges = BreakLines(elements, advances, settings.WordWrap && float.IsFinite(availableWidth),
            availableWidth, out var forcedBreak);

        var lines = new TextLine[ranges.Count];
        var widest = 0f;
        var totalHeight = 0f;
        for (var l = 0; l < ranges.Count; l++)
        {
            var (start, end) = ranges[l];
            // Trailing spaces and the line break keep their glyphs but add no width, so
            // right-aligned text ends at its last visible character. A line of only spaces gets
            // width 0.
            var lastInk = end - 1;
            while (lastInk >= start && IsSpaceOrBreak(elements[lastInk]))
            {
                lastInk--;
            }
            var width = 0f;
            for (var k = start; k <= lastInk; k++)
            {
                width += advances[k];
            }
            // Only the last range can be empty, for empty text or text ending in a line break; it
            // takes the label's own line height.
            var height = start == end ? metrics.GetLineHeight(fontSize) : 0f;
            for (var k = start; k < end; k++)
            {
                height = Math.Max(height, heights[k]);
            }
            lines[l] = new TextLine(start, end - start, width, totalHeight, height);
            widest = Math.Max(widest, width);
            totalHeight += height;
        }

        // The free height is negative when the text is too tall: 140 in 100 with Middle starts at
        // -20 and spills evenly both ways. An infinite height must skip the product, since
        // infinity times the Top factor 0 is NaN.
        var top = margins.Y + (float.IsFinite(availableHeight)
            ? (availableHeight - totalHeight) * VerticalFactor(settings.Vertical)
            : 0f);
        var alignWidth = float.IsFinite(availableWidth) ? availableWidth : widest;
        var glyphs = new TextGlyph[count];
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var x = margins.X + (alignWidth - line.Width) * HorizontalFactor(settings.Horizontal);
            var lineTop = top + line.Top;
            // Tops were summed from 0 in the first pass, because the alignment offset needs the
            // total height.
            lines[l] = line with { Top = lineTop };
            for (var k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                var element = elements[k];
                var position = new Vector2(x, lineTop + line.Height - heights[k]);
                glyphs[k] = new TextGlyph(element.CodePoint, element.SpriteName, position, sizes[k], advances[k],
                    element.Bold, element.HasColor, element.Color, k, l);
                x += advances[k];
            }
        }

        // A cut word counts as not fitting even though its pieces do, which drives auto-size to a
        // smaller size.
        fits = !forcedBreak && widest <= availableWidth + Epsilon && totalHeight <= availableHeight + Epsilon;
        var preferred = new Vector2(widest + margins.X + margins.Z, totalHeight + margins.Y + margins.W);
        return new TextLayout(glyphs, lines, count, fontSize, preferred);
    }

    /// <summary>Line ranges (end exclusive). A line break stays at the end of the line it ends.</summary>
    private static List<(int Start, int End)> BreakLines(List<TextElement> elements, float[] advances, bool wrap,
        float width, out bool forcedBreak)
    {
        var ranges = new List<(int, int)>();
        forcedBreak = false;
        var lineStart = 0;
        var lastBreak = -1;
        var x = 0f;
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            if (element.SpriteName == null && element.CodePoint == '\n')
            {
                ranges.Add((lineStart, i + 1));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0f;
                continue;
            }
            // Recorded before the width test, so a break right before this element can be used at
            // once. With advances of 10 and width 35, "ab cd" overflows at c (30 + 10) and breaks
            // there, leaving "ab " above.
            if (i > lineStart && CanBreakBefore(elements[i - 1], element))
            {
                lastBreak = i;
            }
            // Spaces may hang past the edge; they are not counted in the line's width.
            var isSpace = element.SpriteName == null && LineBreakRules.IsBreakingSpace(element.CodePoint);
            // Repeats because the part carried down may still be too wide with this element. Each
            // pass moves lineStart forward, and an element wider than the whole line stays alone
            // on it and overflows.
            while (wrap && !isSpace && i > lineStart && x + advances[i] > width + Epsilon)
            {
                int at;
                if (lastBreak > lineStart)
                {
                    at = lastBreak;
                }
                else
                {
                    // No break opportunity on this line: cut the word, keeping closing punctuation with the
                    // character before it.
                    forcedBreak = true;
                    // Stepping back one needs another element before it, or the finished line
                    // would be empty; otherwise the punctuation starts the new line.
                    at = i - 1 > lineStart && IsNoBreakBefore(element) ? i - 1 : i;
                }
                ranges.Add((lineStart, at));
                lineStart = at;
                lastBreak = -1;
                x = 0f;
                // Elements from the break up to i now open the new line, so their advances count
                // again.
                for (var k = at; k < i; k++)
                {
                    x += advances[k];
                }
            }
            x += advances[i];
        }
        // Added even when empty, so empty text still has one line.
        ranges.Add((lineStart, elements.Count));
        return ranges;
    }

    /// <summary>
    /// The test on the current element comes first, so a space or closing punctuation stays on the
    /// line even after a sprite or an ideograph.
    /// </summary>
    private static bool CanBreakBefore(TextElement previous, TextElement current)
    {
        if (current.SpriteName == null
            && (LineBreakRules.IsBreakingSpace(current.CodePoint) || LineBreakRules.IsNoBreakBefore(current.CodePoint)))
        {
            return false;
        }
        if (previous.SpriteName != null || current.SpriteName != null)
        {
            return true;
        }
        return LineBreakRules.IsBreakingSpace(previous.CodePoint)
            || LineBreakRules.IsIdeographic(previous.CodePoint)
            || LineBreakRules.IsIdeographic(current.CodePoint);
    }

    private static bool IsNoBreakBefore(TextElement element) =>
        element.SpriteName == null && LineBreakRules.IsNoBreakBefore(element.CodePoint);

    private static bool IsSpaceOrBreak(TextElement element) =>
        element.SpriteName == null && (element.CodePoint == '\n' || LineBreakRules.IsBreakingSpace(element.CodePoint));

    /// <summary>
    /// Width per unit of height: a 64 by 32 sprite gives 2, and a name not found is treated as
    /// square.
    /// </summary>
    private static float SpriteAspect(GlyphSheet glyphs, string name) =>
        glyphs.TryGetGlyph(name, out var rect) ? rect.Width / rect.Height : 1f;

    /// <summary>
    /// The share of free width placed left of the line: with 80 free, Center shifts it by 40 and
    /// Right by 80.
    /// </summary>
    private static float HorizontalFactor(TextHorizontalAlignment alignment) => alignment switch
    {
        TextHorizontalAlignment.Center => 0.5f,
        TextHorizontalAlignment.Right => 1f,
        _ => 0f,
    };

    private static float VerticalFactor(TextVerticalAlignment alignment) => alignment switch
    {
        TextVerticalAlignment.Middle => 0.5f,
        TextVerticalAlignment.Bottom => 1f,
        _ => 0f,
    };
}
