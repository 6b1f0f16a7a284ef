using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>One value of an IntGrid layer; its identifier names the tiles the importer makes for it.</summary>
public sealed class LdtkIntGridValueDef
{
    [JsonPropertyName("value")]
    public int Value { get; init; }

    [JsonPropertyName("identifier")]
    public string? Identifier { get; init; }

    [JsonPropertyName("color")]
    public string Color { get; init; } = "#000000";
}
