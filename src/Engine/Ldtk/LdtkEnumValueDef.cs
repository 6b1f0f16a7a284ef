using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>One value of an enum definition.</summary>
public sealed class LdtkEnumValueDef
{
    [JsonPropertyName("id")]
    public string Id { get; set; } = "";

    [JsonPropertyName("color")]
    public int Color { get; set; }
}
