/*
 * Fires the sniper at tilemap walls and enemies and checks where the shot ends, which tiles break,
 * who hears it and in which order those steps happen. Walls builds one column of tiles above the
 * shooter, and NoiseEnemy places a listener that records each alert. The tests then call
 * TryFireSniper directly and read the tiles, the position of the ShotDisc object and the recorded
 * alerts or trace.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class ShotWallsAndNoiseTests
{
    private static readonly Tile s_steel = new("Walls_1");
    private static readonly Tile s_breakable = new("Walls_3");

    [Fact]
    public void ASteelWallAtFiveStopsTheShotBreaksOnlyTilesBeforeItAndDrawsNearbyEnemiesToTheShooter()
    {
        // With the noise of the shot's origin and path switched off, the alert that remains
        // depends on the impact. The wall is hit at (0.5, 5), about 3.6 units from the near enemy
        // and 9.9 from the far one.
        using var fixture = new ItemsFixture(c =>
        {
            c.enableShotOriginNoiseAttraction = false;
            c.enableShotPathNoiseAttraction = false;
        });
        // The middle of column 0, where Walls puts its tiles, so the shot going up meets each of
        // them squarely.
        fixture.Player.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var walls = Walls(("+", 6), ("#", 5), ("+", 2));
        var near = NoiseEnemy(new Vector2(3.5f, 3f));
        var far = NoiseEnemy(new Vector2(9f, 0f));
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        Assert.Null(walls.GetTile(new Vector3Int(0, 2, 0)));
        Assert.NotNull(walls.GetTile(new Vector3Int(0, 5, 0)));
        Assert.NotNull(walls.GetTile(new Vector3Int(0, 6, 0)));
        var disc = SceneObject.Find("ShotDisc")!;
        Assert.Equal(5f, disc.Transform.Position.Y, 3);
        // The enemy hears the impact but is sent to the shooter's position, not to the wall, and
        // is alerted just once.
        Assert.Equal([new Vector2(0.5f, 0f)], near.AlertPoints);
        Assert.Empty(far.AlertPoints);
    }

    [Fact]
    public void AStoppingEnemyEndsTheShotAndOnlyTheTilesBeforeItBreak()
    {
        using var fixture = new ItemsFixture();
        fixture.Player.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var walls = Walls(("+", 6), ("+", 2));
        fixture.Enemy("Boss", new Vector2(0.5f, 4.5f), answer: PlayerShotResolution.DamagedStopping);
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        Assert.Null(walls.GetTile(new Vector3Int(0, 2, 0)));
        Assert.NotNull(walls.GetTile(new Vector3Int(0, 6, 0)));
        // The shot ends at the near edge of the body: centre 4.5 minus the radius 0.3.
        Assert.Equal(4.2f, SceneObject.Find("ShotDisc")!.Transform.Position.Y, 3);
    }

    [Fact]
    public void AShotWithOnlyBreakableWallsShowsItsDiscAtTheFurthestBrokenTile()
    {
        using var fixture = new ItemsFixture();
        fixture.Player.Transform.Position = new Vector3(0.5f, 0f, 0f);
        // The farther cell is listed first, so the result can't rest on the order in which tiles
        // were added.
        var walls = Walls(("+", 7), ("+", 3));
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        Assert.Null(walls.GetTile(new Vector3Int(0, 3, 0)));
        Assert.Null(walls.GetTile(new Vector3Int(0, 7, 0)));
        // With nothing to stop the shot, the disc goes to the middle of the last broken cell,
        // which spans 7 to 8.
        Assert.Equal(7.5f, SceneObject.Find("ShotDisc")!.Transform.Position.Y, 3);
    }

    [Fact]
    public void AKillingShotRaisesItsEventsAfterPlayerShotAndBeforeNoiseWallsAndTracer()
    {
        using var fixture = new ItemsFixture();
        fixture.Player.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var trace = fixture.Trace;
        foreach (var value in new[] { GameEvent.PlayerItemUseStarted, GameEvent.PlayerShot, GameEvent.EnemyDied })
        {
            // The fixture records events in its own list, so they are also written to the trace
            // here, where they can be ordered against noise, walls and tracer.
            GameEventBus<GameEvent>.Listen(value, _ => trace.Add(value.ToString()));
        }
        var walls = Walls(("+", 6));
        // Subscribed after Walls has placed its tiles, so only changes made by the shot are noted.
        walls.TileChanged += (_, _) => trace.Add("wall");
        // Wraps the normal effect template to note the moment the controller creates the tracer.
        Templates.Register("TracedShotEffect", parent =>
        {
            trace.Add("tracer");
            return Templates.Instantiate(PlayerItemsSetup.ShotEffectTemplateName, parent)!;
        });
        fixture.Controller.shotEffectPrefab = "TracedShotEffect";
        // Built from the real enemy template, since the fixture's test enemy only returns a fixed
        // answer and would not die.
        var victim = Templates.Build(() => EnemyTemplate.Build(null));
        victim.Transform.Position = new Vector3(0.5f, 3f, 0f);
        var listener = NoiseEnemy(new Vector2(4f, 1f));
        listener.Trace = trace;
        fixture.StartRun();

        fixture.Controller.TryFireSniper(false);

        Assert.True(victim.GetComponent<EnemyController>()!.IsDead);
        var firstNoise = trace.IndexOf("noise");
        Assert.Equal(["PlayerItemUseStarted", "PlayerShot", "EnemyDied"], trace.Take(3));
        // IndexOf gives -1 for a missing entry, so each of these comparisons also fails if its
        // later step never happened.
        Assert.True(firstNoise > trace.IndexOf("EnemyDied"));
        Assert.True(trace.IndexOf("wall") > firstNoise);
        Assert.True(trace.IndexOf("tracer") > trace.IndexOf("wall"));
    }

    /// <summary>
    /// Builds a wall in column 0 from pairs of tile mark and row: "#" is steel and any other mark
    /// is breakable.
    /// </summary>
    private static Tilemap Walls(params (string Tile, int Y)[] cells)
    {
        var grid = new SceneObject("Walls Grid");
        grid.AddComponent<Grid>();
        var obj = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = obj.AddComponent<Tilemap>();
        foreach (var (tile, y) in cells)
        {
            tilemap.SetTile(new Vector3Int(0, y, 0), tile == "#" ? s_steel : s_breakable);
        }
        obj.AddComponent<TilemapCollider2D>();
        obj.AddComponent<DestructibleTilemap>();
        return tilemap;
    }

    private static RecordingNoiseEnemy NoiseEnemy(Vector2 position)
    {
        var root = Templates.Build(() => EnemyTemplate.Build<RecordingNoiseEnemy>(null));
        root.Transform.Position = new Vector3(position, 0f);
        // The enemy is moved after its template was built, so the physics world is synchronized
        // before a noise or shot query looks for it.
        Physics2D.SyncTransforms();
        return root.GetComponent<RecordingNoiseEnemy>()!;
    }

    internal sealed class RecordingNoiseEnemy : EnemyController
    {
        public List<Vector2> AlertPoints { get; } = new();

        public List<string>? Trace { get; set; }

        /// <summary>
        /// Notes the alert and then passes it on, so the enemy still reacts as usual. Trace stays
        /// null in tests that don't check the order.
        /// </summary>
        public override bool AlertToPosition(Vector2 alertWorldPosition)
        {
            AlertPoints.Add(alertWorldPosition);
            Trace?.Add("noise");
            return base.AlertToPosition(alertWorldPosition);
        }
    }
}
