using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>The project's definitions: layers, entities, enums, tilesets and level fields.</summary>
public sealed class LdtkDefinitions
{
    [JsonPropertyName("layers")]
    public List<LdtkLayerDef> Layers { get; init; } = [];

    [JsonPropertyName("entities")]
    public List<LdtkEntityDef> Entities { get; init; } = [];

    [JsonPropertyName("enums")]
    public List<LdtkEnumDef> Enums { get; init; } = [];

    [JsonPropertyName("externalEnums")]
    public List<LdtkEnumDef> ExternalEnums { get; init; } = [];

    [JsonPropertyName("tilesets")]
    public List<LdtkTilesetDef> Tilesets { get; init; } = [];

    [JsonPropertyName("levelFields")]
    public List<LdtkFieldDef> LevelFields { get; init; } = [];

    public LdtkLayerDef? FindLayer(int uid)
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

    public LdtkEntityDef? FindEntity(int uid)
    {
        foreach (var entity in Entities)
        {
            if (entity.Uid == uid)
            {
                return entity;
            }
        }
        return null;
    }

    public LdtkTilesetDef? FindTileset(int uid)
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
