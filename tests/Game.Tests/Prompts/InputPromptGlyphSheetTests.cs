/*
 * Checks the button glyph sheet behind the input prompts, both the shipped one and small sheets
 * built in temporary folders. The first test formats each prompt token for each device, gathers
 * the sprite names from the resulting tags and looks them up in the loaded sheet. The other two
 * call the loader directly on a base path to which it adds .json and .png. Device and resource
 * cache are process-wide, so the first test works inside a PromptDeviceScope.
 */
using System.Text.RegularExpressions;
using Zelka.Engine.Core;
using Zelka.Engine.Resources;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Prompts;

[Collection("Engine statics")]
public sealed partial class InputPromptGlyphSheetTests
{
    private const string EveryToken =
        "{input:move}{input:aim}{input:fire}{input:aim_mode}{input:confirm}{input:pickup}{input:gun}{input:sensor}{input:restart}{input:exit}";

    [Fact]
    public void The_shipped_sheet_loads_and_holds_every_glyph_the_formatter_names_with_ink_inside_its_rectangle()
    {
        // The scope clears the resource cache and the formatter's remembered sheet, so the load
        // below does real work and its messages reach the capture.
        using var scope = new PromptDeviceScope();
        using var capture = Log.Capture();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var device in Enum.GetValues<GameplayInputPromptDevice>())
        {
            PromptDeviceScope.Use(device);
            foreach (Match match in SpriteTag().Matches(GameplayInputPromptFormatter.Format(EveryToken)))
            {
                names.Add(match.Groups[1].Value);
            }
        }

        var sheet = Resources.Load<GlyphSheet>(GameplayInputPromptFormatter.SpriteAssetResourcePath);

        Assert.NotNull(sheet);
        Assert.Empty(capture.Entries);
        // The set drops names shared between devices, so 22 counts distinct glyphs. A name the
        // pattern cannot match would also show up here, as a lower count.
        Assert.Equal(22, names.Count);
        foreach (var name in names)
        {
            Assert.True(sheet.TryGetGlyph(name, out var rect), $"The sheet has no glyph \"{name}\".");
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= sheet.Texture.Width && rect.YMax <= sheet.Texture.Height,
                $"\"{name}\" at {rect} leaves the {sheet.Texture.Width}x{sheet.Texture.Height} texture.");
            var centre = sheet.Texture.GetPixel((int)rect.Center.X, (int)rect.Center.Y);
            Assert.True(centre.A > 0.9f, $"\"{name}\" is blank at its centre.");
        }
    }

    [Fact]
    public void A_sheet_without_its_texture_or_map_does_not_load()
    {
        var folder = Directory.CreateTempSubdirectory("zelka-sheet").FullName;
        try
        {
            var path = Path.Combine(folder, "Sheet");
            File.WriteAllText(path + ".json", """{ "glyphs": {} }""");
            Assert.Null(GlyphSheetLoader.Load(path));
            // The first load had a map but no image. Removing the map before copying the image
            // leaves the opposite half, so each missing piece is tested alone.
            File.Delete(path + ".json");
            File.Copy(Path.Combine(TestPaths.Content, "Resources", "InputPrompts", "ZelkInputPrompts.png"), path + ".png");
            Assert.Null(GlyphSheetLoader.Load(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Map_rectangles_measured_from_the_images_top_become_texture_rectangles_from_the_bottom()
    {
        var folder = Directory.CreateTempSubdirectory("zelka-sheet").FullName;
        try
        {
            var path = Path.Combine(folder, "Sheet");
            File.Copy(Path.Combine(TestPaths.Content, "Resources", "InputPrompts", "ZelkInputPrompts.png"), path + ".png");
            File.WriteAllText(path + ".json", """{ "glyphs": { "top_left": { "x": 0, "y": 0, "width": 128, "height": 128 } } }""");

            var sheet = GlyphSheetLoader.Load(path);

            Assert.NotNull(sheet);
            Assert.True(sheet.TryGetGlyph("top_left", out var rect));
            // A box at y 0 from the top with height 128 has its lower edge at texture height minus
            // 128; in a texture 512 high that would be y 384.
            Assert.Equal(new Rect(0f, sheet.Texture.Height - 128f, 128f, 128f), rect);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex("<sprite name=\"([a-z0-9_]+)\">")]
    private static partial Regex SpriteTag();
}
