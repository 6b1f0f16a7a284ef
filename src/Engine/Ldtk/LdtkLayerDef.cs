using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>A layer definition. <see cref="Type"/> is "IntGrid", "Entities", "Tiles" or "AutoLayer".</summary>
public sealed class LdtkLayerDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("type")]
    public string Type { get; init; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; init; }

    [JsonPropertyName("gridSize")]
    public int GridSize { get; init; } = 16;

    [JsonPropertyName("displayOpacity")]
    public float DisplayOpacity { get; init; } = 1f;

    [JsonPropertyName("pxOffsetX")]
    public int PxOffsetX { get; init; }

    [JsonPropertyName("pxOffsetY")]
    public int PxOffsetY { get; init; }

    [JsonPropertyName("tilesetDefUid")]
    public int? TilesetDefUid { get; init; }

    [JsonPropertyName("intGridValues")]
    public List<LdtkIntGridValueDef> IntGridValues { get; init; } = [];

    public LdtkIntGridValueDef? FindIntGridValue(int value)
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
