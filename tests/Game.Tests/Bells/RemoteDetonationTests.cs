/*
 * Checks the one command that sets off the placed mines and sensor bombs together: its order, its
 * reach, what blocks it, what it does to the player, and its visual effects. Tests place
 * explosives through the controller, or throw them when the flight matters, then call the
 * detonation and look at the result. Kills, broken tiles and emptied lists are checked straight
 * after the call, while effects such as the flash, the light and the bomb's ring pulse need host
 * steps to run out. Distances are chosen around the blast radius of 2.2.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Lighting;
using Zelka.Engine.Shapes;
using Zelka.Game.Tests.Enemies;
using Zelka.Game.Tests.Throws;

namespace Zelka.Game.Tests.Bells;

[Collection("Engine statics")]
public sealed class RemoteDetonationTests
{
    /// <summary>
    /// The centre of cell (0, 6) on the unit wall grid, so distances to tile centres are easy to
    /// work out.
    /// </summary>
    private static readonly Vector2 s_blast = new(0.5f, 6.5f);

    [Fact]
    public void WithNothingPlacedADetonationIsRefusedWithMineAndNoAmmo()
    {
        using var fixture = BellsWorld.Fixture();
        fixture.StartRun(selectSensorBomb: false);

        fixture.Controller.TryDetonateAllRemoteExplosives();

        var only = Assert.Single(fixture.Events);
        Assert.Equal(GameEvent.PlayerItemUseBlocked, only.Event);
        // The refusal names the mine although the fixture starts with the sniper selected.
        Assert.Equal([(int)PlayerItemId.Mine, (int)PlayerItemUseBlockReason.NoAmmo], only.Args);
    }

    [Fact]
    public void SensorBombsBlowFromTheLastPlacedThenThrownMinesFromTheLastAndEachBombStaysForItsRingPulse()
    {
        using var fixture = BellsWorld.Fixture(PlayerItemId.Mine);
        var trace = new List<string>();
        // One enemy stands 1 unit above each explosive, and the explosives are 8 units apart. A
        // blast therefore reaches a single enemy, and the order of names in the trace is the order
        // of the blasts.
        foreach (var (name, x) in new[] { ("by bomb 1", -12f), ("by bomb 2", -4f), ("by mine 1", 4f), ("by mine 2", 12f) })
        {
            var enemy = BellsWorld.Enemy<BellsWorld.BlastEnemy>(new Vector2(x, 7f));
            enemy.SceneObject.Name = name;
            enemy.Trace = trace;
        }
        fixture.StartRun(selectSensorBomb: false);
        fixture.Controller.PlaceThrowableImmediate(PlayerItemId.SensorBomb, new(new Vector3(-12f, 6f, 0f), null));
        fixture.Controller.PlaceThrowableImmediate(PlayerItemId.SensorBomb, new(new Vector3(-4f, 6f, 0f), null));
        fixture.ThrowAt(new Vector2(4f, 6f));
        fixture.Host.StepSeconds(1.3f);
        fixture.ThrowAt(new Vector2(12f, 6f));
        fixture.Host.StepSeconds(0.5f);
        // Copied before the detonation, because the controller's list is empty afterwards and the
        // visuals are still to be checked.
        var mines = fixture.Controller.PlacedMines.Select(p => p.Visual).ToList();
        var bombs = fixture.PlacedBombs();
        Assert.Equal(2, mines.Count);
        Assert.All(mines, m => Assert.Equal("Mine", m.Name));
        // The second throw is at index 1, so the list runs from oldest to newest and the
        // detonation has to walk it backwards.
        Assert.Equal(12f, mines[1].Transform.Position.X, 2);
        Assert.Equal(2, bombs.Count);
        // Drops the events from placing and throwing, so the empty check below speaks for the
        // detonation alone.
        fixture.Events.Clear();

        fixture.Controller.TryDetonateAllRemoteExplosives();

        Assert.Equal(["by bomb 2", "by bomb 1", "by mine 2", "by mine 1"], trace);
        Assert.Empty(fixture.Controller.PlacedMines);
        Assert.Empty(fixture.Controller.PlacedSensorBombs);
        Assert.Empty(fixture.Events);
        Assert.Equal(1, fixture.Controller.mineCount);
        // Mines are gone at once, without a step. The bombs are still there at 0.1 s and gone by
        // 0.22 s, when their pulse has ended.
        Assert.All(mines, m => Assert.False(m.IsAlive()));
        fixture.Host.StepSeconds(0.1f);
        Assert.All(bombs, b => Assert.True(b.IsAlive()));
        fixture.Host.StepSeconds(0.12f);
        Assert.All(bombs, b => Assert.False(b.IsAlive()));
    }

    [Theory]
    [InlineData(PlayerItemId.Mine)]
    [InlineData(PlayerItemId.SensorBomb)]
    public void ABlastOfRadiusTwoPointTwoKillsALitEnemyButSparesOneBehindSteelAndOneOutOfReach(PlayerItemId item)
    {
        // Stand-in disc visuals: a copy of the player's own visual would spring back towards the player.
        using var fixture = BellsWorld.Fixture(configure: BellsWorld.UseDiscItemVisuals);
        // A column of steel over x from -1 to 0, between the blast at x = 0.5 and the enemy at x =
        // -1.5.
        BellsWorld.Walls((-1, 5, "Walls_1"), (-1, 6, "Walls_1"), (-1, 7, "Walls_1"));
        EnemyFixture.LevelLamp(s_blast + new Vector2(2.5f, 0f), 4f);
        var lit = BellsWorld.Enemy<BellsWorld.BlastEnemy>(s_blast + new Vector2(1.5f, 0f));
        // 2 units away and so within the radius of 2.2: only the wall can save this one. The next
        // stands in the open at 2.7.
        var behindSteel = BellsWorld.Enemy<BellsWorld.BlastEnemy>(s_blast + new Vector2(-2f, 0f));
        var outOfReach = BellsWorld.Enemy<BellsWorld.BlastEnemy>(s_blast + new Vector2(0f, 2.7f));
        fixture.StartRun(selectSensorBomb: false);
        // The lit enemy blocks a player's shot, so its death below shows that the blast does not
        // respect that protection.
        Assert.Equal(PlayerShotResolution.Blocked, lit.TakePlayerShot(lit.WorldPosition2D, Vector2.UnitY, Vector2.Zero));
        fixture.Controller.PlaceThrowableImmediate(item, new(new Vector3(s_blast, 0f), null));
        fixture.Host.Step();

        fixture.Controller.TryDetonateAllRemoteExplosives();

        Assert.True(lit.IsDead);
        Assert.False(behindSteel.IsDead);
        Assert.False(outOfReach.IsDead);
        Assert.True(lit.HasDeathHitDirection);
        // The blow points from the blast to the enemy, here straight along x.
        Assert.Equal(Vector2.UnitX, lit.DeathHitDirection);
    }

    [Fact]
    public void ABlastBreaksTheBreakableTilesInItsDiscKeepsSteelAndKillsAnEnemyBehindTheBrokenWall()
    {
        using var fixture = BellsWorld.Fixture();
        // The breakable column has its tile centres at x = 1.5, 1 unit from the blast. Rows 5 and
        // 7 are then about 1.41 away and break; rows 4 and 8 are about 2.24 away and stay.
        var walls = BellsWorld.Walls(
            (1, 4, "Walls_3"), (1, 5, "Walls_3"), (1, 6, "Walls_3"), (1, 7, "Walls_3"), (1, 8, "Walls_3"),
            (-1, 6, "Walls_1"), (0, 4, "Walls_2"));
        // 2 units out, behind row 6 of the column. A wall that this same blast breaks gives no
        // cover, unlike steel.
        var enemy = BellsWorld.Enemy<BellsWorld.BlastEnemy>(s_blast + new Vector2(2f, 0f));
        fixture.StartRun(selectSensorBomb: false);
        fixture.Controller.PlaceThrowableImmediate(PlayerItemId.Mine, new(new Vector3(s_blast, 0f), null));

        fixture.Controller.TryDetonateAllRemoteExplosives();

        Assert.True(enemy.IsDead);
        foreach (var y in new[] { 5, 6, 7 })
        {
            Assert.Null(walls.GetTile(new Vector3Int(1, y, 0)));
        }
        // (1.5, 4.5) and (1.5, 8.5) lie just outside the radius.
        Assert.NotNull(walls.GetTile(new Vector3Int(1, 4, 0)));
        Assert.NotNull(walls.GetTile(new Vector3Int(1, 8, 0)));
        // These two have their centres 1 and 2 units from the blast, within reach, so it is the
        // kind of tile that keeps them.
        Assert.NotNull(walls.GetTile(new Vector3Int(-1, 6, 0)));
        Assert.NotNull(walls.GetTile(new Vector3Int(0, 4, 0)));
    }

    [Fact]
    public void ThePlayerInsideTwoBlastsOfOneDetonationBleedsAndDiesOnce()
    {
        using var fixture = BellsWorld.Fixture();
        var blood = new SceneObject("Blood").AddComponent<BloodSplatterSystem>();
        // One bleeding leaves 4 stains, so a second one would show up as 8.
        blood.defaultCount = 4;
        blood.defaultSpawnDuration = 0.05f;
        var hits = 0;
        var gameOvers = 0;
        // Kept in variables because the bus is static: the same delegates must be removed in the
        // finally block, or they would go on listening in later tests.
        GameEventHandler onHit = _ => hits++;
        GameEventHandler onGameOver = _ => gameOvers++;
        GameEventBus<GameEvent>.Listen(GameEvent.PlayerHit, onHit);
        GameEventBus<GameEvent>.Listen(GameEvent.GameOver, onGameOver);
        try
        {
            fixture.StartRun(selectSensorBomb: false);
            fixture.Controller.PlaceThrowableImmediate(PlayerItemId.Mine, new(new Vector3(1.5f, 0f, 0f), null));
            fixture.Controller.PlaceThrowableImmediate(PlayerItemId.Mine, new(new Vector3(-1.5f, 0f, 0f), null));

            fixture.Controller.TryDetonateAllRemoteExplosives();
            // Long enough for the stains to be placed and for a repeated hit or game over to show.
            fixture.Host.StepSeconds(1f);

            Assert.Equal(1, hits);
            Assert.Equal(1, gameOvers);
            Assert.Equal(4, blood.PlacedStains.Count);
            // Thrown away from the last mine placed, which blew first.
            Assert.True(fixture.Player.Transform.Position.X > 0.2f);
            Assert.False(fixture.Controller.IsDeployCursorModeActive);
        }
        finally
        {
            GameEventBus<GameEvent>.Remove(GameEvent.PlayerHit, onHit);
            GameEventBus<GameEvent>.Remove(GameEvent.GameOver, onGameOver);
        }
    }

    [Fact]
    public void ASensorBombsBlastOpensAFadingFlashDiscAndFlashesItsLightFromFullIntensityToNothingInASecond()
    {
        using var fixture = BellsWorld.Fixture(configure: BellsWorld.UseDiscItemVisuals);
        fixture.StartRun(selectSensorBomb: false);
        fixture.Controller.PlaceThrowableImmediate(PlayerItemId.SensorBomb, new(new Vector3(4f, 6f, 0f), null));

        fixture.Controller.TryDetonateAllRemoteExplosives();

        var flash = SceneObject.Find(PlayerEnemyRayController.MineExplosionVisualName)!.GetComponent<Disc>()!;
        Assert.Equal(new Vector3(4f, 6f, 0f), flash.Transform.Position);
        // Checked before any step: the disc opens from radius 0 and starts at alpha 0.75.
        Assert.Equal(0f, flash.Radius);
        Assert.Equal(new Color(1f, 0f, 0f, 0.75f), flash.ColorInner);
        var light = SceneObject.Find(RemoteExplosivesSetup.SensorBombExplodeLightTemplateName)!.GetComponent<Light2D>()!;
        Assert.Equal(new Vector3(4f, 6f, 0f), light.Transform.Position);
        Assert.Equal(1f, light.Color.A);

        // At 0.1 s the disc is part open and part faded; by 0.25 s it is gone.
        fixture.Host.StepSeconds(0.1f);
        Assert.InRange(flash.Radius, 0.5f, 2.1f);
        Assert.InRange(flash.Color.A, 0.05f, 0.7f);
        // Both ends of the disc's colour must fade together.
        Assert.Equal(flash.Color, flash.ColorEnd);
        fixture.Host.StepSeconds(0.15f);
        Assert.False(flash.IsAlive());

        // Brings the light to 0.5 s, half of its second, so alpha is about 0.5. The last step
        // takes it to 1.05 s, past its end.
        fixture.Host.StepSeconds(0.25f);
        Assert.InRange(light.Color.A, 0.4f, 0.6f);
        fixture.Host.StepSeconds(0.55f);
        Assert.False(light.IsAlive());
    }

    [Fact]
    public void AFlashWithoutADiscStaysForTheFlashDuration()
    {
        using var fixture = BellsWorld.Fixture();
        fixture.StartRun(selectSensorBomb: false);
        fixture.Controller.PlaceThrowableImmediate(PlayerItemId.Mine, new(new Vector3(4f, 6f, 0f), null));

        fixture.Controller.TryDetonateAllRemoteExplosives();

        var flash = SceneObject.Find(PlayerEnemyRayController.MineExplosionVisualName)!;
        // Inactive children are searched too, so a hidden disc cannot pass for none.
        Assert.Null(flash.GetComponentInChildren<Disc>(includeInactive: true));
        // A mine leaves no sensor bomb light behind.
        Assert.Null(SceneObject.Find(RemoteExplosivesSetup.SensorBombExplodeLightTemplateName));
        // With no disc to animate the object still lives for a set time: present at 0.18 s, gone
        // at 0.26 s.
        fixture.Host.StepSeconds(0.18f);
        Assert.True(flash.IsAlive());
        fixture.Host.StepSeconds(0.08f);
        Assert.False(flash.IsAlive());
    }

    [Fact]
    public void DestroyingTheControllerMidBlastRemovesTheFlashAndTheLightQuietly()
    {
        using var fixture = BellsWorld.Fixture(configure: BellsWorld.UseDiscItemVisuals);
        fixture.StartRun(selectSensorBomb: false);
        fixture.Controller.PlaceThrowableImmediate(PlayerItemId.SensorBomb, new(new Vector3(4f, 6f, 0f), null));
        using var capture = Log.Capture();
        fixture.Controller.TryDetonateAllRemoteExplosives();
        // At 0.05 s both effects are still running, so their removal below comes from the
        // destroyed player and not from their own end.
        fixture.Host.StepSeconds(0.05f);
        var flash = SceneObject.Find(PlayerEnemyRayController.MineExplosionVisualName)!;
        var light = SceneObject.Find(RemoteExplosivesSetup.SensorBombExplodeLightTemplateName)!;

        EngineObject.Destroy(fixture.Player);
        fixture.Host.Step(2);

        Assert.False(flash.IsAlive());
        Assert.False(light.IsAlive());
        // Effects cut short must not log a warning or an error; the capture began before the
        // detonation, so it covers the blast as well.
        Assert.DoesNotContain(capture.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }
}
