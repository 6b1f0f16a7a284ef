namespace Zelka.Engine.UI;

/// <summary>A line of a layout: a run of glyphs, its width without trailing spaces, its top and its height.</summary>
internal readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Top, float Height);
