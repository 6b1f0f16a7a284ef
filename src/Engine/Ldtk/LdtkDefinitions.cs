/*
 * Holds the layer and tileset definitions read from JSON and finds one by uid with a linear scan.
 */
using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>The project's definitions that the importer reads: layers and tilesets.</summary>
public sealed class LdtkDefinitions
{
    [JsonPropertyName("layers")]
    public List<LdtkLayerDef> Layers { get; set; } = [];

    [JsonPropertyName("tilesets")]
    public List<LdtkTilesetDef> Tilesets { get; set; } = [];

    /// <summary>
    /// Returns the first match in list order, so a repeated uid hides the later layer; an empty
    /// list gives null.
    /// </summary>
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

    /// <summary>
    /// Null means no tileset has this uid, so callers must check before use.
    /// </summary>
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
