namespace Zelk48.SampleScene;

/// <summary>What a wall tile does to bullets, from its tile name.</summary>
public enum WallTileKind
{
    None = 0,
    SteelWall = 1,
    LowWall = 2,
    BreakableLowWall = 3,
}
