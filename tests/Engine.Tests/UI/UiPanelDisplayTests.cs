using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;
using Zelka.Engine.Core;
using Zelka.Engine.Raylib.UI;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;
using Color = Zelka.Engine.Core.Color;
using EngineTexture = Zelka.Engine.Rendering.Texture2D;
using Image = Zelka.Engine.UI.Image;
using Zelka.Engine.Tests.Rendering;
using Screen = Zelka.Engine.Rendering.Screen;
using Transform = Zelka.Engine.Core.Transform;

namespace Zelka.Engine.Tests.UI;

[Collection("Display")]
public sealed class UiPanelDisplayTests(ITestOutputHelper output)
{
    private const string Chinese = "中文测试";
    private const string English = "English";

    [DisplayFact]
    public void APanelDrawsChineseAndEnglishTextASpriteGlyphAFillAndAHalfAlphaGroup()
    {
        using var display = DisplayWindow.Open();
        var host = display.Host;
        using var capture = Log.Capture();
        FontCodePoints.Register([Chinese, English, "世界"]);
        using var system = new UiRenderSystem(Path.Combine(TestPaths.Content, "fonts"));
        SceneManager.LoadNow("UiPanel", "UiPanel", -1, () => { });

        // The glyph is magenta on its left half only, to show the sheet's rectangle is honoured.
        var sheetTexture = new EngineTexture(64, 32) { Name = "test glyphs" };
        sheetTexture.Fill(Color.Clear);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                sheetTexture.SetPixel(x, y, new Color(1f, 0f, 1f));
            }
        }
        sheetTexture.Apply();
        var sheet = new GlyphSheet(sheetTexture);
        sheet.Add("keyboard_e", new Rect(0f, 0f, 32f, 32f));

        // One canvas at scale 1: canvas units are window pixels, y up from the bottom.
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var ui = canvas.Transform;
        Image Box(string name, Transform parent, Vector2 min, Vector2 size, Color color)
        {
            var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = min;
            rect.SizeDelta = size;
            var image = rect.SceneObject.AddComponent<Image>();
            image.Color = color;
            return image;
        }
        var panel = Box("Panel", ui, new(100f, 100f), new(1000f, 500f), Color.FromBytes(26, 26, 77));
        var label = new SceneObject("Label", panel.Transform).AddComponent<TextLabel>();
        label.RectTransform.AnchorMin = new(0f, 1f);
        label.RectTransform.AnchorMax = new(0f, 1f);
        label.RectTransform.Pivot = new(0f, 1f);
        label.RectTransform.AnchoredPosition = new(20f, -20f);
        label.RectTransform.SizeDelta = new(900f, 200f);
        label.FontSize = 64f;
        label.Glyphs = sheet;
        label.Text = $"{Chinese}\n<color=#FFFF00>{English}</color> <sprite name=\"keyboard_e\">";
        var fill = Box("Fill", panel.Transform, new(20f, 20f), new(400f, 100f), Color.Red);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.5f;
        var faded = Box("Faded", panel.Transform, new(600f, 20f), new(300f, 100f), Color.White);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        // A world-space label below the panel, seen by a camera 5 units high (72 pixels per unit).
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var note = new SceneObject("Note").AddComponent<TextLabel>();
        note.Transform.Position = new Vector3(-5f, -4.4f, 0f);
        note.RectTransform.SizeDelta = new Vector2(4f, 1f);
        note.FontSize = 0.8f;
        note.HorizontalAlignment = TextHorizontalAlignment.Center;
        note.VerticalAlignment = TextVerticalAlignment.Middle;
        note.Text = "世界";
        // A second label, behind a red disc drawn in front of it: labels take their place among the renderers.
        var covered = new SceneObject("Covered Note").AddComponent<TextLabel>();
        covered.Transform.Position = new Vector3(5f, -4.4f, 0f);
        covered.RectTransform.SizeDelta = new Vector2(4f, 1f);
        covered.FontSize = 0.8f;
        covered.HorizontalAlignment = TextHorizontalAlignment.Center;
        covered.VerticalAlignment = TextVerticalAlignment.Middle;
        covered.SortingOrder = 100;
        covered.Text = "世界";
        var cover = new SceneObject("Cover").AddComponent<Zelka.Engine.Shapes.Disc>();
        cover.Transform.Position = new Vector3(5f, -4.4f, 0f);
        cover.Radius = 1.4f;
        cover.Color = Color.Red;
        cover.SortingOrder = 900;
        host.Frame(1f / 60f);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));

        var shot = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var artefact = Path.Combine(TestPaths.RepoRoot, "artifacts", "ui-panel.png");
            Directory.CreateDirectory(Path.GetDirectoryName(artefact)!);
            Raylib_cs.Raylib.ExportImage(shot, artefact);
            output.WriteLine("Screenshot: " + artefact);

            // Engine y is up from the bottom; the screenshot's rows go down from the top.
            Raylib_cs.Color Pixel(int x, int y) => Raylib_cs.Raylib.GetImageColor(shot, x, 720 - 1 - y);
            int Count(int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
            {
                var count = 0;
                for (var y = y0; y < y1; y++)
                {
                    for (var x = x0; x < x1; x++)
                    {
                        count += test(Pixel(x, y)) ? 1 : 0;
                    }
                }
                return count;
            }

            // Outside the panel: the cleared black; inside, away from everything: the panel's blue.
            Assert.Equal(new Raylib_cs.Color(0, 0, 0, 255), Pixel(50, 50));
            Assert.Equal(new Raylib_cs.Color(26, 26, 77, 255), Pixel(1080, 300));

            // The Chinese line (first line: 64 px glyphs from x 120, top at y 580) is white ink on the panel.
            var layout = label.Layout;
            Assert.Equal(2, layout.Lines.Count);
            var chineseInk = Count(120, 500, 120 + 4 * 64, 580, c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(chineseInk > 1500, $"Chinese ink pixels: {chineseInk}");
            // The English word on the second line is yellow.
            var secondTop = 580 - (int)MathF.Ceiling(layout.Lines[1].Top);
            var englishInk = Count(120, secondTop - 64, 400, secondTop, c => c.R > 200 && c.G > 200 && c.B < 80);
            Assert.True(englishInk > 800, $"English ink pixels: {englishInk}");
            var sprite = layout.Glyphs.Single(g => g.IsSprite);
            var spriteX = 120 + (int)sprite.Position.X;
            var magenta = Count(spriteX, secondTop - 64, spriteX + 64, secondTop, c => c.R > 200 && c.G < 60 && c.B > 200);
            Assert.True(magenta > 3500, $"Sprite glyph pixels: {magenta}");

            // The world label: 0.8 units (58 pixels) tall glyphs centred on world (-5, -4.4), pixel (280, 43).
            var worldInk = Count(200, 5, 360, 90, c => c.R > 200 && c.G > 200 && c.B > 200);
            Assert.True(worldInk > 800, $"World label ink pixels: {worldInk}");
            Assert.Equal(0, Count(0, 5, 190, 90, c => c.R > 200));
            // The covered label (centred on pixel (1000, 43)) is hidden by the disc in front of it.
            Assert.Equal(0, Count(930, 20, 1070, 66, c => c.R > 200 && c.G > 200 && c.B > 200));
            Assert.True(Count(930, 20, 1070, 66, c => c.R > 200 && c.G < 60) > 3000, "the disc is drawn there");

            // The fill covers the left half of its rectangle.
            Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), Pixel(220, 170));
            Assert.Equal(new Raylib_cs.Color(26, 26, 77, 255), Pixel(420, 170));

            // White at half alpha over the panel's blue.
            var half = Pixel(850, 170);
            Assert.InRange(half.R, 138, 143);
            Assert.InRange(half.B, 164, 168);

            Assert.DoesNotContain(capture.Entries, e => e.Level != LogLevel.Info);

            // A character nobody registered is drawn as a box and reported once, however often it is drawn.
            label.Text = "龘龘";
            host.Frame(1f / 60f);
            host.Frame(1f / 60f);
            Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("U+9F98"));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(shot);
        }
    }
}
