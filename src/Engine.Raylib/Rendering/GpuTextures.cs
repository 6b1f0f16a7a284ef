using Raylib_cs;
using Zelka.Engine.Core;
using RL = Raylib_cs.Raylib;
using EngineTexture = Zelka.Engine.Rendering.Texture2D;

namespace Zelka.Engine.Raylib.Rendering;

/// <summary>
/// Uploads engine textures on first use and again after their pixels changed; frees the copies of destroyed textures
/// and of textures nothing refers to any more (a scene's masks and pictures are dropped with the scene, not destroyed).
/// </summary>
internal static class GpuTextures
{
    private sealed class Handle(EngineTexture owner)
    {
        public readonly WeakReference<EngineTexture> Owner = new(owner);
        public Texture2D Texture;
        public int ContentVersion;
        public int SamplerVersion;
    }

    private static readonly List<Handle> _all = new();
    private static byte[] _flipped = [];
    private static bool _sceneLoaded;

    static GpuTextures()
    {
        SceneManager.SceneLoaded += _ => _sceneLoaded = true;
    }

    public static Texture2D Get(EngineTexture texture)
    {
        if (texture.BackendData is not Handle handle)
        {
            handle = new Handle(texture) { Texture = Upload(texture), ContentVersion = texture.ContentVersion, SamplerVersion = -1 };
            texture.BackendData = handle;
            _all.Add(handle);
        }
        else if (handle.ContentVersion != texture.ContentVersion)
        {
            Update(handle.Texture, texture);
            handle.ContentVersion = texture.ContentVersion;
        }
        if (handle.SamplerVersion != texture.SamplerVersion)
        {
            RL.SetTextureFilter(handle.Texture, texture.Filter == Zelka.Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(handle.Texture, texture.Wrap == Zelka.Engine.Rendering.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            handle.SamplerVersion = texture.SamplerVersion;
        }
        return handle.Texture;
    }

    /// <summary>
    /// Frees the GPU copies of textures destroyed since the last frame and, after a scene load, of the textures the
    /// old scene dropped.
    /// </summary>
    public static void ReleaseDestroyed()
    {
        var released = EngineTexture.ReleasedBackendData;
        for (var i = 0; i < released.Count; i++)
        {
            if (released[i] is Handle handle && _all.Remove(handle))
            {
                RL.UnloadTexture(handle.Texture);
            }
        }
        released.Clear();
        if (!_sceneLoaded)
        {
            return;
        }
        _sceneLoaded = false;
        // Pictures are large objects, which only a full collection frees; a load frame is a pause anyway.
        GC.Collect();
        for (var i = _all.Count - 1; i >= 0; i--)
        {
            if (!_all[i].Owner.TryGetTarget(out _))
            {
                RL.UnloadTexture(_all[i].Texture);
                _all.RemoveAt(i);
            }
        }
    }

    /// <summary>How many textures have a GPU copy now.</summary>
    public static int Count => _all.Count;

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        var pixels = TopDown(texture);
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return RL.LoadTextureFromImage(image);
        }
    }

    private static unsafe void Update(Texture2D gpu, EngineTexture texture)
    {
        var pixels = TopDown(texture);
        fixed (byte* data = pixels)
        {
            RL.UpdateTexture(gpu, data);
        }
    }

    /// <summary>Our rows run bottom to top, the GPU image's top to bottom.</summary>
    private static byte[] TopDown(EngineTexture texture)
    {
        var source = texture.RawPixels;
        if (_flipped.Length < source.Length)
        {
            _flipped = new byte[source.Length];
        }
        var row = texture.Width * 4;
        for (var y = 0; y < texture.Height; y++)
        {
            source.Slice(y * row, row).CopyTo(_flipped.AsSpan((texture.Height - 1 - y) * row, row));
        }
        return _flipped;
    }
}
