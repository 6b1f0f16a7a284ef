using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>An entity placed in a level: <see cref="Px"/> is its pivot point in level pixels (y down).</summary>
public sealed class LdtkEntityInstance
{
    [JsonPropertyName("__identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("__pivot")]
    public float[] Pivot { get; set; } = [0f, 0f];

    [JsonPropertyName("__tags")]
    public List<string> Tags { get; set; } = [];

    [JsonPropertyName("iid")]
    public string Iid { get; set; } = "";

    [JsonPropertyName("width")]
    public int Width { get; set; }

    [JsonPropertyName("height")]
    public int Height { get; set; }

    [JsonPropertyName("px")]
    public int[] Px { get; set; } = [0, 0];

    [JsonPropertyName("fieldInstances")]
    public List<LdtkFieldInstance> FieldInstances { get; set; } = [];
}
