using StbImageSharp;
using Zelka.Engine.Storage;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// A texture: RGBA pixels on the CPU first, uploaded by the backend when first drawn and again after
/// <see cref="Apply"/>. Pixel (0, 0) is the bottom-left corner, as everywhere in the engine.
/// </summary>
public sealed class Texture2D : EngineObject
{
    /// <summary>The most pixels a picture file may decode to: 8192x4096, 128 MB of colour.</summary>
    public const long MaxPixels = 8192L * 4096;

    private static Texture2D? _white;
    private static readonly List<object> _releasedBackendData = new();

    private readonly byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} must be positive.");
        }
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public FilterMode Filter
    {
        get;
        set
        {
            field = value;
            SamplerVersion++;
        }
    } = FilterMode.Bilinear;

    public TextureWrapMode Wrap
    {
        get;
        set
        {
            field = value;
            SamplerVersion++;
        }
    } = TextureWrapMode.Clamp;

    /// <summary>A shared 1x1 white texture (untextured quads, tiles drawn by colour).</summary>
    public static Texture2D White
    {
        get
        {
            if (!_white.IsAlive())
            {
                _white = new Texture2D(1, 1) { Name = "White" };
                _white.SetPixel(0, 0, Color.White);
            }
            return _white;
        }
    }

    /// <summary>RGBA bytes, rows bottom to top.</summary>
    internal ReadOnlySpan<byte> RawPixels => _pixels;

    /// <summary>Bumps at <see cref="Apply"/>; the backend uploads again when it differs from what it holds.</summary>
    internal int ContentVersion { get; private set; }

    internal int SamplerVersion { get; private set; }

    /// <summary>The backend's GPU texture; set and owned by the renderer.</summary>
    internal object? BackendData { get; set; }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        _pixels[i] = ToByte(color.R);
        _pixels[i + 1] = ToByte(color.G);
        _pixels[i + 2] = ToByte(color.B);
        _pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>All pixels, rows bottom to top; the length must be <see cref="Width"/> times <see cref="Height"/>.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} colours for a {Width}x{Height} texture, got {colors.Length}.", nameof(colors));
        }
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            _pixels[i * 4] = ToByte(c.R);
            _pixels[i * 4 + 1] = ToByte(c.G);
            _pixels[i * 4 + 2] = ToByte(c.B);
            _pixels[i * 4 + 3] = ToByte(c.A);
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Color.FromBytes(_pixels[i * 4], _pixels[i * 4 + 1], _pixels[i * 4 + 2], _pixels[i * 4 + 3]);
        }
        return result;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    /// <summary>Marks the pixels changed: the backend uploads them again before the next draw.</summary>
    public void Apply() => ContentVersion++;

    /// <summary>
    /// Decodes a PNG (or any format stb_image reads) into a new texture; a picture larger than
    /// <see cref="MaxPixels"/> throws <see cref="InvalidDataException"/> before it is decoded.
    /// </summary>
    public static Texture2D FromImageBytes(byte[] bytes, string name = "")
    {
        // The header's size is checked first: a damaged one can claim billions of pixels. Compressed picture data
        // unpacks to at most about a thousand times its size, and a pixel takes at least one bit.
        if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is not { } header)
        {
            throw new InvalidDataException("not a picture format the engine reads");
        }
        if (PngLayout.IsPng(bytes) && !PngLayout.TryCheckChunks(bytes, out var layoutError))
        {
            throw new InvalidDataException(layoutError);
        }
        var pixels = (long)header.Width * header.Height;
        if (header.Width <= 0 || header.Height <= 0 || pixels > MaxPixels || pixels > bytes.Length * 8L * 1032)
        {
            throw new InvalidDataException($"{header.Width}x{header.Height} pixels is more than a picture may hold");
        }
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        var rowBytes = image.Width * 4;
        for (var row = 0; row < image.Height; row++)
        {
            // Image rows run top to bottom; ours bottom to top.
            Array.Copy(image.Data, row * rowBytes, texture._pixels, (image.Height - 1 - row) * rowBytes, rowBytes);
        }
        return texture;
    }

    /// <summary>Reads a PNG file; null (with a warning) when it cannot be read.</summary>
    public static Texture2D? LoadPng(string path)
    {
        try
        {
            return FromImageBytes(BoundedFile.ReadAllBytes(path, BoundedFile.ContentMaxBytes), Path.GetFileNameWithoutExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException
                                      or ArgumentException or InvalidDataException)
        {
            Log.Warning($"[Texture2D] Cannot read image {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>GPU data of destroyed textures, for the backend to free on its thread.</summary>
    internal static List<object> ReleasedBackendData => _releasedBackendData;

    internal override void DestroyNow()
    {
        base.DestroyNow();
        if (BackendData != null)
        {
            _releasedBackendData.Add(BackendData);
            BackendData = null;
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture {Name}.");
        }
        return (y * Width + x) * 4;
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
