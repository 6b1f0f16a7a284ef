using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// The wall tilemap and cell behind a raycast hit. A hit lies on the boundary of a wall cell, so probes around the
/// hit point find the cell that holds the tile.
/// </summary>
internal static class WallHitCellResolver
{
    private static readonly List<Tilemap> _tilemapScratch = new();

    /// <summary>
    /// The hit collider's own tilemap first, else the nearest of the tilemaps below the collider along the shot.
    /// </summary>
    public static bool TryResolveTilemapAndCell(RaycastHit2D hit, Vector2 shotDirection, Vector2 rayOrigin,
        [NotNullWhen(true)] out Tilemap? tilemap, out Vector3Int cell)
    {
        tilemap = null;
        cell = default;
        var collider = hit.Collider;
        if (collider == null)
        {
            return false;
        }
        var direction = WallRayGeometry.NormalizeDirection(shotDirection);
        // The tilemap on the collider's object, else on its nearest ancestor (a tilemap collider sits on its tilemap).
        var own = collider.GetComponentInParent<Tilemap>(includeInactive: true);
        if (own != null && TryPickCellWithSolidTile(own, hit.Point, direction, out cell))
        {
            tilemap = own;
            return true;
        }
        _tilemapScratch.Clear();
        collider.SceneObject.GetComponentsInChildren(_tilemapScratch, includeInactive: true);
        var bestAlong = float.PositiveInfinity;
        foreach (var candidate in _tilemapScratch)
        {
            if (!TryPickCellWithSolidTile(candidate, hit.Point, direction, out var picked))
            {
                continue;
            }
            var centre = candidate.GetCellCenterWorld(picked);
            var along = Vector2.Dot(direction, new Vector2(centre.X, centre.Y) - rayOrigin);
            if (along >= -0.01f && along < bestAlong)
            {
                bestAlong = along;
                tilemap = candidate;
                cell = picked;
            }
        }
        _tilemapScratch.Clear();
        return tilemap != null;
    }

    /// <summary>The cell holding a tile at or next to a hit point, probing ever further along and against the shot.</summary>
    public static bool TryPickCellWithSolidTile(Tilemap? tilemap, Vector2 hitPoint, Vector2 direction, out Vector3Int cell)
    {
        cell = default;
        if (!tilemap.IsAlive())
        {
            return false;
        }
        direction = WallRayGeometry.NormalizeDirection(direction);
        var size = WallCellWalk.CellSizeOf(tilemap);
        var c = MathF.Max(MathF.Min(size.X, size.Y), 0.01f);
        if (Probe(tilemap, hitPoint, out cell))
        {
            return true;
        }
        for (var k = 0; k < 4; k++)
        {
            var offset = DestructibleTilemap.DefaultCellPickBias * (1 << k);
            if (offset > 2.5f * c)
            {
                break;
            }
            if (Probe(tilemap, hitPoint + direction * offset, out cell) || Probe(tilemap, hitPoint - direction * offset, out cell))
            {
                return true;
            }
        }
        return Probe(tilemap, hitPoint + direction * (0.35f * c), out cell)
            || Probe(tilemap, hitPoint - direction * (0.35f * c), out cell);
    }

    private static bool Probe(Tilemap tilemap, Vector2 point, out Vector3Int cell)
    {
        cell = tilemap.WorldToCell(new Vector3(point, 0f));
        return tilemap.HasTile(cell);
    }
}
