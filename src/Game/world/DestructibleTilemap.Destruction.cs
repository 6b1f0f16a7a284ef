/*
 * Finds breakable cells, clears their tiles and then tells listeners. The segment and disc
 * searches go over a snapshot of the registered instances and share one budget, while a raycast
 * hit is first resolved to a single tilemap and cell. Either way the tiles are cleared first, then
 * the collider and physics are refreshed, then the path graph is updated, and only then do the
 * break effects and onTileDestroyed run. Listeners may thus cast rays or destroy further tiles and
 * meet the new state.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelk48.SampleScene;

// Breaking breakable low walls: along a shot, inside an explosion disc, or behind one raycast hit. A destroyed tile
// leaves no trace: the tilemap collider and the physics are updated at once (a ray in the same frame passes), the
// shadow casters follow the tilemap's change events, and the path graph is asked to test the freed nodes again.
public sealed partial class DestructibleTilemap
{
    /// <summary>
    /// Used only while one hit is being resolved, where no callback runs. It is cleared before and
    /// after, so no tilemap stays referenced between calls.
    /// </summary>
    private static readonly List<Tilemap> _tilemapScratch = new();

    /// <summary>
    /// Destroys the breakable tiles along the segment on every wall tilemap, walking at most
    /// <paramref name="maxCellsTotal"/> cells in all (later tilemaps get what the destroyed tiles left); the furthest
    /// destroyed tile along the ray is reported, (0, 0, 0) when none was.
    /// </summary>
    public static int TryDestroyTilesAlongWorldSegmentForAllInstances(Vector3 worldSegmentStart, Vector3 worldSegmentEnd,
        Vector2 rayOrigin2, Vector2 rayDirectionWorld, int maxCellsTotal, out Vector3 furthestRemovedWorldCenter)
    {
        furthestRemovedWorldCenter = Vector3.Zero;
        if (maxCellsTotal <= 0 || _instances.Count == 0)
        {
            return 0;
        }
        var direction = NormalizeDirection(rayDirectionWorld);
        // Negative infinity lets the first destroyed tile win even when its centre lies behind the
        // ray origin. The value is passed by reference through the instances, so the report covers
        // all of them.
        var bestAlong = float.NegativeInfinity;
        var total = 0;
        // Callbacks of destroyed tiles may enable or disable wall tilemaps; walk the registry as it was.
        foreach (var instance in _instances.ToArray())
        {
            if (total >= maxCellsTotal)
            {
                break;
            }
            if (instance.IsAlive())
            {
                // Only destroyed tiles are charged to the total: with a limit of 10 and 3 tiles
                // destroyed on the first tilemap, the second may walk 7 cells, however many the
                // first one walked.
                total += instance.TryDestroyTilesAlongWorldSegmentInternal(worldSegmentStart, worldSegmentEnd, rayOrigin2,
                    direction, maxCellsTotal - total, ref bestAlong, ref furthestRemovedWorldCenter);
            }
        }
        return total;
    }

    /// <summary>Destroys breakable tiles whose centres lie in the disc, at most <paramref name="maxTilesTotal"/>, in z, y, x order.</summary>
    public static int TryDestroyTilesInExplosionDiscForAllInstances(Vector3 explosionWorldCenter, float radiusWorld, int maxTilesTotal)
    {
        // Written as a negated comparison so that a NaN radius is refused along with zero and
        // negative ones.
        if (!(radiusWorld > 0f) || maxTilesTotal <= 0)
        {
            return 0;
        }
        var total = 0;
        // A copy again, because onTileDestroyed runs inside this loop and may change the registry;
        // the alive check skips instances destroyed in the meantime.
        foreach (var instance in _instances.ToArray())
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
        if (hit.Collider == null
            || !TryResolveTilemapAndCell(hit, shotDirectionWorld, rayOriginWorld, out var tilemap, out var cell))
        {
            return false;
        }
        // The hit may resolve to a tilemap without this component, and such a tilemap is left
        // untouched.
        var owner = tilemap.GetComponent<DestructibleTilemap>();
        return owner != null && owner.TryDestroyTileAt(cell);
    }

    /// <summary>Destroys the cell's tile when it is a breakable low wall.</summary>
    public bool TryDestroyTileAt(Vector3Int cell)
    {
        var tilemap = Tilemap;
        // This test also guards the tilemap! below, which relies on a missing tilemap never being
        // reported as a breakable low wall.
        if (GetWallKindAtCell(tilemap, cell) != WallTileKind.BreakableLowWall)
        {
            return false;
        }
        var centre = tilemap!.GetCellCenterWorld(cell);
        // The tile must go before the refresh, or the collider would have no change to process;
        // the path graph comes after the physics, so that its nodes are tested against the opened
        // cell.
        tilemap.SetTile(cell, null);
        RefreshPhysics();
        RequestPathfindingUpdate(cell);
        SpawnBreakEffectAndNotify(cell, centre);
        return true;
    }

    /// <summary>
    /// The wall tilemap and cell behind a raycast hit: the hit collider's own tilemap first, else the nearest of the
    /// tilemaps below the collider along the shot.
    /// </summary>
    internal static bool TryResolveTilemapAndCell(RaycastHit2D hit, Vector2 shotDirection, Vector2 rayOrigin,
        out Tilemap tilemap, out Vector3Int cell)
    {
        tilemap = null!;
        cell = default;
        var collider = hit.Collider;
        if (collider == null)
        {
            return false;
        }
        var direction = NormalizeDirection(shotDirection);
        // The tilemap on the collider's object, else on its nearest ancestor (a tilemap collider sits on its tilemap).
        var own = collider.GetComponentInParent<Tilemap>(includeInactive: true);
        // The collider's own tilemap wins as soon as a tile is found near the hit, with no
        // comparison of distances.
        if (own != null && TryPickCellWithSolidTile(own, hit.Point, direction, out cell))
        {
            tilemap = own;
            return true;
        }
        _tilemapScratch.Clear();
        collider.SceneObject.GetComponentsInChildren(_tilemapScratch, includeInactive: true);
        var bestAlong = float.PositiveInfinity;
        var found = false;
        foreach (var candidate in _tilemapScratch)
        {
            if (!TryPickCellWithSolidTile(candidate, hit.Point, direction, out var picked))
            {
                continue;
            }
            var centre = candidate.GetCellCenterWorld(picked);
            var along = Vector2.Dot(direction, new Vector2(centre.X, centre.Y) - rayOrigin);
            // The small tolerance accepts a centre just behind the ray origin. Of candidates at
            // -0.5, 3.2 and 1.5 along the shot, the first is refused and 1.5 wins; on a tie the
            // earlier candidate stays.
            if (along >= -0.01f && along < bestAlong)
            {
                bestAlong = along;
                tilemap = candidate;
                cell = picked;
                found = true;
            }
        }
        _tilemapScratch.Clear();
        return found;
    }

    /// <summary>The cell holding a tile at or next to a hit point, probing ever further along and against the shot.</summary>
    internal static bool TryPickCellWithSolidTile(Tilemap? tilemap, Vector2 hitPoint, Vector2 direction, out Vector3Int cell)
    {
        cell = default;
        if (!tilemap.IsAlive())
        {
            return false;
        }
        direction = NormalizeDirection(direction);
        var size = CellSizeOf(tilemap);
        // The shorter cell side sets the scale of the probes; the floor keeps it positive for a
        // degenerate cell size.
        var c = MathF.Max(MathF.Min(size.X, size.Y), 0.01f);
        // A hit lies on the collider's surface, often right on a cell border, where rounding may
        // choose the empty neighbour. The offset probes below make up for that.
        if (Probe(tilemap, hitPoint, out cell))
        {
            return true;
        }
        for (var k = 0; k < 4; k++)
        {
            // The offsets are 1, 2, 4 and 8 times the bias, ending early once one exceeds two and
            // a half cell sides. At each offset the point further along the shot is tried before
            // the one behind.
            var offset = DefaultCellPickBias * (1 << k);
            if (offset > 2.5f * c)
            {
                break;
            }
            if (Probe(tilemap, hitPoint + direction * offset, out cell) || Probe(tilemap, hitPoint - direction * offset, out cell))
            {
                return true;
            }
        }
        // The last attempt scales with the cell instead of the bias: 0.35 units each way for a
        // side of 1.
        return Probe(tilemap, hitPoint + direction * (0.35f * c), out cell)
            || Probe(tilemap, hitPoint - direction * (0.35f * c), out cell);
    }

    /// <summary>
    /// The cell is written on a miss too, so after a failed pick it holds the last probed cell and
    /// callers must not use it.
    /// </summary>
    private static bool Probe(Tilemap tilemap, Vector2 point, out Vector3Int cell)
    {
        cell = tilemap.WorldToCell(new Vector3(point, 0f));
        // Any tile counts here, whatever its kind; TryDestroyTileAt later refuses those that are
        // not breakable.
        return tilemap.HasTile(cell);
    }

    private int TryDestroyTilesAlongWorldSegmentInternal(Vector3 start, Vector3 end, Vector2 rayOrigin, Vector2 direction,
        int budget, ref float bestAlong, ref Vector3 furthestRemovedWorldCenter)
    {
        var tilemap = Tilemap;
        if (!tilemap.IsAlive() || budget <= 0)
        {
            return 0;
        }
        // Both lists are local because a listener may start another destruction while this batch
        // is still being announced, which would overwrite a shared list.
        var walked = new List<Vector3Int>();
        SupercoverCellsXY(tilemap.WorldToCell(start), tilemap.WorldToCell(end), budget, walked);
        var collected = new List<Vector3Int>();
        foreach (var cell in walked)
        {
            if (GetWallKindAtCell(tilemap, cell) != WallTileKind.BreakableLowWall)
            {
                continue;
            }
            var centre = tilemap.GetCellCenterWorld(cell);
            var along = Vector2.Dot(direction, new Vector2(centre.X, centre.Y) - rayOrigin);
            // The best may come from an earlier tilemap, so only a strictly further tile replaces
            // it. Each cell measured here is also collected and destroyed, so the reported centre
            // belongs to a removed tile.
            if (along > bestAlong)
            {
                bestAlong = along;
                furthestRemovedWorldCenter = centre;
            }
            collected.Add(cell);
        }
        if (collected.Count == 0)
        {
            return 0;
        }
        DestroyTileCellsBatch(collected);
        return collected.Count;
    }

    private int TryDestroyTilesInExplosionDiscInternal(Vector3 centre, float radius, int budget)
    {
        var tilemap = Tilemap;
        if (!tilemap.IsAlive() || !(radius > 0f) || budget <= 0)
        {
            return 0;
        }
        // All four corners of the disc's square are converted, since on a rotated tilemap two
        // opposite corners need not span the whole range of cells.
        var a = tilemap.WorldToCell(new Vector3(centre.X - radius, centre.Y - radius, centre.Z));
        var b = tilemap.WorldToCell(new Vector3(centre.X + radius, centre.Y - radius, centre.Z));
        var c = tilemap.WorldToCell(new Vector3(centre.X - radius, centre.Y + radius, centre.Z));
        var d = tilemap.WorldToCell(new Vector3(centre.X + radius, centre.Y + radius, centre.Z));
        var bounds = tilemap.CellBounds;
        // The range is cut to the tilemap's bounds, whose maximum is exclusive: corners from -2 to
        // 4 on bounds 0 to 10 give 0 to 4. A disc wholly outside leaves the minimum above the
        // maximum, and the loops do nothing.
        var minX = Math.Max(Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), bounds.XMin);
        var maxX = Math.Min(Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), bounds.XMax - 1);
        var minY = Math.Max(Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), bounds.YMin);
        var maxY = Math.Min(Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)), bounds.YMax - 1);
        // Squared distances are compared, with a little slack for rounding: a radius of 2 gives
        // 4.0001, so a centre exactly 2 away still counts.
        var limit = radius * radius + 1e-4f;
        var collected = new List<Vector3Int>();
        for (var z = bounds.Min.Z; z < bounds.Max.Z; z++)
        {
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    // Only collected cells use up the budget here, not empty ones. The jump leaves
                    // all three loops, and what was collected so far is still destroyed.
                    if (collected.Count >= budget)
                    {
                        goto Visited;
                    }
                    var cell = new Vector3Int(x, y, z);
                    if (GetWallKindAtCell(tilemap, cell) != WallTileKind.BreakableLowWall)
                    {
                        continue;
                    }
                    var cellCentre = tilemap.GetCellCenterWorld(cell);
                    var dx = cellCentre.X - centre.X;
                    var dy = cellCentre.Y - centre.Y;
                    if (dx * dx + dy * dy <= limit)
                    {
                        collected.Add(cell);
                    }
                }
            }
        }
    Visited:
        if (collected.Count == 0)
        {
            return 0;
        }
        DestroyTileCellsBatch(collected);
        return collected.Count;
    }

    /// <summary>
    /// Callers pass at least one breakable cell of a live tilemap. Clearing every cell first lets
    /// one physics refresh and one graph update serve the whole batch.
    /// </summary>
    private void DestroyTileCellsBatch(List<Vector3Int> cells)
    {
        var tilemap = Tilemap!;
        var centres = new Vector3[cells.Count];
        for (var i = 0; i < cells.Count; i++)
        {
            centres[i] = tilemap.GetCellCenterWorld(cells[i]);
            tilemap.SetTile(cells[i], null);
        }
        RefreshPhysics();
        RequestPathfindingUpdateMerged(cells);
        // A second loop, so that the first listener already finds the whole batch gone and not
        // just its own cell.
        for (var i = 0; i < cells.Count; i++)
        {
            SpawnBreakEffectAndNotify(cells[i], centres[i]);
        }
    }

    private void RefreshPhysics()
    {
        // The collider takes in the tile changes before the physics is synchronised; an object
        // without a tilemap collider skips that step.
        GetComponent<TilemapCollider2D>()?.ProcessTilemapChanges();
        Physics2D.SyncTransforms();
    }

    private void RequestPathfindingUpdate(Vector3Int cell)
    {
        var pathfinder = Pathfinder.Active;
        if (pathfinder.IsAlive())
        {
            pathfinder.UpdateGraph(CellBox(cell));
        }
    }

    private void RequestPathfindingUpdateMerged(List<Vector3Int> cells)
    {
        var pathfinder = Pathfinder.Active;
        if (!pathfinder.IsAlive() || cells.Count == 0)
        {
            return;
        }
        // Starting from the first cell's box keeps the world origin out of the result. The merged
        // box also covers untouched cells in between: cells (0, 0) and (5, 5) make the graph test
        // a 6 by 6 block.
        var merged = CellBox(cells[0]);
        for (var i = 1; i < cells.Count; i++)
        {
            merged = merged.Encapsulate(CellBox(cells[i]));
        }
        pathfinder.UpdateGraph(merged);
    }

    private Bounds CellBox(Vector3Int cell)
    {
        var tilemap = Tilemap!;
        var size = tilemap.CellSize;
        var scale = tilemap.Transform.LossyScale;
        var padding = 2f * MathF.Max(0f, astarBoundsPadding);
        // These are full side lengths, halved when the box is built, which is why the padding is
        // doubled: a side of 1 with padding 0.2 gives 1.4, so 0.7 each way from the centre.
        // Mirrored scales count by their absolute value, and a flat axis still gets a thickness of
        // 0.01.
        var extent = new Vector3(
            MathF.Max(MathF.Abs(scale.X) * size.X, 0.01f) + padding,
            MathF.Max(MathF.Abs(scale.Y) * size.Y, 0.01f) + padding,
            MathF.Max(MathF.Abs(scale.Z) * size.Z, 0.01f) + padding);
        return new Bounds(tilemap.GetCellCenterWorld(cell), extent * 0.5f);
    }

    private void SpawnBreakEffectAndNotify(Vector3Int cell, Vector3 centre)
    {
        // The effect is optional: without a prefab name, or when no instance comes back, the
        // listeners below are still told.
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
