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
    internal const long MaxPixels = 8192L * 4096;

    private static Texture2D? _white;
    private static readonly List<object> _releasedBackendData = new();

    private byte[]? _pixels;
    private Task<byte[]>? _decoding;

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

    private Texture2D(int width, int height, string name, Task<byte[]> decoding)
    {
        Width = width;
        Height = height;
        Name = name;
        _decoding = decoding;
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
    internal ReadOnlySpan<byte> RawPixels => Pixels;

    /// <summary>Bumps at <see cref="Apply"/>; the backend uploads again when it differs from what it holds.</summary>
    internal int ContentVersion { get; private set; }

    internal int SamplerVersion { get; private set; }

    /// <summary>The backend's GPU texture; set and owned by the renderer.</summary>
    internal object? BackendData { get; set; }

    internal Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        var pixels = Pixels;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        var pixels = Pixels;
        pixels[i] = ToByte(color.R);
        pixels[i + 1] = ToByte(color.G);
        pixels[i + 2] = ToByte(color.B);
        pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>All pixels, rows bottom to top; the length must be <see cref="Width"/> times <see cref="Height"/>.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} colours for a {Width}x{Height} texture, got {colors.Length}.", nameof(colors));
        }
        var pixels = Pixels;
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            pixels[i * 4] = ToByte(c.R);
            pixels[i * 4 + 1] = ToByte(c.G);
            pixels[i * 4 + 2] = ToByte(c.B);
            pixels[i * 4 + 3] = ToByte(c.A);
        }
    }

    internal Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        var pixels = Pixels;
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = Color.FromBytes(pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]);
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
    internal static Texture2D FromImageBytes(byte[] bytes, string name = "")
    {
        CheckedHeader(bytes);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        FlipRows(image, texture._pixels!);
        return texture;
    }

    /// <summary>
    /// Reads a PNG file; null (with a warning) when it cannot be read. Its size is known at once; the pixels are
    /// decoded on a worker thread, and the first use of them waits for that, so a scene that loads pictures it shows
    /// later does not pay for decoding them.
    /// </summary>
    public static Texture2D? LoadPng(string path)
    {
        try
        {
            var bytes = BoundedFile.ReadAllBytes(path, BoundedFile.ContentMaxBytes);
            var info = CheckedHeader(bytes);
            var decoding = Task.Run(() => DecodeFlipped(bytes, info.Width, info.Height));
            return new Texture2D(info.Width, info.Height, Path.GetFileNameWithoutExtension(path), decoding);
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

    // Waits for a decode still running on its worker; a picture whose body turns out unreadable stays transparent.
    private byte[] Pixels
    {
        get
        {
            if (_pixels == null)
            {
                try
                {
                    _pixels = _decoding!.GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
                {
                    Log.Warning($"[Texture2D] Cannot decode image {Name}: {e.Message}");
                    _pixels = new byte[Width * Height * 4];
                }
                _decoding = null;
            }
            return _pixels;
        }
    }

    // The header's size is checked before anything is decoded: a damaged one can claim billions of pixels. Compressed
    // picture data unpacks to at most about a thousand times its size, and a pixel takes at least one bit.
    private static ImageInfo CheckedHeader(byte[] bytes)
    {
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
        return header;
    }

    private static byte[] DecodeFlipped(byte[] bytes, int width, int height)
    {
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (image.Width != width || image.Height != height)
        {
            throw new InvalidOperationException($"decoded {image.Width}x{image.Height}, header says {width}x{height}");
        }
        var pixels = new byte[width * height * 4];
        FlipRows(image, pixels);
        return pixels;
    }

    // Image rows run top to bottom; ours bottom to top.
    private static void FlipRows(ImageResult image, byte[] pixels)
    {
        var rowBytes = image.Width * 4;
        for (var row = 0; row < image.Height; row++)
        {
            Array.Copy(image.Data, row * rowBytes, pixels, (image.Height - 1 - row) * rowBytes, rowBytes);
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
