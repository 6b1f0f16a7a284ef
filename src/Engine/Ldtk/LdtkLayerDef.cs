/*
 * Holds one layer definition read from JSON, where a property missing from the JSON keeps its
 * initial value, and finds an IntGrid value's definition by scanning the list.
 */
using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>A layer definition. <see cref="Type"/> is "IntGrid", "Entities", "Tiles" or "AutoLayer".</summary>
public sealed class LdtkLayerDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; set; }

    [JsonPropertyName("gridSize")]
    public int GridSize { get; set; } = 16;

    [JsonPropertyName("tilesetDefUid")]
    public int? TilesetDefUid { get; set; }

    [JsonPropertyName("intGridValues")]
    public List<LdtkIntGridValueDef> IntGridValues { get; set; } = [];

    /// <summary>
    /// The first match wins. Null means the number has no definition; the importer then names the
    /// tile by the number itself.
    /// </summary>
    internal LdtkIntGridValueDef? FindIntGridValue(int value)
    {
        foreach (var def in IntGridValues)
        {
            if (def.Value == value)
            {
                return def;
            }
        }
        return null;
    }
}
