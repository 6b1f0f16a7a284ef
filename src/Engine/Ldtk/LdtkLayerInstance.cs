using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// A layer of a level. <see cref="IntGridCsv"/> holds one value per cell, row by row from the top-left;
/// <see cref="GridTiles"/> (Tiles layers) and <see cref="AutoLayerTiles"/> (AutoLayer and IntGrid layers with rules)
/// hold the drawn tiles.
/// </summary>
public sealed class LdtkLayerInstance
{
    [JsonPropertyName("__identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("__type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("__cWid")]
    public int CWid { get; set; }

    [JsonPropertyName("__cHei")]
    public int CHei { get; set; }

    [JsonPropertyName("__gridSize")]
    public int GridSize { get; set; } = 16;

    [JsonPropertyName("__pxTotalOffsetX")]
    public int PxTotalOffsetX { get; set; }

    [JsonPropertyName("__pxTotalOffsetY")]
    public int PxTotalOffsetY { get; set; }

    [JsonPropertyName("__tilesetDefUid")]
    public int? TilesetDefUid { get; set; }

    [JsonPropertyName("iid")]
    public string Iid { get; set; } = "";

    [JsonPropertyName("layerDefUid")]
    public int LayerDefUid { get; set; }

    [JsonPropertyName("intGridCsv")]
    public int[] IntGridCsv { get; set; } = [];

    [JsonPropertyName("gridTiles")]
    public List<LdtkTileInstance> GridTiles { get; set; } = [];

    [JsonPropertyName("autoLayerTiles")]
    public List<LdtkTileInstance> AutoLayerTiles { get; set; } = [];

    [JsonPropertyName("entityInstances")]
    public List<LdtkEntityInstance> EntityInstances { get; set; } = [];
}
