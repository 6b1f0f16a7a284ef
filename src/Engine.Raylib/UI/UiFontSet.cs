/*
 * Measures and draws single characters for the interface from three fonts rasterised at one base
 * size. Load builds a Face for each file, and each Face records which requested characters its
 * font really contains. GetAdvance and DrawGlyph both go through TryResolve, so text is laid out
 * with the same font it is drawn with, and both scale from BaseSize to the wanted size. The set
 * owns the fonts' GPU textures until Dispose, after which it must not draw.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Zelka.Engine.Core;
using Zelka.Engine.UI;
using Color = Raylib_cs.Color;

namespace Zelka.Engine.Raylib.UI;

/// <summary>
/// The interface fonts, rasterised once for the game's characters, and the per-character fallback chain: Latin,
/// Greek, Cyrillic and symbols below the CJK blocks come from DejaVu Sans (regular or bold), everything else and
/// whatever DejaVu lacks from Droid Sans Fallback. A character no font has is logged once and drawn as a box.
/// </summary>
internal sealed unsafe class UiFontSet : IFontMetrics, IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";
    public const string FallbackFile = "DroidSansFallbackFull.ttf";

    /// <summary>
    /// Pixel size at which the glyphs are rasterised; advances and offsets read from a font are in
    /// this scale.
    /// </summary>
    private const int BaseSize = 48;
    private const int LatinLimit = 0x2E80;
    private const float LineHeightPerEm = 1.2f;
    private const float MissingAdvancePerEm = 0.6f;

    private readonly Face _regular;
    private readonly Face _bold;
    private readonly Face _fallback;
    private readonly HashSet<int> _reportedMissing = [];

    private UiFontSet(Face regular, Face bold, Face fallback)
    {
        _regular = regular;
        _bold = bold;
        _fallback = fallback;
    }

    /// <summary>Loads the three fonts from <paramref name="fontsDirectory"/>; needs the window's GL context.</summary>
    public static UiFontSet Load(string fontsDirectory, int[] codePoints)
    {
        // The fallback font below gets the full list, Latin included, so that it can step in for
        // characters DejaVu lacks.
        var latin = codePoints.Where(c => c < LatinLimit).ToArray();
        return new UiFontSet(
            Face.Load(Path.Combine(fontsDirectory, RegularFile), latin),
            Face.Load(Path.Combine(fontsDirectory, BoldFile), latin),
            Face.Load(Path.Combine(fontsDirectory, FallbackFile), codePoints));
    }

    /// <summary>
    /// An advance of 24 at base size 48 becomes 8 at font size 16. A character without a glyph
    /// takes 0.6 of the font size, 9.6 here, which is the room DrawGlyph leaves for its box.
    /// </summary>
    public float GetAdvance(int codePoint, float fontSize, bool bold) =>
        TryResolve(codePoint, bold, out var face, out var index)
            ? face.Advance(index) * fontSize / BaseSize
            : fontSize * MissingAdvancePerEm;

    public float GetLineHeight(float fontSize) => fontSize * LineHeightPerEm;

    /// <summary>Draws one character whose box has its top-left corner at <paramref name="topLeft"/> (window pixels).</summary>
    public void DrawGlyph(int codePoint, bool bold, Vector2 topLeft, float fontSize, Color tint)
    {
        if (!TryResolve(codePoint, bold, out var face, out var index))
        {
            // Add returns false for a code point already reported, so the warning does not repeat
            // each frame.
            if (_reportedMissing.Add(codePoint))
            {
                Log.Warning($"UI fonts have no glyph for U+{codePoint:X4} \"{new Rune(codePoint)}\"; it is drawn as a box. " +
                    "Register the text with FontCodePoints before the window opens.");
            }
            // The box is inset within the missing advance: at font size 50 it starts 4 pixels in
            // and is 22 wide, leaving 4 of the 30 on the right.
            var box = new Rectangle(topLeft.X + fontSize * 0.08f, topLeft.Y + fontSize * 0.1f,
                fontSize * (MissingAdvancePerEm - 0.16f), fontSize * 0.8f);
            Raylib_cs.Raylib.DrawRectangleLinesEx(box, Math.Max(1f, fontSize * 0.06f), tint);
            return;
        }
        face.Draw(index, topLeft, fontSize / BaseSize, tint);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        _fallback.Dispose();
    }

    /// <summary>
    /// A character missing from the bold face goes straight to the fallback font, not to the
    /// regular face. On false, face and index hold nothing usable, so callers must check the result
    /// first.
    /// </summary>
    private bool TryResolve(int codePoint, bool bold, out Face face, out int index)
    {
        if (codePoint < LatinLimit)
        {
            face = bold ? _bold : _regular;
            if (face.TryGetIndex(codePoint, out index))
            {
                return true;
            }
        }
        face = _fallback;
        return face.TryGetIndex(codePoint, out index);
    }

    /// <summary>One loaded font and which of its requested characters it really has.</summary>
    private sealed class Face : IDisposable
    {
        private readonly Font _font;
        private readonly Dictionary<int, int> _indexByCodePoint = [];

        private Face(Font font)
        {
            _font = font;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                // A character the file lacks comes back with no advance and an empty picture.
                var glyph = font.Glyphs[i];
                // Either sign is enough: a space has an advance but no picture, and must still
                // count as present.
                if (glyph.AdvanceX > 0 || font.Recs[i].Width > 0)
                {
                    // Maps to the position in the font's arrays, which Glyphs and Recs share.
                    _indexByCodePoint[glyph.Value] = i;
                }
            }
        }

        public static Face Load(string path, int[] codePoints)
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("UI font is missing.", path);
            }
            var font = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codePoints, codePoints.Length);
            if (!Raylib_cs.Raylib.IsFontValid(font))
            {
                throw new InvalidOperationException("UI font could not be loaded: " + path);
            }
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return new Face(font);
        }

        public bool TryGetIndex(int codePoint, out int index) => _indexByCodePoint.TryGetValue(codePoint, out index);

        public float Advance(int index)
        {
            var advance = _font.Glyphs[index].AdvanceX;
            // A glyph without an advance of its own uses its picture's width, so the next
            // character does not land on top of it.
            return advance > 0 ? advance : _font.Recs[index].Width;
        }

        public void Draw(int index, Vector2 topLeft, float scale, Color tint)
        {
            var glyph = _font.Glyphs[index];
            var rec = _font.Recs[index];
            float padding = _font.GlyphPadding;
            // The source takes in the padding around the glyph, so smoothed edges are not cut off.
            // The destination moves back by the same padding and the glyph stays in place: with
            // offset 3, padding 4 and scale 0.5 the rectangle starts at -0.5 and the glyph itself
            // at 1.5, which is 3 * 0.5.
            var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2f * padding,
                rec.Height + 2f * padding);
            var destination = new Rectangle(topLeft.X + (glyph.OffsetX - padding) * scale,
                topLeft.Y + (glyph.OffsetY - padding) * scale, source.Width * scale, source.Height * scale);
            Raylib_cs.Raylib.DrawTexturePro(_font.Texture, source, destination, Vector2.Zero, 0f, tint);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadFont(_font);
    }
}
