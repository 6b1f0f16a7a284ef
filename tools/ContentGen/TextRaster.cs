/*
 * Turns strings into per-pixel alpha arrays that a canvas can fill with a colour, and softens such
 * arrays by blurring. Drawing and measuring both go through GetFont, which loads a font on first
 * use and keeps it until Dispose. Mask renders the text to a raylib image, finds the inked pixels
 * and copies them, recentred, into a canvas-sized array; Draw passes that array to the canvas.
 * Create and dispose the instance while the raylib window is open. Blur needs no font or window,
 * only a row-by-row array and its dimensions.
 */
using Raylib_cs;

namespace Zelka.ContentGen;

/// <summary>
/// Rasterises text with the game's TTF fonts through raylib (which needs its window's GL context for the font atlas)
/// into coverage masks. Each font is loaded at the exact pixel size asked for, with only the code points it needs.
/// </summary>
internal sealed class TextRaster : IDisposable
{
    private readonly string _fontDirectory;
    /// <summary>
    /// Owns the loaded fonts. The key includes the code points because a font loaded for one text
    /// may lack the glyphs of another.
    /// </summary>
    private readonly Dictionary<(string File, int Size, string CodePoints), Font> _fonts = new();

    public TextRaster(string fontDirectory)
    {
        _fontDirectory = fontDirectory;
    }

    /// <summary>
    /// A coverage mask the size of the canvas with the text's inked box centred on (cx, cy); letter spacing in pixels.
    /// </summary>
    public unsafe float[] Mask(Canvas canvas, string fontFile, int size, string text, float cx, float cy, float spacing = 0f)
    {
        var font = GetFont(fontFile, size, text);
        var image = Raylib.ImageTextEx(font, text, size, spacing, Color.White);
        var pixels = Raylib.LoadImageColors(image);
        var width = image.Width;
        var height = image.Height;

        // The inked box, so capitals and CJK sit optically centred whatever the font's ascent and descent.
        int minX = width, minY = height, maxX = -1, maxY = -1;
        // maxX stays at -1 unless some pixel has non-zero alpha, which is how blank output is
        // detected below.
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (pixels[y * width + x].A > 0)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        if (maxX < 0)
        {
            // The image and its colour array are unmanaged memory, so they must be released on
            // this path too, before the throw.
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
            throw new InvalidOperationException($"\"{text}\" drew nothing with {fontFile}.");
        }

        var mask = new float[canvas.Width * canvas.Height];
        // The + 1 makes the right edge exclusive. With ink in columns 2 to 5 and cx = 10, left is
        // 10 - 4 = 6, so the ink lands in columns 8 to 11, centred on 10. Rounding keeps the copy
        // on whole pixels, so glyph edges are not resampled.
        var left = (int)MathF.Round(cx - (minX + maxX + 1) / 2f);
        var top = (int)MathF.Round(cy - (minY + maxY + 1) / 2f);
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                int tx = left + x, ty = top + y;
                // Ink that falls outside the canvas is clipped rather than wrapped into a
                // neighbouring row.
                if (tx >= 0 && ty >= 0 && tx < canvas.Width && ty < canvas.Height)
                {
                    mask[ty * canvas.Width + tx] = pixels[y * width + x].A / 255f;
                }
            }
        }
        Raylib.UnloadImageColors(pixels);
        Raylib.UnloadImage(image);
        return mask;
    }

    /// <summary>Draws text centred on (cx, cy).</summary>
    public void Draw(Canvas canvas, string fontFile, int size, string text, float cx, float cy, Rgba color, float spacing = 0f) =>
        canvas.FillMask(Mask(canvas, fontFile, size, text, cx, cy, spacing), color);

    /// <summary>The width the text advances at that size.</summary>
    public float Measure(string fontFile, int size, string text, float spacing = 0f) =>
        Raylib.MeasureTextEx(GetFont(fontFile, size, text), text, size, spacing).X;

    /// <summary>
    /// Must run before the window closes, since unloading a font releases its atlas texture through
    /// the GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var font in _fonts.Values)
        {
            Raylib.UnloadFont(font);
        }
        _fonts.Clear();
    }

    private Font GetFont(string fontFile, int size, string text)
    {
        // Sorted and free of duplicates, so the joined key depends only on which characters occur:
        // "AB" and "BA" share one font, as do all texts made of printable ASCII.
        var codePoints = new SortedSet<int>();
        for (var c = 32; c < 127; c++)
        {
            codePoints.Add(c);
        }
        // Runes rather than chars, so a surrogate pair counts as one code point.
        foreach (var rune in text.EnumerateRunes())
        {
            codePoints.Add(rune.Value);
        }
        var key = (fontFile, size, string.Join(",", codePoints));
        if (!_fonts.TryGetValue(key, out var font))
        {
            var path = Path.Combine(_fontDirectory, fontFile);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"Font {path} not found (pass --fonts DIR).", path);
            }
            var points = codePoints.ToArray();
            font = Raylib.LoadFontEx(path, size, points, points.Length);
            if (font.GlyphCount == 0)
            {
                throw new InvalidOperationException($"Could not load font {path}.");
            }
            _fonts[key] = font;
        }
        return font;
    }

    /// <summary>A blurred copy of a mask (three box passes each way), for glows and soft shadows.</summary>
    public static float[] Blur(float[] mask, int width, int height, int radius)
    {
        // Works on a clone, leaving the caller's mask unchanged. Each round goes to scratch and
        // back, so the result always ends in current.
        var current = (float[])mask.Clone();
        var scratch = new float[mask.Length];
        for (var pass = 0; pass < 3; pass++)
        {
            BoxPass(current, scratch, width, height, radius, horizontal: true);
            BoxPass(scratch, current, width, height, radius, horizontal: false);
        }
        return current;
    }

    /// <summary>
    /// Averages 2 * radius + 1 samples with a running sum, so the cost per pixel does not grow with
    /// the radius. The two arrays must differ, because the sum later subtracts source values at
    /// positions already written.
    /// </summary>
    private static void BoxPass(float[] from, float[] to, int width, int height, int radius, bool horizontal)
    {
        var lines = horizontal ? height : width;
        var length = horizontal ? width : height;
        var scale = 1f / (2 * radius + 1);
        for (var line = 0; line < lines; line++)
        {
            var sum = 0f;
            // Primes the window around index 0. Indices past an end repeat the edge sample: radius
            // 1 starts with samples 0, 0, 1.
            for (var i = -radius; i <= radius; i++)
            {
                sum += Sample(from, width, line, Math.Clamp(i, 0, length - 1), horizontal);
            }
            for (var i = 0; i < length; i++)
            {
                Store(to, width, line, i, horizontal, sum * scale);
                // Slides the window one step after storing: add the sample entering on the right,
                // drop the one leaving on the left. With radius 1 and length 4, leaving index 0
                // adds sample 2 and drops one copy of sample 0, giving 0, 1, 2.
                sum += Sample(from, width, line, Math.Min(i + radius + 1, length - 1), horizontal);
                sum -= Sample(from, width, line, Math.Max(i - radius, 0), horizontal);
            }
        }
    }

    /// <summary>
    /// line is a row in a horizontal pass and a column in a vertical one, which lets BoxPass serve
    /// both directions.
    /// </summary>
    private static float Sample(float[] data, int width, int line, int i, bool horizontal) =>
        horizontal ? data[line * width + i] : data[i * width + line];

    private static void Store(float[] data, int width, int line, int i, bool horizontal, float value)
    {
        if (horizontal)
        {
            data[line * width + i] = value;
        }
        else
        {
            data[i * width + line] = value;
        }
    }
}
