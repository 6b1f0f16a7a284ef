using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>A field definition. <see cref="Type"/> is the display type, for example "Int" or "Array&lt;Point&gt;".</summary>
public sealed class LdtkFieldDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("__type")]
    public string Type { get; init; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; init; }

    [JsonPropertyName("isArray")]
    public bool IsArray { get; init; }

    [JsonPropertyName("canBeNull")]
    public bool CanBeNull { get; init; }
}
