using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// A wall tile's kind from its exact tile name: "Platforms_1" and "Walls_1" steel, "Walls_2" low wall, "Walls_3"
/// breakable low wall, any other name steel.
/// </summary>
internal static class WallTileKindRules
{
    public static WallTileKind FromTile(Tile? tile) => tile?.Name switch
    {
        null => WallTileKind.None,
        "Platforms_1" or "Walls_1" => WallTileKind.SteelWall,
        "Walls_2" => WallTileKind.LowWall,
        "Walls_3" => WallTileKind.BreakableLowWall,
        _ => WallTileKind.SteelWall,
    };

    public static WallTileKind AtCell(Tilemap? tilemap, Vector3Int cell) =>
        tilemap.IsAlive() ? FromTile(tilemap.GetTile(cell)) : WallTileKind.None;

    public static bool IsBreakable(Tilemap? tilemap, Vector3Int cell) => AtCell(tilemap, cell) == WallTileKind.BreakableLowWall;
}
