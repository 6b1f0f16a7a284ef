using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>Which breakable low-wall cells of one tilemap a shot along a segment or an explosion disc takes.</summary>
internal static class BreakableTileSearch
{
    // Every shot walks its segment; the walk is read to the end before the next one can start.
    private static readonly List<Vector3Int> _walkScratch = new();

    /// <summary>
    /// The breakable cells among the first <paramref name="budget"/> cells walked from the start to the end (empty
    /// cells count against the budget). The furthest of them along the ray replaces the best so far when strictly
    /// further, so one best can be carried over several tilemaps.
    /// </summary>
    public static void AlongSegment(Tilemap tilemap, Vector3 start, Vector3 end, Vector2 rayOrigin, Vector2 direction,
        int budget, ref float bestAlong, ref Vector3 furthestCentre, List<Vector3Int> breakable)
    {
        breakable.Clear();
        var walked = _walkScratch;
        WallCellWalk.SupercoverCellsXY(tilemap.WorldToCell(start), tilemap.WorldToCell(end), budget, walked);
        foreach (var cell in walked)
        {
            if (!WallTileKindRules.IsBreakable(tilemap, cell))
            {
                continue;
            }
            var centre = tilemap.GetCellCenterWorld(cell);
            var along = Vector2.Dot(direction, new Vector2(centre.X, centre.Y) - rayOrigin);
            if (along > bestAlong)
            {
                bestAlong = along;
                furthestCentre = centre;
            }
            breakable.Add(cell);
        }
        walked.Clear();
    }

    /// <summary>
    /// The breakable cells whose centres lie in the disc (its rim included), visited in z, y, x order within the
    /// tilemap's bounds, at most <paramref name="budget"/>.
    /// </summary>
    public static void InDisc(Tilemap tilemap, Vector3 centre, float radius, int budget, List<Vector3Int> breakable)
    {
        breakable.Clear();
        var a = tilemap.WorldToCell(new Vector3(centre.X - radius, centre.Y - radius, centre.Z));
        var b = tilemap.WorldToCell(new Vector3(centre.X + radius, centre.Y - radius, centre.Z));
        var c = tilemap.WorldToCell(new Vector3(centre.X - radius, centre.Y + radius, centre.Z));
        var d = tilemap.WorldToCell(new Vector3(centre.X + radius, centre.Y + radius, centre.Z));
        var bounds = tilemap.CellBounds;
        var minX = Math.Max(Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), bounds.XMin);
        var maxX = Math.Min(Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), bounds.XMax - 1);
        var minY = Math.Max(Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), bounds.YMin);
        var maxY = Math.Min(Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)), bounds.YMax - 1);
        var limit = radius * radius + 1e-4f;
        for (var z = bounds.Min.Z; z < bounds.Max.Z; z++)
        {
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    if (breakable.Count >= budget)
                    {
                        return;
                    }
                    var cell = new Vector3Int(x, y, z);
                    if (!WallTileKindRules.IsBreakable(tilemap, cell))
                    {
                        continue;
                    }
                    var cellCentre = tilemap.GetCellCenterWorld(cell);
                    var dx = cellCentre.X - centre.X;
                    var dy = cellCentre.Y - centre.Y;
                    if (dx * dx + dy * dy <= limit)
                    {
                        breakable.Add(cell);
                    }
                }
            }
        }
    }
}
