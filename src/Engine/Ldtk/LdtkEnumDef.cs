using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>An enum definition, local or external.</summary>
public sealed class LdtkEnumDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; init; }

    [JsonPropertyName("externalRelPath")]
    public string? ExternalRelPath { get; init; }

    [JsonPropertyName("values")]
    public List<LdtkEnumValueDef> Values { get; init; } = [];
}
