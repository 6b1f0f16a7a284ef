/*
 * Holds a world's names and levels; Levels starts as an empty list, so the loader can append
 * levels read singly.
 */
using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>One world of a multi-world project.</summary>
public sealed class LdtkWorldData
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("iid")]
    public string Iid { get; set; } = "";

    [JsonPropertyName("levels")]
    public List<LdtkLevelData> Levels { get; set; } = [];
}
