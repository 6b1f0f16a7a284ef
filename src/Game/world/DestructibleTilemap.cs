using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// A wall tilemap that takes part in combat. The static operations answer, over every enabled wall tilemap, how far
/// bullets travel and which tiles break, and destroy breakable low walls along a shot, inside an explosion disc or
/// behind one raycast hit. A destroyed tile leaves no trace in the physics or the path graph; its break effect is
/// spawned and <see cref="onTileDestroyed"/> raised. Main thread only, no per-frame work.
/// </summary>
public sealed class DestructibleTilemap : Behaviour
{
    public const float DefaultCellPickBias = 0.04f;
    public const float BulletPenetrateSkinWorld = 0.02f;
    public const int MaxWallPenetrationIterations = 64;

    /// <summary>Padding on each side of a destroyed cell's box when the path graph is updated; at least 0 is used.</summary>
    public float astarBoundsPadding = 0.15f;

    /// <summary>Template spawned at a destroyed tile's world centre; none when empty.</summary>
    public string breakFxPrefab = "";

    /// <summary>Raised per destroyed tile with its cell and world centre, after the tile is gone and the graph asked to update.</summary>
    public Action<Vector3Int, Vector3>? onTileDestroyed;

    private Tilemap? _tilemap;

    /// <summary>Every enabled wall tilemap, in the order they were enabled.</summary>
    public static IReadOnlyList<DestructibleTilemap> Instances => WallTilemapRegistry.Instances;

    /// <summary>The tilemap on the same object, fetched again while missing.</summary>
    public Tilemap? Tilemap => _tilemap.IsAlive() ? _tilemap : _tilemap = GetComponent<Tilemap>();

    public static WallTileKind GetWallKindFromTile(Tile? tile) => WallTileKindRules.FromTile(tile);

    public static WallTileKind GetWallKindAtCell(Tilemap? tilemap, Vector3Int cell) => WallTileKindRules.AtCell(tilemap, cell);

    public static bool LayerIsInMask(int layer, int mask) => (mask & (1 << (((layer % 32) + 32) % 32))) != 0;

    /// <summary>
    /// How far a bullet travels before a steel wall tile or a solid obstacle that belongs to no tilemap, in
    /// [0, <paramref name="maxDistance"/>]. With the flag set, any collider in the mask stops it.
    /// </summary>
    public static float GetMaxBulletTravelDistance(Vector2 origin, Vector2 direction, float maxDistance, int obstacleMask,
        bool treatAllObstacleCollidersAsBulletBlocking) =>
        BulletTravel.GetMaxBulletTravelDistance(origin, direction, maxDistance, obstacleMask,
            treatAllObstacleCollidersAsBulletBlocking);

    /// <summary>True when no steel wall or solid obstacle lies between the two points (skins keep the ends out).</summary>
    public static bool HasClearExplosionLineOfSight(Vector2 rayOrigin, Vector2 rayTarget, int obstacleMask, float skinWorld) =>
        BulletTravel.HasClearExplosionLineOfSight(rayOrigin, rayTarget, obstacleMask, skinWorld);

    /// <summary>True when a wall tile of any kind lies at the point on an enabled wall tilemap.</summary>
    public static bool IsWorldPositionOnObstacleTile(Vector2 world) => WallTilemapRegistry.IsWorldPositionOnObstacleTile(world);

    /// <summary>The wall kind of the tile behind a raycast hit; false with None when there is none.</summary>
    public static bool TryGetWallKindFromHit(RaycastHit2D hit, Vector2 shotDirectionWorld, Vector2 rayOriginWorld,
        out WallTileKind kind)
    {
        kind = WallTileKind.None;
        if (!WallHitCellResolver.TryResolveTilemapAndCell(hit, shotDirectionWorld, rayOriginWorld, out var tilemap, out var cell))
        {
            return false;
        }
        kind = WallTileKindRules.AtCell(tilemap, cell);
        return kind != WallTileKind.None;
    }

    /// <summary>The first hit of a ray in the obstacle mask, triggers included; an empty hit when there is none.</summary>
    public static RaycastHit2D RaycastSplatterAgainstObstacle(Vector2 start, Vector2 direction, float maxDistance, int obstacleMask)
    {
        direction = WallRayGeometry.NormalizeDirection(direction);
        return Physics2D.Raycast(start, direction, maxDistance, new ContactFilter2D(obstacleMask, includeTriggers: true), out var hit)
            ? hit
            : default;
    }

    /// <summary>
    /// Narrows [near, far] by one axis of a box; false when they no longer overlap or a ray parallel to the axis
    /// misses the slab.
    /// </summary>
    public static bool ClipRayAxis(float origin, float direction, float min, float max, ref float near, ref float far) =>
        WallRayGeometry.ClipRayAxis(origin, direction, min, max, ref near, ref far);

    /// <summary>
    /// Destroys the breakable tiles along the segment on every wall tilemap, walking at most
    /// <paramref name="maxCellsTotal"/> cells in all (later tilemaps get what the destroyed tiles left); the furthest
    /// destroyed tile along the ray is reported, (0, 0, 0) when none was.
    /// </summary>
    public static int TryDestroyTilesAlongWorldSegmentForAllInstances(Vector3 worldSegmentStart, Vector3 worldSegmentEnd,
        Vector2 rayOrigin2, Vector2 rayDirectionWorld, int maxCellsTotal, out Vector3 furthestRemovedWorldCenter)
    {
        furthestRemovedWorldCenter = Vector3.Zero;
        if (maxCellsTotal <= 0 || Instances.Count == 0)
        {
            return 0;
        }
        var direction = WallRayGeometry.NormalizeDirection(rayDirectionWorld);
        var bestAlong = float.NegativeInfinity;
        var total = 0;
        foreach (var instance in WallTilemapRegistry.Snapshot())
        {
            if (total >= maxCellsTotal)
            {
                break;
            }
            if (instance.IsAlive())
            {
                total += instance.TryDestroyTilesAlongWorldSegmentInternal(worldSegmentStart, worldSegmentEnd, rayOrigin2,
                    direction, maxCellsTotal - total, ref bestAlong, ref furthestRemovedWorldCenter);
            }
        }
        return total;
    }

    /// <summary>Destroys breakable tiles whose centres lie in the disc, at most <paramref name="maxTilesTotal"/>, in z, y, x order.</summary>
    public static int TryDestroyTilesInExplosionDiscForAllInstances(Vector3 explosionWorldCenter, float radiusWorld, int maxTilesTotal)
    {
        if (!(radiusWorld > 0f) || maxTilesTotal <= 0)
        {
            return 0;
        }
        var total = 0;
        foreach (var instance in WallTilemapRegistry.Snapshot())
        {
            if (total >= maxTilesTotal)
            {
                break;
            }
            if (instance.IsAlive())
            {
                total += instance.TryDestroyTilesInExplosionDiscInternal(explosionWorldCenter, radiusWorld, maxTilesTotal - total);
            }
        }
        return total;
    }

    /// <summary>Destroys the breakable tile behind a raycast hit; true when one was destroyed.</summary>
    public static bool TryDestroyFromObstacleRaycastHit(RaycastHit2D hit, Vector2 shotDirectionWorld, Vector2 rayOriginWorld)
    {
        if (!WallHitCellResolver.TryResolveTilemapAndCell(hit, shotDirectionWorld, rayOriginWorld, out var tilemap, out var cell))
        {
            return false;
        }
        var owner = tilemap.GetComponent<DestructibleTilemap>();
        return owner != null && owner.TryDestroyTileAt(cell);
    }

    /// <summary>The cells a line between two cell centres passes, at most <paramref name="maxCells"/>.</summary>
    internal static void SupercoverCellsXY(Vector3Int from, Vector3Int to, int maxCells, List<Vector3Int> cells) =>
        WallCellWalk.SupercoverCellsXY(from, to, maxCells, cells);

    internal static int GetRayTraversalCellBudget(Tilemap? tilemap, float distance) =>
        WallCellWalk.GetRayTraversalCellBudget(tilemap, distance);

    /// <summary>Destroys the cell's tile when it is a breakable low wall.</summary>
    public bool TryDestroyTileAt(Vector3Int cell)
    {
        if (!WallTileKindRules.IsBreakable(Tilemap, cell))
        {
            return false;
        }
        DestroyTileCellsBatch([cell]);
        return true;
    }

    protected override void Awake() => _tilemap = GetComponent<Tilemap>();

    protected override void OnEnable() => WallTilemapRegistry.Add(this);

    protected override void OnDisable() => WallTilemapRegistry.Remove(this);

    private int TryDestroyTilesAlongWorldSegmentInternal(Vector3 start, Vector3 end, Vector2 rayOrigin, Vector2 direction,
        int budget, ref float bestAlong, ref Vector3 furthestRemovedWorldCenter)
    {
        var tilemap = Tilemap;
        if (!tilemap.IsAlive() || budget <= 0)
        {
            return 0;
        }
        var breakable = new List<Vector3Int>();
        BreakableTileSearch.AlongSegment(tilemap, start, end, rayOrigin, direction, budget, ref bestAlong,
            ref furthestRemovedWorldCenter, breakable);
        return DestroyTileCellsBatch(breakable);
    }

    private int TryDestroyTilesInExplosionDiscInternal(Vector3 centre, float radius, int budget)
    {
        var tilemap = Tilemap;
        if (!tilemap.IsAlive() || !(radius > 0f) || budget <= 0)
        {
            return 0;
        }
        var breakable = new List<Vector3Int>();
        BreakableTileSearch.InDisc(tilemap, centre, radius, budget, breakable);
        return DestroyTileCellsBatch(breakable);
    }

    // Every cell is cleared and the physics and path graph told before the first listener hears of one, so a
    // listener always sees the whole break done.
    private int DestroyTileCellsBatch(List<Vector3Int> cells)
    {
        if (cells.Count == 0)
        {
            return 0;
        }
        var tilemap = Tilemap!;
        var centres = new Vector3[cells.Count];
        for (var i = 0; i < cells.Count; i++)
        {
            centres[i] = tilemap.GetCellCenterWorld(cells[i]);
            tilemap.SetTile(cells[i], null);
        }
        BrokenWallRefresh.AfterCellsCleared(tilemap, astarBoundsPadding, cells);
        for (var i = 0; i < cells.Count; i++)
        {
            SpawnBreakEffectAndNotify(cells[i], centres[i]);
        }
        return cells.Count;
    }

    private void SpawnBreakEffectAndNotify(Vector3Int cell, Vector3 centre)
    {
        if (!string.IsNullOrEmpty(breakFxPrefab))
        {
            var effect = Templates.Instantiate(breakFxPrefab);
            if (effect != null)
            {
                effect.Transform.Position = centre;
                effect.Transform.Rotation = Quaternion.Identity;
            }
        }
        onTileDestroyed?.Invoke(cell, centre);
    }
}
