using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// An LDtk project file (1.5.x). Unknown keys are ignored. Levels of a single-world project sit in
/// <see cref="Levels"/>; a multi-world project keeps them in <see cref="Worlds"/>; <see cref="AllLevels"/> walks both.
/// </summary>
public sealed class LdtkProject
{
    [JsonPropertyName("iid")]
    public string Iid { get; init; } = "";

    [JsonPropertyName("jsonVersion")]
    public string JsonVersion { get; init; } = "";

    [JsonPropertyName("worldLayout")]
    public string? WorldLayout { get; init; }

    [JsonPropertyName("worldGridWidth")]
    public int? WorldGridWidth { get; init; }

    [JsonPropertyName("worldGridHeight")]
    public int? WorldGridHeight { get; init; }

    [JsonPropertyName("defaultGridSize")]
    public int DefaultGridSize { get; init; } = 16;

    [JsonPropertyName("bgColor")]
    public string BgColor { get; init; } = "#000000";

    [JsonPropertyName("externalLevels")]
    public bool ExternalLevels { get; init; }

    [JsonPropertyName("defs")]
    public LdtkDefinitions Defs { get; set; } = new();

    [JsonPropertyName("levels")]
    public List<LdtkLevelData> Levels { get; init; } = [];

    [JsonPropertyName("worlds")]
    public List<LdtkWorldData> Worlds { get; init; } = [];

    /// <summary>The file the project was read from, as given to the loader ("" when parsed from text).</summary>
    [JsonIgnore]
    public string FilePath { get; internal set; } = "";

    public IEnumerable<LdtkLevelData> AllLevels
    {
        get
        {
            foreach (var level in Levels)
            {
                yield return level;
            }
            foreach (var world in Worlds)
            {
                foreach (var level in world.Levels)
                {
                    yield return level;
                }
            }
        }
    }
}
