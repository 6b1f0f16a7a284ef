using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>An entity definition: its default size, pivot, tags and field definitions.</summary>
public sealed class LdtkEntityDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; init; }

    [JsonPropertyName("width")]
    public int Width { get; init; }

    [JsonPropertyName("height")]
    public int Height { get; init; }

    [JsonPropertyName("pivotX")]
    public float PivotX { get; init; }

    [JsonPropertyName("pivotY")]
    public float PivotY { get; init; }

    [JsonPropertyName("color")]
    public string Color { get; init; } = "#000000";

    [JsonPropertyName("tags")]
    public List<string> Tags { get; init; } = [];

    [JsonPropertyName("fieldDefs")]
    public List<LdtkFieldDef> FieldDefs { get; init; } = [];
}
