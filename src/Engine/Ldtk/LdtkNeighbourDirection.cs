namespace Zelka.Engine.Ldtk;

/// <summary>Where a neighbouring level lies ("n", "s", "e", "w", the corners, "&lt;", "&gt;", "o").</summary>
public enum LdtkNeighbourDirection
{
    Unknown = 0,
    North,
    South,
    East,
    West,
    NorthEast,
    NorthWest,
    SouthEast,
    SouthWest,
    DepthBelow,
    DepthAbove,
    Overlap,
}
