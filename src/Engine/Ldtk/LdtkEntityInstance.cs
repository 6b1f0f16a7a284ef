using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>An entity placed in a level: <see cref="Px"/> is its pivot point in level pixels (y down).</summary>
public sealed class LdtkEntityInstance
{
    [JsonPropertyName("__identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("__grid")]
    public int[] Grid { get; init; } = [0, 0];

    [JsonPropertyName("__pivot")]
    public float[] Pivot { get; init; } = [0f, 0f];

    [JsonPropertyName("__tags")]
    public List<string> Tags { get; init; } = [];

    [JsonPropertyName("iid")]
    public string Iid { get; init; } = "";

    [JsonPropertyName("width")]
    public int Width { get; init; }

    [JsonPropertyName("height")]
    public int Height { get; init; }

    [JsonPropertyName("defUid")]
    public int DefUid { get; init; }

    [JsonPropertyName("px")]
    public int[] Px { get; init; } = [0, 0];

    [JsonPropertyName("fieldInstances")]
    public List<LdtkFieldInstance> FieldInstances { get; init; } = [];
}
