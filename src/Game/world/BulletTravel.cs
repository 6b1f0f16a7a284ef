using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// How far a bullet travels through the walls: steel wall cells and solid obstacles that belong to no wall tilemap
/// stop it; low walls of both kinds never shorten it.
/// </summary>
internal static class BulletTravel
{
    private const float MinDistance = 1e-5f;

    private static readonly List<Vector3Int> _walkScratch = new();

    /// <summary>
    /// How far a bullet travels before a steel wall tile or a solid obstacle that belongs to no tilemap, in
    /// [0, <paramref name="maxDistance"/>]. With the flag set, any collider in the mask stops it.
    /// </summary>
    public static float GetMaxBulletTravelDistance(Vector2 origin, Vector2 direction, float maxDistance, int obstacleMask,
        bool treatAllObstacleCollidersAsBulletBlocking)
    {
        if (!float.IsFinite(maxDistance) || maxDistance <= MinDistance || !WallRayGeometry.IsFinite(origin))
        {
            return 0f;
        }
        direction = WallRayGeometry.NormalizeDirection(direction);
        if (treatAllObstacleCollidersAsBulletBlocking)
        {
            return Physics2D.Raycast(origin, direction, maxDistance, out var hit, obstacleMask)
                ? MathF.Min(hit.Distance, maxDistance)
                : maxDistance;
        }
        var distance = maxDistance;
        if (TryGetFirstSteelWallDistance(origin, direction, maxDistance, obstacleMask, out var steel))
        {
            distance = MathF.Min(distance, steel);
        }
        if (TryGetFirstNonTilemapObstacleDistance(origin, direction, maxDistance, obstacleMask, out var solid))
        {
            distance = MathF.Min(distance, solid);
        }
        return Math.Clamp(distance, 0f, maxDistance);
    }

    /// <summary>True when no steel wall or solid obstacle lies between the two points (skins keep the ends out).</summary>
    public static bool HasClearExplosionLineOfSight(Vector2 rayOrigin, Vector2 rayTarget, int obstacleMask, float skinWorld)
    {
        var v = rayTarget - rayOrigin;
        var length = v.Length();
        if (length <= 1e-4f)
        {
            return true;
        }
        var skin = MathF.Min(skinWorld, length * 0.5f);
        var reach = MathF.Max(0f, length - skin);
        if (reach <= 1e-4f)
        {
            return true;
        }
        var along = v / length;
        var travel = GetMaxBulletTravelDistance(rayOrigin + along * skin, along, reach + 0.001f, obstacleMask, false);
        return travel >= reach - 0.005f;
    }

    /// <summary>The nearest steel wall over every searchable wall tilemap whose layer is in the mask.</summary>
    public static bool TryGetFirstSteelWallDistance(Vector2 origin, Vector2 direction, float maxDistance, int obstacleMask,
        out float distance)
    {
        distance = float.PositiveInfinity;
        var found = false;
        foreach (var instance in WallTilemapRegistry.Searchable())
        {
            if (DestructibleTilemap.LayerIsInMask(instance.SceneObject.Layer, obstacleMask)
                && TryGetFirstSteelWallDistanceInternal(instance.Tilemap, origin, direction, maxDistance, out var d))
            {
                distance = MathF.Min(distance, d);
                found = true;
            }
        }
        return found;
    }

    /// <summary>The nearest steel cell on one tilemap that the ray enters; every walked cell is examined.</summary>
    public static bool TryGetFirstSteelWallDistanceInternal(Tilemap? tilemap, Vector2 origin, Vector2 direction,
        float maxDistance, out float distance)
    {
        distance = float.PositiveInfinity;
        if (!tilemap.IsAlive() || !(maxDistance > MinDistance))
        {
            return false;
        }
        direction = WallRayGeometry.NormalizeDirection(direction);
        var from = tilemap.WorldToCell(new Vector3(origin, 0f));
        var to = tilemap.WorldToCell(new Vector3(origin + direction * maxDistance, 0f));
        var cells = _walkScratch;
        WallCellWalk.SupercoverCellsXY(from, to, WallCellWalk.GetRayTraversalCellBudget(tilemap, maxDistance), cells);
        var size = WallCellWalk.CellSizeOf(tilemap);
        var found = false;
        foreach (var cell in cells)
        {
            if (WallTileKindRules.AtCell(tilemap, cell) == WallTileKind.SteelWall
                && WallRayGeometry.TryGetRayDistanceToCellBounds(tilemap, cell, size, origin, direction, maxDistance, out var d))
            {
                distance = MathF.Min(distance, d);
                found = true;
            }
        }
        cells.Clear();
        return found;
    }

    /// <summary>The first collider in the mask that belongs to no wall tilemap; the walls are judged by their cells.</summary>
    public static bool TryGetFirstNonTilemapObstacleDistance(Vector2 origin, Vector2 direction, float maxDistance,
        int obstacleMask, out float distance)
    {
        distance = float.PositiveInfinity;
        direction = WallRayGeometry.NormalizeDirection(direction);
        var travelled = 0f;
        var startsInColliders = Physics2D.QueriesStartInColliders;
        try
        {
            for (var i = 0; i < DestructibleTilemap.MaxWallPenetrationIterations; i++)
            {
                var remaining = maxDistance - travelled;
                if (remaining <= MinDistance
                    || !Physics2D.Raycast(origin + direction * travelled, direction, remaining, out var hit, obstacleMask))
                {
                    return false;
                }
                if (!IsTilemapCollider(hit.Collider!))
                {
                    distance = MathF.Max(0f, travelled + hit.Distance);
                    return true;
                }
                var step = hit.Distance + DestructibleTilemap.BulletPenetrateSkinWorld;
                travelled += step < MinDistance ? 0.001f : step;
                // Tilemap colliders are solid runs of cells: a cast from inside one would find it again at distance
                // 0 every skin step, so the casts that follow look only for what the ray enters.
                Physics2D.QueriesStartInColliders = false;
            }
            return false;
        }
        finally
        {
            Physics2D.QueriesStartInColliders = startsInColliders;
        }
    }

    // A collider that is part of a wall tilemap: bullets are judged by its cells, not by its shape.
    private static bool IsTilemapCollider(Collider2D collider) =>
        collider.GetComponentInParent<DestructibleTilemap>(includeInactive: true) != null
        || collider.GetComponentInChildren<DestructibleTilemap>(includeInactive: true) != null
        || collider.GetComponent<TilemapCollider2D>() != null
        || collider.GetComponent<Tilemap>() != null;
}
