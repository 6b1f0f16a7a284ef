using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>A tileset definition; <see cref="RelPath"/> is relative to the project file (null for embedded atlases).</summary>
public sealed class LdtkTilesetDef
{
    [JsonPropertyName("identifier")]
    public string Identifier { get; init; } = "";

    [JsonPropertyName("uid")]
    public int Uid { get; init; }

    [JsonPropertyName("relPath")]
    public string? RelPath { get; init; }

    [JsonPropertyName("embedAtlas")]
    public string? EmbedAtlas { get; init; }

    [JsonPropertyName("pxWid")]
    public int PxWid { get; init; }

    [JsonPropertyName("pxHei")]
    public int PxHei { get; init; }

    [JsonPropertyName("tileGridSize")]
    public int TileGridSize { get; init; }

    [JsonPropertyName("spacing")]
    public int Spacing { get; init; }

    [JsonPropertyName("padding")]
    public int Padding { get; init; }

    [JsonPropertyName("__cWid")]
    public int CWid { get; init; }

    [JsonPropertyName("__cHei")]
    public int CHei { get; init; }
}
