using System.Numerics;
using Raylib_cs;
using Zelka.Engine.Core;
using Zelka.Engine.UI;
using Color = Raylib_cs.Color;
using Image = Zelka.Engine.UI.Image;
using EngineColor = Zelka.Engine.Core.Color;
using EngineTexture = Zelka.Engine.Rendering.Texture2D;
using Screen = Zelka.Engine.UI.Screen;

namespace Zelka.Engine.Raylib.UI;

/// <summary>
/// Draws every canvas over the world: canvases by sorting order, each in hierarchy order, with canvas-group alpha.
/// Fonts are rasterised at the first frame for the characters registered in <see cref="FontCodePoints"/>. The
/// desktop host creates it once the window is open; it registers itself and writes the window size to
/// <see cref="Screen"/> every frame.
/// </summary>
public sealed class UiRenderSystem : IEngineSystem, IDisposable
{
    /// <summary>After the world renderer (order 0).</summary>
    public const int RenderOrder = 1000;

    private readonly string _fontsDirectory;
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiDrawItem> _items = [];
    private readonly List<UiVertex> _triangles = [];
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly HashSet<EngineTexture> _unresolvedTextures = [];
    private UiFontSet? _fonts;

    public UiRenderSystem(string? fontsDirectory = null)
    {
        _fontsDirectory = fontsDirectory ?? ContentPaths.Combine("fonts");
        EngineSystems.Register(this);
    }

    public int Order => RenderOrder;

    /// <summary>
    /// Finds the GPU texture of an engine texture (the glyph sheet's); the rendering backend supplies it. A texture
    /// it cannot give is logged once and its glyphs are drawn as boxes.
    /// </summary>
    public Func<EngineTexture, Texture2D?>? TextureResolver { get; set; }

    public void BeginFrame()
    {
        Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
        Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
    }

    public void Render()
    {
        EnsureFonts();
        CanvasWalker.Collect(_canvases, _items);
        Rlgl.DisableBackfaceCulling();
        foreach (var item in _items)
        {
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.Alpha);
                    break;
                case TextLabel label:
                    DrawLabel(label, item.Alpha);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Reset() => TextLabel.DefaultFont = (IFontMetrics?)_fonts ?? FixedAdvanceFontMetrics.Default;

    public void Dispose()
    {
        EngineSystems.Unregister(this);
        if (_fonts != null && ReferenceEquals(TextLabel.DefaultFont, _fonts))
        {
            TextLabel.DefaultFont = FixedAdvanceFontMetrics.Default;
        }
        _fonts?.Dispose();
        _fonts = null;
    }

    private void EnsureFonts()
    {
        if (_fonts != null)
        {
            return;
        }
        _fonts = UiFontSet.Load(_fontsDirectory, FontCodePoints.GetAll());
        TextLabel.DefaultFont = _fonts;
    }

    private void DrawImage(Image image, float alpha)
    {
        // Sprites carry no texture region yet, so every image draws as its tinted rectangle.
        image.BuildMesh(null, _triangles);
        if (_triangles.Count == 0)
        {
            return;
        }
        var matrix = image.Transform.LocalToWorldMatrix;
        var tint = ToRaylib(image.Color, alpha);
        Rlgl.CheckRenderBatchLimit(_triangles.Count);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        foreach (var vertex in _triangles)
        {
            var point = ToWindow(matrix, vertex.Position);
            Rlgl.TexCoord2f(vertex.Uv.X, 1f - vertex.Uv.Y);
            Rlgl.Vertex2f(point.X, point.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLabel(TextLabel label, float alpha)
    {
        var fonts = _fonts!;
        var layout = label.Layout;
        var rect = label.RectTransform.Rect;
        var matrix = label.Transform.LocalToWorldMatrix;
        label.RectTransform.GetWorldCorners(_corners);
        // Pixels per rectangle unit along x; glyphs stay upright.
        var scale = Vector3.Distance(_corners[3], _corners[0]) / Math.Max(rect.Width, 1e-6f);
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.IsWhiteSpace || !label.IsCharacterVisible(glyph.CharacterIndex))
            {
                continue;
            }
            var topLeft = ToWindow(matrix, new Vector2(rect.X + glyph.Position.X, rect.YMax - glyph.Position.Y));
            var size = glyph.FontSize * scale;
            if (glyph.IsSprite)
            {
                DrawSpriteGlyph(label.Glyphs!, glyph, topLeft, size, alpha);
                continue;
            }
            var color = ToRaylib(glyph.HasColor ? glyph.Color : label.Color, alpha);
            fonts.DrawGlyph(glyph.CodePoint, glyph.Bold, topLeft, size, color);
        }
    }

    private void DrawSpriteGlyph(GlyphSheet sheet, TextGlyph glyph, Vector2 topLeft, float size, float alpha)
    {
        sheet.TryGetGlyph(glyph.SpriteName!, out var source);
        var width = size * source.Width / source.Height;
        var texture = sheet.Texture != null ? TextureResolver?.Invoke(sheet.Texture) : null;
        if (texture == null)
        {
            if (sheet.Texture != null && _unresolvedTextures.Add(sheet.Texture))
            {
                Log.Warning($"[UI] The glyph sheet's texture \"{sheet.Texture.Name}\" has no GPU texture; its glyphs are drawn as boxes.");
            }
            Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(topLeft.X, topLeft.Y, width, size), 2f,
                ToRaylib(EngineColor.White, alpha));
            return;
        }
        Raylib_cs.Raylib.DrawTexturePro(texture.Value, new Rectangle(source.X, source.Y, source.Width, source.Height),
            new Rectangle(topLeft.X, topLeft.Y, width, size), Vector2.Zero, 0f, ToRaylib(EngineColor.White, alpha));
    }

    /// <summary>Engine screen pixels are y up from the bottom; raylib's window is y down from the top.</summary>
    private static Vector2 ToWindow(Matrix4x4 localToWorld, Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), localToWorld);
        return new Vector2(world.X, Screen.Height - world.Y);
    }

    private static Color ToRaylib(EngineColor color, float alpha) => new(
        (byte)Math.Clamp(MathF.Round(color.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.A * alpha * 255f), 0f, 255f));
}
