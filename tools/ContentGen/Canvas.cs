using Raylib_cs;

namespace Zelka.ContentGen;

/// <summary>
/// Float RGBA pixels, y down as in image files. Shapes are signed distance functions in pixels, filled with one pixel
/// of analytic anti-aliasing, so edges come out smooth at any size without supersampling.
/// </summary>
internal sealed class Canvas
{
    private readonly float[] _r;
    private readonly float[] _g;
    private readonly float[] _b;
    private readonly float[] _a;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints every pixel with the colour a function gives for its centre (backgrounds, gradients).</summary>
    public void Paint(Func<float, float, Rgba> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, color(x + 0.5f, y + 0.5f), 1f);
            }
        }
    }

    public void Fill(Sdf shape, Rgba color, PixelBox? bounds = null) => Fill(shape, (_, _) => color, bounds);

    /// <summary>Fills a shape with a colour that may vary over it; bounds, when given, limit the pixels visited.</summary>
    public void Fill(Sdf shape, Func<float, float, Rgba> color, PixelBox? bounds = null)
    {
        var box = bounds ?? new PixelBox(0, 0, Width, Height);
        int x0 = Math.Max(0, box.Left), y0 = Math.Max(0, box.Top);
        int x1 = Math.Min(Width, box.Right), y1 = Math.Min(Height, box.Bottom);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var coverage = Math.Clamp(0.5f - shape(px, py), 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, color(px, py), coverage);
                }
            }
        }
    }

    /// <summary>Blends a coverage mask (one value per pixel of this canvas) in one colour.</summary>
    public void FillMask(float[] mask, Rgba color)
    {
        for (var i = 0; i < mask.Length; i++)
        {
            if (mask[i] > 0f)
            {
                Blend(i % Width, i / Width, color, mask[i]);
            }
        }
    }

    /// <summary>Writes the pixels as a PNG through raylib's image export.</summary>
    public unsafe void ExportPng(string path)
    {
        var image = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
        var data = (byte*)image.Data;
        for (var i = 0; i < Width * Height; i++)
        {
            data[i * 4] = ToByte(_r[i]);
            data[i * 4 + 1] = ToByte(_g[i]);
            data[i * 4 + 2] = ToByte(_b[i]);
            data[i * 4 + 3] = ToByte(_a[i]);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!written)
        {
            throw new IOException($"Could not write {path}.");
        }
    }

    /// <summary>Copies another canvas in at a pixel offset, replacing what is there.</summary>
    public void Place(Canvas source, int left, int top)
    {
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var from = y * source.Width + x;
                var to = (top + y) * Width + left + x;
                _r[to] = source._r[from];
                _g[to] = source._g[from];
                _b[to] = source._b[from];
                _a[to] = source._a[from];
            }
        }
    }

    private void Blend(int x, int y, Rgba color, float coverage)
    {
        var i = y * Width + x;
        var sa = color.A * coverage;
        if (sa <= 0f)
        {
            return;
        }
        var da = _a[i];
        var outA = sa + da * (1f - sa);
        _r[i] = (color.R * sa + _r[i] * da * (1f - sa)) / outA;
        _g[i] = (color.G * sa + _g[i] * da * (1f - sa)) / outA;
        _b[i] = (color.B * sa + _b[i] * da * (1f - sa)) / outA;
        _a[i] = outA;
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
