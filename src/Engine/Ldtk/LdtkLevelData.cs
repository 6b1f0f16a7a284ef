using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// A level as the file stores it: pixels, y down, world position of its top-left corner.
/// <see cref="LayerInstances"/> is null in a project with external levels until the loader reads the .ldtkl file.
/// </summary>
public sealed class LdtkLevelData
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("iid")]
    public string Iid { get; init; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; init; }

    [JsonPropertyName("worldX")]
    public int WorldX { get; init; }

    [JsonPropertyName("worldY")]
    public int WorldY { get; init; }

    [JsonPropertyName("worldDepth")]
    public int WorldDepth { get; init; }

    [JsonPropertyName("pxWid")]
    public int PxWid { get; init; }

    [JsonPropertyName("pxHei")]
    public int PxHei { get; init; }

    [JsonPropertyName("__bgColor")]
    public string BgColor { get; init; } = "#000000";

    [JsonPropertyName("bgRelPath")]
    public string? BgRelPath { get; init; }

    [JsonPropertyName("externalRelPath")]
    public string? ExternalRelPath { get; init; }

    [JsonPropertyName("__neighbours")]
    public List<LdtkNeighbourData> Neighbours { get; init; } = [];

    [JsonPropertyName("fieldInstances")]
    public List<LdtkFieldInstance> FieldInstances { get; init; } = [];

    [JsonPropertyName("layerInstances")]
    public List<LdtkLayerInstance>? LayerInstances { get; set; }
}
