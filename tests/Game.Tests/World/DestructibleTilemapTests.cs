/*
 * Exercises DestructibleTilemap from its small parts up to whole destruction passes: tile names to
 * wall kinds, the cell walk and its budget, bullet travel, explosion sight, and breaking tiles
 * along a segment, in a disc or from a ray hit. Walls are drawn as text rows through WallFixture,
 * with one character per unit cell, so expected distances can be counted off the string. The
 * static calls work over the live tilemaps, which is why every test that builds a wall first
 * creates its own TestHost. Travel and DestroyAlong wrap the two longest calls.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.World;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because DestructibleTilemap
/// keeps its instances in static state.
/// </summary>
[Collection("Engine statics")]
public sealed class DestructibleTilemapTests
{
    /// <summary>
    /// Centre of cell (0, 0). A horizontal ray from here meets the face of a wall in column n after
    /// n - 0.5, so steel in column 6 gives 5.5.
    /// </summary>
    private static readonly Vector2 Start = new(0.5f, 0.5f);

    /// <summary>
    /// Names are matched with their case, and any name not recognised falls back to steel, as
    /// walls_3 and Decor_7 show. Only a missing tile gives None.
    /// </summary>
    [Theory]
    [InlineData("Walls_1", WallTileKind.SteelWall)]
    [InlineData("Platforms_1", WallTileKind.SteelWall)]
    [InlineData("Walls_2", WallTileKind.LowWall)]
    [InlineData("Walls_3", WallTileKind.BreakableLowWall)]
    [InlineData("walls_3", WallTileKind.SteelWall)]
    [InlineData("Decor_7", WallTileKind.SteelWall)]
    [InlineData(null, WallTileKind.None)]
    public void WallKindComesFromTheExactTileName(string? name, WallTileKind expected)
    {
        Assert.Equal(expected, DestructibleTilemap.GetWallKindFromTile(name == null ? null : new Tile(name)));
    }

    /// <summary>
    /// Each row holds start, end, cell limit and expected cells. The limit includes the start cell,
    /// so 3 gives three cells and 0 gives none. Diagonal steps go straight to the corner neighbour
    /// without its side cells, and z stays that of the start. In the last row the x distance does
    /// not fit in an int, so the walk must survive that span and still stop at the limit.
    /// </summary>
    public static TheoryData<Vector3Int, Vector3Int, int, Vector3Int[]> CellWalks => new()
    {
        { new(0, 0, 0), new(3, 0, 0), 100, [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)] },
        { new(0, 0, 2), new(0, -2, 2), 100, [new(0, 0, 2), new(0, -1, 2), new(0, -2, 2)] },
        { new(0, 0, 0), new(2, 2, 0), 100, [new(0, 0, 0), new(1, 1, 0), new(2, 2, 0)] },
        { new(0, 0, 0), new(3, 1, 0), 100, [new(0, 0, 0), new(1, 0, 0), new(2, 1, 0), new(3, 1, 0)] },
        { new(0, 0, 0), new(-3, -1, 0), 100, [new(0, 0, 0), new(-1, 0, 0), new(-2, -1, 0), new(-3, -1, 0)] },
        { new(5, 5, 0), new(5, 5, 0), 100, [new(5, 5, 0)] },
        { new(0, 0, 0), new(9, 0, 0), 3, [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)] },
        { new(0, 0, 0), new(9, 0, 0), 0, [] },
        { new(int.MinValue, 0, 0), new(int.MaxValue, 1, 0), 3, [new(int.MinValue, 0, 0), new(int.MinValue + 1, 0, 0), new(int.MinValue + 2, 0, 0)] },
    };

    [Theory]
    [MemberData(nameof(CellWalks))]
    public void CellWalkStepsOneCellAtATimeAlongTheLine(Vector3Int from, Vector3Int to, int maxCells, Vector3Int[] expected)
    {
        var cells = new List<Vector3Int>();
        DestructibleTilemap.SupercoverCellsXY(from, to, maxCells, cells);
        Assert.Equal(expected, cells);
    }

    /// <summary>
    /// The distance in cells is rounded up: 2.5 becomes 3, and 3 * 4 + 16 = 28. The result 96 for
    /// cell size 0.01 means 20 cells, so the size is taken as no less than 0.05. Huge distances
    /// stop at 8192, and an infinite one gets just the base of 16.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 16)]
    [InlineData(1f, 1f, 20)]
    [InlineData(1f, 2.5f, 28)]
    [InlineData(0.01f, 1f, 96)]
    [InlineData(1f, 1e6f, 8192)]
    [InlineData(1f, float.PositiveInfinity, 16)]
    public void CellBudgetIsFourPerCellPlusSixteenWithinItsLimits(float cellSize, float distance, int expected)
    {
        using var host = new TestHost();
        var grid = new SceneObject("Grid").AddComponent<Grid>();
        grid.cellSize = new Vector3(cellSize, cellSize, 0f);
        var tilemap = new SceneObject("Walls", grid.Transform).AddComponent<Tilemap>();

        Assert.Equal(expected, DestructibleTilemap.GetRayTraversalCellBudget(tilemap, distance));
    }

    /// <summary>
    /// In the second row '?' in column 3 stops the bullet at 2.5, just as steel would. Starting
    /// inside steel gives 0, and a row without steel returns the full 20.
    /// </summary>
    [Theory]
    [InlineData(".=.+..#", 5.5f)]
    [InlineData(".=.?..#", 2.5f)]
    [InlineData("..%", 1.5f)]
    [InlineData("#", 0f)]
    [InlineData(".==++==", 20f)]
    public void SteelStopsBulletsAndLowWallsNeverShortenThem(string row, float expected)
    {
        using var host = new TestHost();
        WallFixture.Walls("Walls", Vector2.Zero, row);

        Assert.Equal(expected, Travel(Vector2.UnitX, 20f), 4);
    }

    [Fact]
    public void TravelIsTheNearestSteelOverTwoTilemapsAndIgnoresLayersOutsideTheMask()
    {
        using var host = new TestHost();
        WallFixture.Walls("Far", Vector2.Zero, "........#");
        var near = WallFixture.Walls("Near", Vector2.Zero, "....#");
        // Sits on layer 0, outside the mask; if it counted, the travel would be 1.5.
        WallFixture.Walls("Elsewhere", Vector2.Zero, 0, "..#");

        Assert.Equal(3.5f, Travel(Vector2.UnitX, 20f), 4);
        // A disabled tilemap must stop blocking at once, with no frame stepped, leaving the steel
        // in column 8 at 7.5.
        near.Enabled = false;
        Assert.Equal(7.5f, Travel(Vector2.UnitX, 20f), 4);
    }

    [Fact]
    public void SolidObstacleOutsideTheTilemapsStopsTheBulletThroughLowWalls()
    {
        using var host = new TestHost();
        WallFixture.Walls("Walls", Vector2.Zero, ".==+....#");
        WallFixture.Box("Crate", new Vector2(5.5f, 0.5f), Vector2.One, WallFixture.ObstacleLayer);
        WallFixture.Box("Ghost", new Vector2(4.5f, 0.5f), Vector2.One, 0);

        // The crate's near face is x = 5, so 4.5 from the start. The ghost is nearer, at 3.5, but
        // its layer is outside the mask.
        Assert.Equal(4.5f, Travel(Vector2.UnitX, 20f), 3);
        // With the last argument true low walls stop the bullet as well, and the first one begins
        // at x = 1.
        Assert.Equal(0.5f, DestructibleTilemap.GetMaxBulletTravelDistance(Start, Vector2.UnitX, 20f, WallFixture.ObstacleMask, true), 3);
    }

    /// <summary>
    /// A zero or non-finite direction is replaced by +X and meets the steel at 5.5, while the valid
    /// direction -X finds nothing and returns the full range. For the range there is no such
    /// fallback: 1e-5, 0, NaN and infinity all give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, 5.5f)]
    [InlineData(float.NaN, 1f, 20f, 5.5f)]
    [InlineData(1f, float.PositiveInfinity, 20f, 5.5f)]
    [InlineData(-1f, 0f, 20f, 20f)]
    [InlineData(1f, 0f, 1e-5f, 0f)]
    [InlineData(1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, float.NaN, 0f)]
    [InlineData(1f, 0f, float.PositiveInfinity, 0f)]
    public void DegenerateDirectionsGoAlongXAndTinyOrNonFiniteRangesGiveZero(float dx, float dy, float max, float expected)
    {
        using var host = new TestHost();
        WallFixture.Walls("Walls", Vector2.Zero, "......#");

        Assert.Equal(expected, Travel(new Vector2(dx, dy), max), 4);
    }

    [Fact]
    public void ExplosionSightIsBlockedBySteelOnlyAndPointsOnAnyWallTileCount()
    {
        using var host = new TestHost();
        WallFixture.Walls("Walls", Vector2.Zero, "..=..#..");

        // The line to x = 4.5 crosses only the low wall in column 2; the one to x = 7.5 also
        // crosses the steel in column 5.
        Assert.True(DestructibleTilemap.HasClearExplosionLineOfSight(Start, new Vector2(4.5f, 0.5f), WallFixture.ObstacleMask, 0.03f));
        Assert.False(DestructibleTilemap.HasClearExplosionLineOfSight(Start, new Vector2(7.5f, 0.5f), WallFixture.ObstacleMask, 0.03f));
        Assert.True(DestructibleTilemap.IsWorldPositionOnObstacleTile(new Vector2(2.5f, 0.5f)));
        Assert.False(DestructibleTilemap.IsWorldPositionOnObstacleTile(new Vector2(3.5f, 0.5f)));
    }

    [Fact]
    public void SegmentBudgetCountsWalkedCellsAndLaterTilemapsGetWhatTheTilesLeft()
    {
        using var host = new TestHost();
        var first = WallFixture.Walls("First", Vector2.Zero, new string('+', 600));
        var second = WallFixture.Walls("Second", Vector2.Zero, new string('+', 600));

        // The segment covers 701 cells but the budget ends the walk after cells 0 to 511, each of
        // which holds a tile. Nothing is left for the second tilemap, and the furthest centre is
        // 511.5.
        var destroyed = DestroyAlong(new Vector2(700.5f, 0.5f), 512, out var furthest);

        Assert.Equal(512, destroyed);
        Assert.Equal(600 - 512, first.Tilemap!.TileCount);
        Assert.Equal(600, second.Tilemap!.TileCount);
        Assert.Equal(new Vector3(511.5f, 0.5f, 0f), furthest);
    }

    [Fact]
    public void SecondTilemapGetsTheBudgetLeftAfterTheFirstOnesTiles()
    {
        using var host = new TestHost();
        WallFixture.Walls("First", Vector2.Zero, "..........++");
        var second = WallFixture.Walls("Second", Vector2.Zero, new string('.', 20) + new string('+', 11) + "#=");

        // Both tiles of the first map, in columns 10 and 11, lie within its 30 cells. Only those 2
        // tiles are deducted, not the cells walked, so the second map gets 28: cells 0 to 27,
        // which hold the 8 tiles from column 20 on. Three breakable tiles and the last two remain.
        var destroyed = DestroyAlong(new Vector2(40.5f, 0.5f), 30, out var furthest);

        Assert.Equal(2 + 8, destroyed);
        Assert.Equal(3 + 2, second.Tilemap!.TileCount);
        Assert.Equal(new Vector3(27.5f, 0.5f, 0f), furthest);
    }

    [Fact]
    public void SegmentWithoutBreakableTilesDestroysNothingAndReportsTheOrigin()
    {
        using var host = new TestHost();
        WallFixture.Walls("Walls", Vector2.Zero, ".#=%?");

        Assert.Equal(0, DestroyAlong(new Vector2(10.5f, 0.5f), 512, out var furthest));
        // With nothing destroyed the furthest point is the world origin, not the segment's start,
        // so callers have to look at the count first.
        Assert.Equal(Vector3.Zero, furthest);
        Assert.Equal(0, DestroyAlong(new Vector2(10.5f, 0.5f), 0, out _));
    }

    [Fact]
    public void DiscBudgetTakesTilesInRowThenColumnOrderAndTheRimCounts()
    {
        using var host = new TestHost();
        var walls = WallFixture.Walls("Walls", Vector2.Zero, "+++++", "+++++", "+++++", "+++++", "+++++");
        var tilemap = walls.Tilemap!;
        var centre = new Vector3(2.5f, 2.5f, 0f);

        // Row 0 has only column 2 in reach, its centre exactly 2 away, and row 1 has columns 1 to
        // 3. A budget of 3 therefore ends before (3, 1).
        Assert.Equal(3, DestructibleTilemap.TryDestroyTilesInExplosionDiscForAllInstances(centre, 2f, 3));
        Assert.False(tilemap.HasTile(new Vector3Int(2, 0, 0)));
        Assert.False(tilemap.HasTile(new Vector3Int(1, 1, 0)));
        Assert.False(tilemap.HasTile(new Vector3Int(2, 1, 0)));
        Assert.True(tilemap.HasTile(new Vector3Int(3, 1, 0)));

        // Thirteen cell centres lie within 2 of the middle; 3 are gone, so 10 follow and 25 - 13 =
        // 12 stay.
        Assert.Equal(10, DestructibleTilemap.TryDestroyTilesInExplosionDiscForAllInstances(centre, 2f, 100));
        Assert.Equal(12, tilemap.TileCount);
        Assert.True(tilemap.HasTile(new Vector3Int(0, 0, 0)));
        Assert.Equal(0, DestructibleTilemap.TryDestroyTilesInExplosionDiscForAllInstances(centre, 0f, 100));
    }

    [Fact]
    public void DestroyedTileIsGoneForRaysInTheSameFrameAndThePathGraphIsUpdated()
    {
        using var host = new TestHost();
        var walls = WallFixture.Walls("Walls", Vector2.Zero, "#...#", "#.+.#", "#####");
        new SceneObject("Pathfinder").AddComponent<Pathfinder>();
        // One frame lets the Pathfinder start and build its graph, which the next line reads.
        host.Step();
        var graph = Pathfinder.Active!.Graph!;
        var node = graph.ClampedNodeAt(new Vector2(2.5f, 1.5f));
        Assert.False(graph.IsWalkable(node.X, node.Y));
        var events = new List<(Vector3Int Cell, Vector3 Centre, bool StillThere)>();
        // Records whether the tile still exists when the callback runs; the expected false means
        // that listeners are told after the removal.
        walls.onTileDestroyed += (cell, centre) => events.Add((cell, centre, walls.Tilemap!.HasTile(cell)));
        var from = new Vector2(1.1f, 1.5f);
        Assert.True(Physics2D.Raycast(from, Vector2.UnitX, 3f, out var before, WallFixture.ObstacleMask));
        Assert.Equal(0.9f, before.Distance, 3);

        var destroyed = DestroyAlong(from, new Vector2(3.5f, 1.5f), 512, out _);

        Assert.Equal(1, destroyed);
        Assert.Equal([(new Vector3Int(2, 1, 0), new Vector3(2.5f, 1.5f, 0f), false)], events);
        // No frame is stepped since the tile broke, so the collider has to be up to date already:
        // the ray now reaches the steel at x = 4, 2.9 away.
        Assert.True(Physics2D.Raycast(from, Vector2.UnitX, 3f, out var after, WallFixture.ObstacleMask));
        Assert.Equal(2.9f, after.Distance, 3);
        // The node is checked only after a path has been requested, so the refreshed graph is
        // promised to path requests, not directly after the break.
        Pathfinder.Active.ComputePath(new Vector3(1.5f, 1.5f, 0f), new Vector3(3.5f, 1.5f, 0f));
        Assert.True(graph.IsWalkable(node.X, node.Y));
    }

    [Fact]
    public void HitOnABreakableEdgeResolvesToItsCellAndBreaksOnlyThatKind()
    {
        using var host = new TestHost();
        var walls = WallFixture.Walls("Walls", Vector2.Zero, "..+..=");
        var from = new Vector2(0.5f, 0.5f);
        // The hit point is at x = 2, on the border between cells 1 and 2, so the position alone
        // does not settle the cell. The ray's direction and origin are passed along with the hit.
        Assert.True(Physics2D.Raycast(from, Vector2.UnitX, 10f, out var hit, WallFixture.ObstacleMask));

        Assert.True(DestructibleTilemap.TryGetWallKindFromHit(hit, Vector2.UnitX, from, out var kind));
        Assert.Equal(WallTileKind.BreakableLowWall, kind);
        Assert.True(DestructibleTilemap.TryDestroyFromObstacleRaycastHit(hit, Vector2.UnitX, from));
        Assert.False(walls.Tilemap!.HasTile(new Vector3Int(2, 0, 0)));

        Assert.True(Physics2D.Raycast(from, Vector2.UnitX, 10f, out var low, WallFixture.ObstacleMask));
        Assert.True(DestructibleTilemap.TryGetWallKindFromHit(low, Vector2.UnitX, from, out kind));
        Assert.Equal(WallTileKind.LowWall, kind);
        Assert.False(DestructibleTilemap.TryDestroyFromObstacleRaycastHit(low, Vector2.UnitX, from));
        // A default hit has no collider and must be refused without an exception.
        Assert.False(DestructibleTilemap.TryDestroyFromObstacleRaycastHit(default, Vector2.UnitX, from));
    }

    [Fact]
    public void ACallbackThatSwitchesWallTilemapsOffDoesNotDisturbTheDestructionPass()
    {
        using var host = new TestHost();
        var first = WallFixture.Walls("First", Vector2.Zero, "..+");
        var second = WallFixture.Walls("Second", Vector2.Zero, "....+");
        var third = WallFixture.Walls("Third", Vector2.Zero, "......+");
        // Runs in the middle of the pass, when First's tile breaks, and changes the set of live
        // tilemaps in both ways: one is switched off and a new one is added.
        first.onTileDestroyed += (_, _) =>
        {
            second.Enabled = false;
            WallFixture.Walls("Late", Vector2.Zero, "........+");
        };

        // Four breakable tiles exist once the callback has run, in columns 2, 4, 6 and 8, all on
        // the segment, yet the pass must count 3 and still reach Third.
        Assert.Equal(3, DestroyAlong(new Vector2(20.5f, 0.5f), 512, out _));
        Assert.Equal(0, third.Tilemap!.TileCount);
        Assert.Equal(2, DestructibleTilemap.Instances.Count(i => i.SceneObject.Name is "First" or "Third"));
    }

    /// <summary>
    /// Measures from Start with the last argument false, so low walls let the bullet pass.
    /// </summary>
    private static float Travel(Vector2 direction, float max) =>
        DestructibleTilemap.GetMaxBulletTravelDistance(Start, direction, max, WallFixture.ObstacleMask, false);

    private static int DestroyAlong(Vector2 end, int budget, out Vector3 furthest) => DestroyAlong(Start, end, budget, out furthest);

    /// <summary>
    /// Passes end - start at its full length as the direction, so the tests using it also cover
    /// directions that are not normalised.
    /// </summary>
    private static int DestroyAlong(Vector2 start, Vector2 end, int budget, out Vector3 furthest) =>
        DestructibleTilemap.TryDestroyTilesAlongWorldSegmentForAllInstances(new Vector3(start, 0f), new Vector3(end, 0f), start,
            end - start, budget, out furthest);
}
