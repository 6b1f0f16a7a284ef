using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.UI;

/// <summary>
/// Named pictures that rich text places inline with <c>&lt;sprite name="..."&gt;</c>: one texture and the pixel
/// rectangle of each glyph in it (texture pixels, origin bottom-left, as for sprites). A glyph is drawn one font size tall, keeping
/// its aspect.
/// </summary>
public sealed class GlyphSheet
{
    private readonly Dictionary<string, Rect> _glyphs = new(StringComparer.Ordinal);

    public GlyphSheet(Texture2D texture)
    {
        Texture = texture;
    }

    public Texture2D Texture { get; }

    internal IEnumerable<string> Names => _glyphs.Keys;

    public void Add(string name, Rect pixelRect)
    {
        if (pixelRect.Width <= 0f || pixelRect.Height <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelRect), $"Glyph \"{name}\" needs a positive size.");
        }
        _glyphs[name] = pixelRect;
    }

    internal bool TryGetGlyph(string name, out Rect pixelRect) => _glyphs.TryGetValue(name, out pixelRect);
}
