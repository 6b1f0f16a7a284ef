/*
 * Carries one entity definition from JSON; a key absent there leaves the initial value, such as
 * zero, black or an empty list.
 */
using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>An entity definition: its default size, pivot, tags and field definitions.</summary>
public sealed class LdtkEntityDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; set; }

    [JsonPropertyName("width")]
    public int Width { get; set; }

    [JsonPropertyName("height")]
    public int Height { get; set; }

    [JsonPropertyName("pivotX")]
    public float PivotX { get; set; }

    [JsonPropertyName("pivotY")]
    public float PivotY { get; set; }

    /// <summary>
    /// Text in "#rrggbb" form, unlike LdtkEnumValueDef.Color, which is an integer.
    /// </summary>
    [JsonPropertyName("color")]
    public string Color { get; set; } = "#000000";

    [JsonPropertyName("tags")]
    public List<string> Tags { get; set; } = [];

    /// <summary>
    /// Describes the fields only; the values set on a placed entity are in
    /// LdtkEntityInstance.FieldInstances.
    /// </summary>
    [JsonPropertyName("fieldDefs")]
    public List<LdtkFieldDef> FieldDefs { get; set; } = [];
}
