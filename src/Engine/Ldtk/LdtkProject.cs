using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// An LDtk project file (1.5.x). Unknown keys are ignored. Levels of a single-world project sit in
/// <see cref="Levels"/>; a multi-world project keeps them in <see cref="Worlds"/>; <see cref="AllLevels"/> walks both.
/// </summary>
public sealed class LdtkProject
{
    [JsonPropertyName("iid")]
    public string Iid { get; set; } = "";

    [JsonPropertyName("jsonVersion")]
    public string JsonVersion { get; set; } = "";

    [JsonPropertyName("worldLayout")]
    public string? WorldLayout { get; set; }

    [JsonPropertyName("defaultGridSize")]
    public int DefaultGridSize { get; set; } = 16;

    [JsonPropertyName("externalLevels")]
    public bool ExternalLevels { get; set; }

    [JsonPropertyName("defs")]
    public LdtkDefinitions Defs { get; set; } = new();

    [JsonPropertyName("levels")]
    public List<LdtkLevelData> Levels { get; set; } = [];

    [JsonPropertyName("worlds")]
    public List<LdtkWorldData> Worlds { get; set; } = [];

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
