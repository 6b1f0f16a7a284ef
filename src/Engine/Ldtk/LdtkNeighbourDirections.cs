/*
 * Turns the file's direction text into the enum through one switch expression that never throws.
 */
namespace Zelka.Engine.Ldtk;

/// <summary>Conversions between <see cref="LdtkNeighbourDirection"/> and the file's "dir" strings.</summary>
internal static class LdtkNeighbourDirections
{
    /// <summary>
    /// Matching is exact and case-sensitive: "n" gives North, while "N", null or a code not listed
    /// falls to the last arm and gives Unknown.
    /// </summary>
    public static LdtkNeighbourDirection Parse(string dir) => dir switch
    {
        "n" => LdtkNeighbourDirection.North,
        "s" => LdtkNeighbourDirection.South,
        "e" => LdtkNeighbourDirection.East,
        "w" => LdtkNeighbourDirection.West,
        "ne" => LdtkNeighbourDirection.NorthEast,
        "nw" => LdtkNeighbourDirection.NorthWest,
        "se" => LdtkNeighbourDirection.SouthEast,
        "sw" => LdtkNeighbourDirection.SouthWest,
        "<" => LdtkNeighbourDirection.DepthBelow,
        ">" => LdtkNeighbourDirection.DepthAbove,
        "o" => LdtkNeighbourDirection.Overlap,
        _ => LdtkNeighbourDirection.Unknown,
    };
}
