using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>A field definition. <see cref="Type"/> is the display type, for example "Int" or "Array&lt;Point&gt;".</summary>
public sealed class LdtkFieldDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("__type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; set; }

    [JsonPropertyName("isArray")]
    public bool IsArray { get; set; }

    [JsonPropertyName("canBeNull")]
    public bool CanBeNull { get; set; }
}
