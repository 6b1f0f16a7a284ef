using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>One value of an IntGrid layer; its identifier names the tiles the importer makes for it.</summary>
public sealed class LdtkIntGridValueDef
{
    [JsonPropertyName("value")]
    public int Value { get; set; }

    [JsonPropertyName("identifier")]
    public string? Identifier { get; set; }

    [JsonPropertyName("color")]
    public string Color { get; set; } = "#000000";
}
