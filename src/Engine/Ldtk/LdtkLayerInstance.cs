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
    public string Identifier { get; init; } = "";

    [JsonPropertyName("__type")]
    public string Type { get; init; } = "";

    [JsonPropertyName("__cWid")]
    public int CWid { get; init; }

    [JsonPropertyName("__cHei")]
    public int CHei { get; init; }

    [JsonPropertyName("__gridSize")]
    public int GridSize { get; init; } = 16;

    [JsonPropertyName("__opacity")]
    public float Opacity { get; init; } = 1f;

    [JsonPropertyName("__pxTotalOffsetX")]
    public int PxTotalOffsetX { get; init; }

    [JsonPropertyName("__pxTotalOffsetY")]
    public int PxTotalOffsetY { get; init; }

    [JsonPropertyName("__tilesetDefUid")]
    public int? TilesetDefUid { get; init; }

    [JsonPropertyName("__tilesetRelPath")]
    public string? TilesetRelPath { get; init; }

    [JsonPropertyName("iid")]
    public string Iid { get; init; } = "";

    [JsonPropertyName("layerDefUid")]
    public int LayerDefUid { get; init; }

    [JsonPropertyName("visible")]
    public bool Visible { get; init; } = true;

    [JsonPropertyName("intGridCsv")]
    public int[] IntGridCsv { get; init; } = [];

    [JsonPropertyName("gridTiles")]
    public List<LdtkTileInstance> GridTiles { get; init; } = [];

    [JsonPropertyName("autoLayerTiles")]
    public List<LdtkTileInstance> AutoLayerTiles { get; init; } = [];

    [JsonPropertyName("entityInstances")]
    public List<LdtkEntityInstance> EntityInstances { get; init; } = [];
}
