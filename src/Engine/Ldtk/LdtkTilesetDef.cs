using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>A tileset definition; <see cref="RelPath"/> is relative to the project file (null for embedded atlases).</summary>
public sealed class LdtkTilesetDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; set; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; set; }

    [JsonPropertyName("relPath")]
    public string? RelPath { get; set; }

    [JsonPropertyName("pxWid")]
    public int PxWid { get; set; }

    [JsonPropertyName("pxHei")]
    public int PxHei { get; set; }

    [JsonPropertyName("spacing")]
    public int Spacing { get; set; }

    [JsonPropertyName("__cWid")]
    public int CWid { get; set; }

    [JsonPropertyName("__cHei")]
    public int CHei { get; set; }
}
