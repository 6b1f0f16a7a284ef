using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;
using Zelka.Engine.Resources;
using Zelka.Engine.Storage;

/// <summary>
/// Loads a glyph sheet by resource path: "X.png" is the texture and "X.json" names the glyphs, as
/// <c>{ "glyphs": { "keyboard_w": { "x": 0, "y": 0, "width": 128, "height": 128 }, ... } }</c> with pixel
/// rectangles measured from the image's top-left corner, as image tools show them.
/// </summary>
public static class GlyphSheetLoader
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's resource types register their loaders when the game loads.")]
    internal static void Register() => Resources.RegisterLoader(Load);

    /// <summary>The sheet at an absolute path without extension; null when either file is missing.</summary>
    public static GlyphSheet? Load(string pathWithoutExtension)
    {
        var mapPath = pathWithoutExtension + ".json";
        var texturePath = pathWithoutExtension + ".png";
        if (!File.Exists(mapPath) || !File.Exists(texturePath))
        {
            return null;
        }
        var texture = Texture2D.LoadPng(texturePath);
        if (texture == null)
        {
            return null;
        }
        var sheet = new GlyphSheet(texture);
        using var map = JsonDocument.Parse(BoundedFile.ReadAllText(mapPath, BoundedFile.SettingsMaxBytes));
        foreach (var glyph in map.RootElement.GetProperty("glyphs").EnumerateObject())
        {
            var x = glyph.Value.GetProperty("x").GetSingle();
            var top = glyph.Value.GetProperty("y").GetSingle();
            var width = glyph.Value.GetProperty("width").GetSingle();
            var height = glyph.Value.GetProperty("height").GetSingle();
            // The engine's texture rectangles start at the bottom-left.
            sheet.Add(glyph.Name, new Rect(x, texture.Height - top - height, width, height));
        }
        return sheet;
    }
}
