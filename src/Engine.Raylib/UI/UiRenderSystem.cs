using System.Numerics;
using Raylib_cs;
using Zelka.Engine.Core;
using Zelka.Engine.UI;
using Color = Raylib_cs.Color;
using Image = Zelka.Engine.UI.Image;
using EngineColor = Zelka.Engine.Core.Color;
using EngineTexture = Zelka.Engine.Rendering.Texture2D;
using Zelka.Engine.Raylib.Rendering;
using Zelka.Engine.Rendering;
using Screen = Zelka.Engine.Rendering.Screen;

namespace Zelka.Engine.Raylib.UI;

/// <summary>
/// Draws over the world every canvas by sorting order, each in hierarchy order, with canvas-group alpha. The text
/// labels outside any canvas it hands to the world renderer, which draws them among the world's renderers by sorting
/// order (so a picture in front of the world covers them).
/// Fonts are rasterised at the first frame for the characters registered in <see cref="FontCodePoints"/>. The
/// desktop host creates it once the window is open, after the world renderer; it registers itself.
/// </summary>
public sealed class UiRenderSystem : IEngineSystem, IWorldLabelDrawer, IDisposable
{
    /// <summary>After the world renderer (order 0).</summary>
    internal const int RenderOrder = 1000;

    private readonly string _fontsDirectory;
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiDrawItem> _items = [];
    private readonly List<UiVertex> _triangles = [];
    private readonly RaylibRenderer _worldRenderer;
    private UiFontSet? _fonts;

    public UiRenderSystem(string? fontsDirectory = null)
    {
        _worldRenderer = EngineSystems.Find<RaylibRenderer>() ?? throw new InvalidOperationException(
            "Register the world renderer before the interface renderer: it draws the world's text labels.");
        _fontsDirectory = fontsDirectory ?? ContentPaths.Combine("fonts");
        EngineSystems.Register(this);
        _worldRenderer.WorldLabels = this;
    }

    public int Order => RenderOrder;

    public void Render()
    {
        EnsureFonts();
        Rlgl.DisableBackfaceCulling();
        CanvasWalker.Collect(_canvases, _items);
        foreach (var item in _items)
        {
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.Alpha);
                    break;
                case TextLabel label:
                    DrawLabel(label, item.Alpha, null);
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
        if (ReferenceEquals(_worldRenderer.WorldLabels, this))
        {
            _worldRenderer.WorldLabels = null;
        }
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
        var sprite = image.Sprite.IsAlive() && image.Sprite.Texture.IsAlive() ? image.Sprite : null;
        image.BuildMesh(sprite?.Rect.Size, _triangles);
        if (_triangles.Count == 0)
        {
            return;
        }
        var texture = GpuTextures.Get(sprite?.Texture ?? EngineTexture.White);
        // Picture coordinates map into the sprite's pixel rectangle (y up); the GPU copy's rows run top down.
        var source = sprite?.Rect ?? new Rect(0f, 0f, 1f, 1f);
        var textureSize = new Vector2(texture.Width, texture.Height);
        var matrix = image.Transform.LocalToWorldMatrix;
        var tint = ToRaylib(image.Color, alpha);
        // Each picture is its own draw: a texture change inside a running batch opens an entry with a stale draw mode.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        foreach (var vertex in _triangles)
        {
            var point = ToWindow(matrix, vertex.Position);
            var pixel = source.Min + vertex.Uv * source.Size;
            Rlgl.TexCoord2f(pixel.X / textureSize.X, (textureSize.Y - pixel.Y) / textureSize.Y);
            Rlgl.Vertex2f(point.X, point.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void CollectWorldLabels(List<TextLabel> labels)
    {
        SceneObject.FindAll(labels);
        labels.RemoveAll(l => !l.IsActiveAndEnabled || l.Canvas != null);
        // Insertion sort is stable: equal sorting orders keep scene order. There are only a few labels.
        for (var i = 1; i < labels.Count; i++)
        {
            var label = labels[i];
            var j = i - 1;
            for (; j >= 0 && labels[j].SortingOrder > label.SortingOrder; j--)
            {
                labels[j + 1] = labels[j];
            }
            labels[j + 1] = label;
        }
    }

    public void DrawWorldLabel(TextLabel label, Camera camera)
    {
        EnsureFonts();
        DrawLabel(label, CanvasGroup.Resolve(label.Transform).Alpha, camera);
    }

    /// <summary>A canvas label (no camera: its world space is the screen) or a world label seen by a camera.</summary>
    private void DrawLabel(TextLabel label, float alpha, Camera? camera)
    {
        var fonts = _fonts!;
        var layout = label.Layout;
        var rect = label.RectTransform.Rect;
        label.RectTransform.SyncUpwards();
        var matrix = label.Transform.LocalToWorldMatrix;
        // Pixels per rectangle unit along x; glyphs stay upright.
        var scale = Vector2.Distance(ToWindow(matrix, rect.Min, camera), ToWindow(matrix, new Vector2(rect.XMax, rect.Y), camera))
            / Math.Max(rect.Width, 1e-6f);
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.IsWhiteSpace || !label.IsCharacterVisible(glyph.CharacterIndex))
            {
                continue;
            }
            var topLeft = ToWindow(matrix, new Vector2(rect.X + glyph.Position.X, rect.YMax - glyph.Position.Y), camera);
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
        if (!sheet.Texture.IsAlive())
        {
            Raylib_cs.Raylib.DrawRectangleLinesEx(new Rectangle(topLeft.X, topLeft.Y, width, size), 2f,
                ToRaylib(EngineColor.White, alpha));
            return;
        }
        var texture = GpuTextures.Get(sheet.Texture);
        var top = texture.Height - source.YMax;
        Raylib_cs.Raylib.DrawTexturePro(texture, new Rectangle(source.X, top, source.Width, source.Height),
            new Rectangle(topLeft.X, topLeft.Y, width, size), Vector2.Zero, 0f, ToRaylib(EngineColor.White, alpha));
    }

    /// <summary>Engine screen pixels are y up from the bottom; raylib's window is y down from the top.</summary>
    private static Vector2 ToWindow(Matrix4x4 localToWorld, Vector2 local, Camera? camera = null)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), localToWorld);
        var screen = camera != null ? camera.WorldToScreenPoint(world) : world;
        return new Vector2(screen.X, Screen.Height - screen.Y);
    }

    private static Color ToRaylib(EngineColor color, float alpha) => new(
        (byte)Math.Clamp(MathF.Round(color.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(color.A * alpha * 255f), 0f, 255f));
}
