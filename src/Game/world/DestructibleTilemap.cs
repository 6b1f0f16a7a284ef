using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

/// <summary>
/// A wall tilemap that takes part in combat. Tile names give the wall kind: "Platforms_1" and "Walls_1" steel,
/// "Walls_2" low wall, "Walls_3" breakable low wall, any other name steel. The static operations answer, over every
/// enabled wall tilemap, how far bullets travel and which tiles break; steel stops bullets, low walls of both kinds
/// never shorten them, and only breakable low walls are destroyed. Main thread only, no per-frame work.
/// </summary>
public sealed partial class DestructibleTilemap : Behaviour
{
    public const float DefaultCellPickBias = 0.04f;
    public const float BulletPenetrateSkinWorld = 0.02f;
    public const int MaxWallPenetrationIterations = 64;

    private const float MinDistance = 1e-5f;
    private const int MinCellBudget = 16;
    private const int MaxCellBudget = 8192;

    private static readonly List<DestructibleTilemap> _instances = new();
    private static readonly List<DestructibleTilemap> _sceneScratch = new();
    private static readonly List<Vector3Int> _walkScratch = new();

    /// <summary>Padding on each side of a destroyed cell's box when the path graph is updated; at least 0 is used.</summary>
    public float astarBoundsPadding = 0.15f;

    /// <summary>Template spawned at a destroyed tile's world centre; none when empty.</summary>
    public string breakFxPrefab = "";

    /// <summary>Raised per destroyed tile with its cell and world centre, after the tile is gone and the graph asked to update.</summary>
    public Action<Vector3Int, Vector3>? onTileDestroyed;

    private Tilemap? _tilemap;

    // A new host starts a fresh engine without unloading the old scene; its components must not stay registered.
    static DestructibleTilemap() => EngineSystems.Register(new RegistryReset());

    /// <summary>Every enabled wall tilemap, in the order they were enabled.</summary>
    public static IReadOnlyList<DestructibleTilemap> Instances => _instances;

    /// <summary>The tilemap on the same object, fetched again while missing.</summary>
    public Tilemap? Tilemap => _tilemap.IsAlive() ? _tilemap : _tilemap = GetComponent<Tilemap>();

    public static WallTileKind GetWallKindFromTile(Tile? tile) => tile?.Name switch
    {
        null => WallTileKind.None,
        "Platforms_1" or "Walls_1" => WallTileKind.SteelWall,
        "Walls_2" => WallTileKind.LowWall,
        "Walls_3" => WallTileKind.BreakableLowWall,
        _ => WallTileKind.SteelWall,
    };

    public static WallTileKind GetWallKindAtCell(Tilemap? tilemap, Vector3Int cell) =>
        tilemap.IsAlive() ? GetWallKindFromTile(tilemap.GetTile(cell)) : WallTileKind.None;

    public static bool LayerIsInMask(int layer, int mask) => (mask & (1 << (((layer % 32) + 32) % 32))) != 0;

    /// <summary>
    /// How far a bullet travels before a steel wall tile or a solid obstacle that belongs to no tilemap, in
    /// [0, <paramref name="maxDistance"/>]. With the flag set, any collider in the mask stops it.
    /// </summary>
    public static float GetMaxBulletTravelDistance(Vector2 origin, Vector2 direction, float maxDistance, int obstacleMask,
        bool treatAllObstacleCollidersAsBulletBlocking)
    {
        if (!float.IsFinite(maxDistance) || maxDistance <= MinDistance || !IsFinite(origin))
        {
            return 0f;
        }
        direction = NormalizeDirection(direction);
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

    /// <summary>True when a wall tile of any kind lies at the point on an enabled wall tilemap.</summary>
    public static bool IsWorldPositionOnObstacleTile(Vector2 world)
    {
        var point = new Vector3(world, 0f);
        if (_instances.Count > 0)
        {
            foreach (var instance in _instances)
            {
                if (instance.IsAlive() && instance.IsActiveAndEnabled && HasTileAt(instance.Tilemap, point))
                {
                    return true;
                }
            }
            return false;
        }
        foreach (var instance in ActiveSceneInstances())
        {
            if (HasTileAt(instance.Tilemap, point))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The wall kind of the tile behind a raycast hit; false with None when there is none.</summary>
    public static bool TryGetWallKindFromHit(RaycastHit2D hit, Vector2 shotDirectionWorld, Vector2 rayOriginWorld,
        out WallTileKind kind)
    {
        kind = WallTileKind.None;
        if (hit.Collider == null || !TryResolveTilemapAndCell(hit, shotDirectionWorld, rayOriginWorld, out var tilemap, out var cell))
        {
            return false;
        }
        kind = GetWallKindAtCell(tilemap, cell);
        return kind != WallTileKind.None;
    }

    /// <summary>The first hit of a ray in the obstacle mask, triggers included; an empty hit when there is none.</summary>
    public static RaycastHit2D RaycastSplatterAgainstObstacle(Vector2 start, Vector2 direction, float maxDistance, int obstacleMask)
    {
        direction = NormalizeDirection(direction);
        return Physics2D.Raycast(start, direction, maxDistance, new ContactFilter2D(obstacleMask, includeTriggers: true), out var hit)
            ? hit
            : default;
    }

    /// <summary>
    /// Narrows [near, far] by one axis of a box; false when they no longer overlap or a ray parallel to the axis
    /// misses the slab.
    /// </summary>
    public static bool ClipRayAxis(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (MathF.Abs(direction) <= 1e-6f)
        {
            return origin >= min && origin <= max;
        }
        var t1 = (min - origin) / direction;
        var t2 = (max - origin) / direction;
        near = MathF.Max(near, MathF.Min(t1, t2));
        far = MathF.Min(far, MathF.Max(t1, t2));
        return near <= far;
    }

    /// <summary>
    /// The cells a line from the centre of one cell to the centre of another passes, in order, one x or y step (or
    /// an exact diagonal) at a time, at most <paramref name="maxCells"/>; every cell keeps the first cell's z.
    /// </summary>
    internal static void SupercoverCellsXY(Vector3Int from, Vector3Int to, int maxCells, List<Vector3Int> cells)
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
    internal static int GetRayTraversalCellBudget(Tilemap? tilemap, float distance)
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

    /// <summary>The nearest steel wall over every enabled wall tilemap whose layer is in the mask.</summary>
    internal static bool TryGetFirstSteelWallDistance(Vector2 origin, Vector2 direction, float maxDistance, int obstacleMask,
        out float distance)
    {
        distance = float.PositiveInfinity;
        var found = false;
        if (_instances.Count > 0)
        {
            foreach (var instance in _instances)
            {
                if (instance.IsAlive() && instance.IsActiveAndEnabled && LayerIsInMask(instance.SceneObject.Layer, obstacleMask)
                    && TryGetFirstSteelWallDistanceInternal(instance.Tilemap, origin, direction, maxDistance, out var d))
                {
                    distance = MathF.Min(distance, d);
                    found = true;
                }
            }
            return found;
        }
        foreach (var instance in ActiveSceneInstances())
        {
            if (LayerIsInMask(instance.SceneObject.Layer, obstacleMask)
                && TryGetFirstSteelWallDistanceInternal(instance.Tilemap, origin, direction, maxDistance, out var d))
            {
                distance = MathF.Min(distance, d);
                found = true;
            }
        }
        return found;
    }

    internal static bool TryGetFirstSteelWallDistanceInternal(Tilemap? tilemap, Vector2 origin, Vector2 direction,
        float maxDistance, out float distance)
    {
        distance = float.PositiveInfinity;
        if (!tilemap.IsAlive() || !(maxDistance > MinDistance))
        {
            return false;
        }
        direction = NormalizeDirection(direction);
        var from = tilemap.WorldToCell(new Vector3(origin, 0f));
        var to = tilemap.WorldToCell(new Vector3(origin + direction * maxDistance, 0f));
        var cells = _walkScratch;
        SupercoverCellsXY(from, to, GetRayTraversalCellBudget(tilemap, maxDistance), cells);
        var size = CellSizeOf(tilemap);
        var found = false;
        foreach (var cell in cells)
        {
            if (GetWallKindAtCell(tilemap, cell) == WallTileKind.SteelWall
                && TryGetRayDistanceToCellBounds(tilemap, cell, size, origin, direction, maxDistance, out var d))
            {
                distance = MathF.Min(distance, d);
                found = true;
            }
        }
        cells.Clear();
        return found;
    }

    /// <summary>The first collider in the mask that belongs to no wall tilemap; the walls are judged by their cells.</summary>
    internal static bool TryGetFirstNonTilemapObstacleDistance(Vector2 origin, Vector2 direction, float maxDistance,
        int obstacleMask, out float distance)
    {
        distance = float.PositiveInfinity;
        direction = NormalizeDirection(direction);
        var travelled = 0f;
        var startsInColliders = Physics2D.QueriesStartInColliders;
        try
        {
            for (var i = 0; i < MaxWallPenetrationIterations; i++)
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
                var step = hit.Distance + BulletPenetrateSkinWorld;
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

    internal static bool TryGetRayDistanceToAabb(Vector2 origin, Vector2 direction, Vector2 center, Vector2 halfExtents,
        float maxDistance, out float distance)
    {
        distance = 0f;
        var near = 0f;
        var far = maxDistance;
        if (!ClipRayAxis(origin.X, direction.X, center.X - halfExtents.X, center.X + halfExtents.X, ref near, ref far)
            || !ClipRayAxis(origin.Y, direction.Y, center.Y - halfExtents.Y, center.Y + halfExtents.Y, ref near, ref far)
            || far < 0f || near > maxDistance)
        {
            return false;
        }
        distance = MathF.Max(near, 0f);
        return true;
    }

    /// <summary>A zero, tiny or non-finite direction goes along +x; any other is made unit length.</summary>
    internal static Vector2 NormalizeDirection(Vector2 direction)
    {
        if (!IsFinite(direction))
        {
            return Vector2.UnitX;
        }
        var lengthSquared = (double)direction.X * direction.X + (double)direction.Y * direction.Y;
        if (lengthSquared <= 1e-8)
        {
            return Vector2.UnitX;
        }
        var length = Math.Sqrt(lengthSquared);
        return new Vector2((float)(direction.X / length), (float)(direction.Y / length));
    }

    protected override void Awake() => _tilemap = GetComponent<Tilemap>();

    protected override void OnEnable() => _instances.Add(this);

    protected override void OnDisable() => _instances.Remove(this);

    private static bool TryGetRayDistanceToCellBounds(Tilemap tilemap, Vector3Int cell, Vector2 cellSize, Vector2 origin,
        Vector2 direction, float maxDistance, out float distance)
    {
        var centre = tilemap.GetCellCenterWorld(cell);
        var half = new Vector2(MathF.Max(cellSize.X * 0.5f, 0.001f), MathF.Max(cellSize.Y * 0.5f, 0.001f));
        return TryGetRayDistanceToAabb(origin, direction, new Vector2(centre.X, centre.Y), half, maxDistance, out distance);
    }

    // A collider that is part of a wall tilemap: bullets are judged by its cells, not by its shape.
    private static bool IsTilemapCollider(Collider2D collider) =>
        collider.GetComponentInParent<DestructibleTilemap>(includeInactive: true) != null
        || collider.GetComponentInChildren<DestructibleTilemap>(includeInactive: true) != null
        || collider.GetComponent<TilemapCollider2D>() != null
        || collider.GetComponent<Tilemap>() != null;

    private static bool HasTileAt(Tilemap? tilemap, Vector3 point) => tilemap.IsAlive() && tilemap.HasTile(tilemap.WorldToCell(point));

    private static List<DestructibleTilemap> ActiveSceneInstances()
    {
        _sceneScratch.Clear();
        SceneObject.FindAll(_sceneScratch);
        _sceneScratch.RemoveAll(instance => !instance.IsActiveAndEnabled);
        return _sceneScratch;
    }

    /// <summary>The grid's cell size times the tilemap's world scale, per axis, as absolute values.</summary>
    private static Vector2 CellSizeOf(Tilemap? tilemap)
    {
        if (!tilemap.IsAlive())
        {
            return Vector2.One;
        }
        var size = tilemap.CellSize;
        var scale = tilemap.Transform.LossyScale;
        return new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private sealed class RegistryReset : IEngineSystem
    {
        public void Reset() => _instances.Clear();
    }
}
