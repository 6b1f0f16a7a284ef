namespace Zelka.Engine.UI;

/// <summary>
/// Named pictures that rich text places inline with <c>&lt;sprite name="..."&gt;</c>: one texture and the pixel
/// rectangle of each glyph in it. A glyph is drawn one font size tall, keeping its aspect.
/// </summary>
public sealed class GlyphSheet
{
    private readonly Dictionary<string, Glyph> _glyphs = new(StringComparer.Ordinal);

    public void Add(string name, float x, float y, float width, float height)
    {
        if (width <= 0f || height <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Glyph \"{name}\" needs a positive size.");
        }
        _glyphs[name] = new Glyph(x, y, width, height);
    }

    public bool TryGetGlyph(string name, out Glyph glyph) => _glyphs.TryGetValue(name, out glyph);

    public IEnumerable<string> Names => _glyphs.Keys;

    /// <summary>A glyph's rectangle in the sheet's texture, in pixels from the texture's top-left corner.</summary>
    public readonly record struct Glyph(float X, float Y, float Width, float Height)
    {
        public float Aspect => Width / Height;
    }
}
