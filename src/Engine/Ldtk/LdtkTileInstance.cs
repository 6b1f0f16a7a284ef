using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>A drawn tile: its pixel position in the layer, its source pixel in the tileset, flip bits and tile id.</summary>
public sealed class LdtkTileInstance
{
    [JsonPropertyName("px")]
    public int[] Px { get; set; } = [0, 0];

    /// <summary>Bit 0 flips on x, bit 1 on y.</summary>
    [JsonPropertyName("f")]
    public int F { get; set; }

    [JsonPropertyName("t")]
    public int T { get; set; }

    [JsonPropertyName("a")]
    public float A { get; set; } = 1f;
}
