using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>The project's definitions: layers, entities, enums, tilesets and level fields.</summary>
public sealed class LdtkDefinitions
{
    [JsonPropertyName("layers")]
    public List<LdtkLayerDef> Layers { get; set; } = [];

    [JsonPropertyName("entities")]
    public List<LdtkEntityDef> Entities { get; set; } = [];

    [JsonPropertyName("enums")]
    public List<LdtkEnumDef> Enums { get; set; } = [];

    [JsonPropertyName("externalEnums")]
    public List<LdtkEnumDef> ExternalEnums { get; set; } = [];

    [JsonPropertyName("tilesets")]
    public List<LdtkTilesetDef> Tilesets { get; set; } = [];

    [JsonPropertyName("levelFields")]
    public List<LdtkFieldDef> LevelFields { get; set; } = [];

    internal LdtkLayerDef? FindLayer(int uid)
    {
        foreach (var layer in Layers)
        {
            if (layer.Uid == uid)
            {
                return layer;
            }
        }
        return null;
    }

    internal LdtkTilesetDef? FindTileset(int uid)
    {
        foreach (var tileset in Tilesets)
        {
            if (tileset.Uid == uid)
            {
                return tileset;
            }
        }
        return null;
    }
}
