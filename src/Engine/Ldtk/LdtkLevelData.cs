using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// A level as the file stores it: pixels, y down, world position of its top-left corner.
/// <see cref="LayerInstances"/> is null in a project with external levels until the loader reads the .ldtkl file.
/// </summary>
public sealed class LdtkLevelData
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("iid")]
    public string Iid { get; set; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; set; }

    [JsonPropertyName("worldX")]
    public int WorldX { get; set; }

    [JsonPropertyName("worldY")]
    public int WorldY { get; set; }

    [JsonPropertyName("pxWid")]
    public int PxWid { get; set; }

    [JsonPropertyName("pxHei")]
    public int PxHei { get; set; }

    [JsonPropertyName("__bgColor")]
    public string BgColor { get; set; } = "#000000";

    [JsonPropertyName("externalRelPath")]
    public string? ExternalRelPath { get; set; }

    [JsonPropertyName("__neighbours")]
    public List<LdtkNeighbourData> Neighbours { get; set; } = [];

    [JsonPropertyName("fieldInstances")]
    public List<LdtkFieldInstance> FieldInstances { get; set; } = [];

    [JsonPropertyName("layerInstances")]
    public List<LdtkLayerInstance>? LayerInstances { get; set; }
}
