/*
 * Maps one enum definition from JSON, keeping its values in the order listed there.
 */
using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>An enum definition, local or external.</summary>
public sealed class LdtkEnumDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; set; }

    /// <summary>
    /// Stays null when the key is absent, as for an enum defined in the project.
    /// </summary>
    [JsonPropertyName("externalRelPath")]
    public string? ExternalRelPath { get; set; }

    [JsonPropertyName("values")]
    public List<LdtkEnumValueDef> Values { get; set; } = [];
}
