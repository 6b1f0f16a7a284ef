using System.Globalization;
using System.Text.Json;
using Zelka.Engine.Core;
using Zelka.Engine.Resources;

namespace Zelk48.SampleScene;

/// <summary>
/// The four palette colours and the saved slots. Stored as JSON under content/Resources; the controller works on a
/// copy while the game runs, so the loaded asset itself never changes.
/// </summary>
public sealed class PaletteAsset : EngineObject
{
    public const string ShaderPropMain = "_MainColor";
    public const string ShaderPropSec = "_SecColor";
    public const string ShaderPropBg = "_BgColor";
    public const string ShaderPropDark = "_DarkColor";

    public Color mainColor = Color.White;

    public Color secColor = Color.White;

    public Color bgColor = Color.White;

    public Color darkColor = Color.Black;

    public int nextSlotId;

    public List<PaletteSlot> slots = new();

    /// <summary>Raised after the colours changed.</summary>
    public event Action? OnPaletteChanged;

    public void NotifyChanged() => OnPaletteChanged?.Invoke();

    /// <summary>Appends a slot holding the current colours.</summary>
    public void AddNewSlot()
    {
        slots.Add(new PaletteSlot { id = nextSlotId, main = mainColor, sec = secColor, bg = bgColor, dark = darkColor });
        nextSlotId++;
    }

    /// <summary>A copy with its own slot records; subscribers are not carried over.</summary>
    public PaletteAsset Copy(string name) => new()
    {
        Name = name,
        mainColor = mainColor,
        secColor = secColor,
        bgColor = bgColor,
        darkColor = darkColor,
        nextSlotId = nextSlotId,
        slots = slots.Select(slot => slot.Copy()).ToList(),
    };

    /// <summary>Loads a palette from a JSON resource ("Palettes/MainPalette"); null with a warning when unreadable.</summary>
    public static PaletteAsset? Load(string resourcePath)
    {
        var text = Resources.Load<TextAsset>(resourcePath);
        if (text == null)
        {
            Log.Warning($"[PaletteAsset] Palette '{resourcePath}' not found.");
            return null;
        }
        try
        {
            return Parse(text.Text, Path.GetFileName(resourcePath));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"[PaletteAsset] Palette '{resourcePath}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads { "main": "#rrggbb", "sec", "bg", "dark", "slots": [ { "name", "main", "sec", "bg", "dark" } ] };
    /// slot ids follow the list order.
    /// </summary>
    public static PaletteAsset Parse(string json, string name)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var asset = new PaletteAsset
        {
            Name = name,
            mainColor = ReadColor(root, "main"),
            secColor = ReadColor(root, "sec"),
            bgColor = ReadColor(root, "bg"),
            darkColor = ReadColor(root, "dark"),
        };
        foreach (var slot in root.GetProperty("slots").EnumerateArray())
        {
            asset.slots.Add(new PaletteSlot
            {
                id = asset.nextSlotId++,
                main = ReadColor(slot, "main"),
                sec = ReadColor(slot, "sec"),
                bg = ReadColor(slot, "bg"),
                dark = ReadColor(slot, "dark"),
            });
        }
        return asset;
    }

    private static Color ReadColor(JsonElement element, string property)
    {
        var text = element.GetProperty(property).GetString();
        if (!Color.TryParseHex(text, out var color))
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "'{0}' is not a colour ({1}).", text, property));
        }
        return color;
    }
}
