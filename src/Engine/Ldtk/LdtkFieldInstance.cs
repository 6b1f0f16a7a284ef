using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// A field value as stored: <see cref="Type"/> is the display type ("Bool", "Array&lt;Point&gt;",
/// "LocalEnum.Weapon"...), <see cref="Value"/> the raw "__value". Read it through <see cref="LdtkFields"/>.
/// </summary>
public sealed class LdtkFieldInstance
{
    [JsonPropertyName("__identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("__type")]
    public string Type { get; set; } = "";

    [JsonPropertyName("__value")]
    public JsonElement Value { get; set; }

    // One warning per field instance, however often a wrong-type value is read.
    [JsonIgnore]
    internal bool Warned { get; set; }
}
