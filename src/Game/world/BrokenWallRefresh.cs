using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// Makes cleared wall cells count at once: the tilemap collider and the physics are brought up to date (a ray in the
/// same frame passes) and the path graph is asked to test the freed nodes again. Shadow casters follow the
/// tilemap's own change events.
/// </summary>
internal static class BrokenWallRefresh
{
    public static void AfterCellsCleared(Tilemap tilemap, float astarBoundsPadding, List<Vector3Int> cells)
    {
        tilemap.GetComponent<TilemapCollider2D>()?.ProcessTilemapChanges();
        Physics2D.SyncTransforms();
        var pathfinder = Pathfinder.Active;
        if (pathfinder.IsAlive() && cells.Count > 0)
        {
            pathfinder.UpdateGraph(MergedCellBox(tilemap, astarBoundsPadding, cells));
        }
    }

    /// <summary>The smallest box enclosing every cell's box, each padded on every side by at least 0.</summary>
    public static Bounds MergedCellBox(Tilemap tilemap, float astarBoundsPadding, List<Vector3Int> cells)
    {
        var merged = CellBox(tilemap, astarBoundsPadding, cells[0]);
        for (var i = 1; i < cells.Count; i++)
        {
            merged = merged.Encapsulate(CellBox(tilemap, astarBoundsPadding, cells[i]));
        }
        return merged;
    }

    private static Bounds CellBox(Tilemap tilemap, float astarBoundsPadding, Vector3Int cell)
    {
        var size = tilemap.CellSize;
        var scale = tilemap.Transform.LossyScale;
        var padding = 2f * MathF.Max(0f, astarBoundsPadding);
        var extent = new Vector3(
            MathF.Max(MathF.Abs(scale.X) * size.X, 0.01f) + padding,
            MathF.Max(MathF.Abs(scale.Y) * size.Y, 0.01f) + padding,
            MathF.Max(MathF.Abs(scale.Z) * size.Z, 0.01f) + padding);
        return new Bounds(tilemap.GetCellCenterWorld(cell), extent * 0.5f);
    }
}
