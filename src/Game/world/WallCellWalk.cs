using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>The cells a straight line crosses on a wall tilemap's grid, and how many of them a walk may visit.</summary>
internal static class WallCellWalk
{
    private const int MinCellBudget = 16;
    private const int MaxCellBudget = 8192;

    /// <summary>
    /// The cells a line from the centre of one cell to the centre of another passes, in order, one x or y step (or
    /// an exact diagonal) at a time, at most <paramref name="maxCells"/>; every cell keeps the first cell's z.
    /// </summary>
    public static void SupercoverCellsXY(Vector3Int from, Vector3Int to, int maxCells, List<Vector3Int> cells)
    {
        cells.Clear();
        if (maxCells < 1)
        {
            return;
        }
        // 64-bit deltas: cells far apart on a 32-bit grid must not wrap around.
        var dx = (long)to.X - from.X;
        var dy = (long)to.Y - from.Y;
        var nx = Math.Abs(dx);
        var ny = Math.Abs(dy);
        var sx = Math.Sign(dx);
        var sy = Math.Sign(dy);
        long x = from.X, y = from.Y, ix = 0, iy = 0;
        cells.Add(from);
        while (cells.Count < maxCells && (ix < nx || iy < ny))
        {
            var a = (Int128)(2 * ix + 1) * ny;
            var b = (Int128)(2 * iy + 1) * nx;
            if (a == b)
            {
                x += sx;
                y += sy;
                ix++;
                iy++;
            }
            else if (a < b)
            {
                x += sx;
                ix++;
            }
            else
            {
                y += sy;
                iy++;
            }
            cells.Add(new Vector3Int((int)x, (int)y, from.Z));
        }
    }

    /// <summary>How many cells a walk over the distance may visit: four per cell length plus 16, within 16..8192.</summary>
    public static int GetRayTraversalCellBudget(Tilemap? tilemap, float distance)
    {
        var size = CellSizeOf(tilemap);
        var c = Math.Max(Math.Min(size.X, size.Y), 0.05);
        var cellsAlong = distance / c;
        if (!double.IsFinite(cellsAlong))
        {
            return MinCellBudget;
        }
        var budget = 4.0 * Math.Ceiling(cellsAlong) + 16.0;
        return (int)Math.Clamp(budget, MinCellBudget, MaxCellBudget);
    }

    /// <summary>The grid's cell size times the tilemap's world scale, per axis, as absolute values.</summary>
    public static Vector2 CellSizeOf(Tilemap? tilemap)
    {
        if (!tilemap.IsAlive())
        {
            return Vector2.One;
        }
        var size = tilemap.CellSize;
        var scale = tilemap.Transform.LossyScale;
        return new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
    }
}
