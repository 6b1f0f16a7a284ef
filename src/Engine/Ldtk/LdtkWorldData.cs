using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>One world of a multi-world project.</summary>
public sealed class LdtkWorldData
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("iid")]
    public string Iid { get; init; } = "";

    [JsonPropertyName("worldLayout")]
    public string? WorldLayout { get; init; }

    [JsonPropertyName("levels")]
    public List<LdtkLevelData> Levels { get; init; } = [];
}
