/*
 * Pairs a neighbour's level iid with its raw direction text, which Direction parses afresh on each
 * read and never serializes.
 */
using System.Text.Json.Serialization;

namespace Zelka.Engine.Ldtk;

/// <summary>An entry of a level's "__neighbours".</summary>
public sealed class LdtkNeighbourData
{
    [JsonPropertyName("levelIid")]
    public string LevelIid { get; set; } = "";

    [JsonPropertyName("dir")]
    public string Dir { get; set; } = "";

    [JsonIgnore]
    public LdtkNeighbourDirection Direction => LdtkNeighbourDirections.Parse(Dir);
}
