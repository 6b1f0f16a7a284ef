/*
 * Shoots at wounded, dodging and shielded enemies and checks how they react over simulated time.
 * Tests that go through the player's sniper use ItemsFixture and its Controller; those that call
 * TakePlayerShot directly use WeaponsFixture and choose the impact point and direction themselves.
 * Each test builds its walls and enemies first, then calls StartRun, and only then shoots and
 * steps the host. The waits fall just before or after the ends of stun, roll and flash, so
 * changing those durations means changing the waits too.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;
using Zelka.Game.Tests.Enemies;
using Zelka.Game.Tests.Items;
using static EnemyController;

namespace Zelka.Game.Tests.Weapons;

[Collection("Engine statics")]
public sealed class WoundedAndShieldedEnemyTests
{
    /// <summary>
    /// The two rows give the same total damage of 2: two shots of 1, or one shot of 2. The second
    /// enemy stands 3 behind the first on the same line, so its death shows whether a shot went on
    /// through.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void AHealthEnemyStopsAPiercingShotUntilTheShotThatKillsItWhichGoesOnThrough(int playerShotDamage, int shotsToKill)
    {
        using var fixture = new ItemsFixture();
        var wounded = WeaponsFixture.Enemy<HealthEnemyController>(new Vector2(0f, 3f), configure: e => e.playerShotDamage = playerShotDamage);
        var behind = WeaponsFixture.Enemy<EnemyController>(new Vector2(0f, 6f));
        fixture.StartRun();

        // Covers only the shots that must not kill. With shotsToKill = 2 it runs once, with 1 it
        // is skipped and the first shot is already the lethal one.
        for (var shot = 1; shot < shotsToKill; shot++)
        {
            fixture.Controller.TryFireSniper(false);
            Assert.False(wounded.IsDead);
            Assert.False(behind.IsDead);
            Assert.Equal(EnemyState.Stunned, wounded.CurrentEnemyState);
            // It turned to face the shooter below it.
            Assert.Equal(180f, MathF.Abs(Mathf.DeltaAngle(0f, wounded.Transform.EulerZ)), 2);
            // Shorter than the one-second stun, so the next shot hits an enemy that is still
            // stunned.
            fixture.Host.StepSeconds(0.85f);
        }
        fixture.Controller.TryFireSniper(false);

        Assert.True(wounded.IsDead);
        Assert.True(behind.IsDead);
    }

    [Fact]
    public void AWoundedEnemyStandsAlertInPlaceOnceItsOneSecondStunEnds()
    {
        using var fixture = new WeaponsFixture();
        var wounded = WeaponsFixture.Enemy<HealthEnemyController>(new Vector2(0f, 3f));
        fixture.StartRun();

        Assert.Equal(PlayerShotResolution.DamagedStopping, wounded.TakePlayerShot(new Vector2(0f, 2.4f), Vector2.UnitY));
        // Brackets the end of the stun: still stunned at 0.95 s, over by 1.05 s.
        fixture.Host.StepSeconds(0.95f);
        Assert.Equal(EnemyState.Stunned, wounded.CurrentEnemyState);
        fixture.Host.StepSeconds(0.1f);

        Assert.Equal(EnemyState.StationaryAlert, wounded.CurrentEnemyState);
    }

    /// <summary>
    /// The full roll is 2.5 in both rows. Without a wall either side is accepted, hence the
    /// absolute value; with the wall, 0.64 of room is too little for 2.5, so the roll has to go
    /// east.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f)]
    [InlineData(true, 2.5f)]
    public void ADodgeRollEnemyShotFromTheSouthRollsTheFullDistanceSidewaysAwayFromANearWall(bool wallToTheWest, float expectedRoll)
    {
        using var fixture = new WeaponsFixture();
        // The enemy stands at x = 7; a wall face at x = 6 leaves 1 - 0.18 - 0.18 = 0.64 of room to the west.
        EnemyFixture.Room();
        if (wallToTheWest)
        {
            // The sixth character puts steel in cell x = 5, whose east face is x = 6, in rows y =
            // 0 to 9 beside the enemy at y = 5.
            WeaponsFixture.Walls(Enumerable.Repeat(".....#", 10).ToArray());
        }
        var dodger = WeaponsFixture.Enemy<DodgeRollEnemyController>(new Vector2(7f, 5f));
        fixture.StartRun();

        var roll = DodgeAfterShotFromTheSouth(fixture, dodger);

        Assert.Equal(expectedRoll, MathF.Abs(roll.X), 2);
        Assert.Equal(0f, roll.Y, 2);
        if (wallToTheWest)
        {
            Assert.True(roll.X > 0f);
        }
    }

    [Fact]
    public void WithWallsCloseOnBothSidesTheRollTakesTheRoomierSideAndTheRememberedShotStillComesAfterTheStun()
    {
        using var fixture = new WeaponsFixture();
        EnemyFixture.Room();
        // Faces at x = 6 and x = 8: rooms 0.75 - 0.36 = 0.39 west and 1.25 - 0.36 = 0.89 east.
        WeaponsFixture.Walls(Enumerable.Repeat(".....#..#", 10).ToArray());
        var dodger = WeaponsFixture.Enemy<DodgeRollEnemyController>(new Vector2(6.75f, 5f));
        var shots = new List<float>();
        dodger.EnemyFireAnimationRequested += () => shots.Add(Time.GameTime);
        fixture.StartRun();
        // Taken before the helper is called, because the helper itself advances the clock by 0.3 s
        // and the delay is measured from the hit.
        var shotAt = Time.GameTime;

        var roll = DodgeAfterShotFromTheSouth(fixture, dodger);
        // Neither side has room for the full 2.5, so the roll is cut to the 0.89 available in the
        // east.
        Assert.Equal(0.89f, roll.X, 2);
        Assert.Empty(shots);
        Assert.True(fixture.Host.StepUntil(() => shots.Count > 0, 120));

        // The stun lasts 1 s; the locked shot follows after its spot delay.
        Assert.InRange(shots[0] - shotAt, 1.2f, 1.3f);
    }

    [Fact]
    public void TheRememberedShotBreaksTheBreakableWallsOnItsLineThenTheEnemyStandsWatch()
    {
        using var fixture = new WeaponsFixture();
        // Rows are listed from the top, so the three breakable ones are y = 5, 4 and 3, between
        // the enemy at y = 7.5 and the shot's origin at y = 0.5.
        var walls = WeaponsFixture.Walls(
            "...........",
            "...........",
            "...........",
            "+++++++++++",
            "+++++++++++",
            "+++++++++++",
            "...........",
            "...........",
            "...........");
        var dodger = WeaponsFixture.Enemy<DodgeRollEnemyController>(new Vector2(5.5f, 7.5f));
        var strikeLine = dodger.Transform.Find("Strike Line")!.SceneObject;
        fixture.StartRun();

        dodger.TakePlayerShot(new Vector2(5.5f, 7f), Vector2.UnitY, new Vector2(5.5f, 0.5f));
        // The strike line becoming active marks the moment the remembered shot is fired, so the
        // walls are checked right after it.
        Assert.True(fixture.Host.StepUntil(() => strikeLine.ActiveSelf, 120));

        // From either side of its roll the line to (5.5, 0.5) crosses each breakable row.
        var rollX = dodger.WorldPosition2D.X;
        for (var y = 3; y <= 5; y++)
        {
            // Finds the column where the line from (5.5, 0.5) to the enemy at y = 7.5 crosses the
            // middle of row y. If the enemy ended at x = 8, row 3 gives 5.5 + 2.5 * 3 / 7 = 6.57,
            // cell 6, and row 5 gives 7.29, cell 7.
            var lineX = (int)MathF.Floor(5.5f + (rollX - 5.5f) * (y + 0.5f - 0.5f) / 7f);
            Assert.False(walls.HasTile(new Vector3Int(lineX, y, 0)), $"tile ({lineX}, {y})");
        }
        // The ends of the middle row stay, which shows that the shot cleared its line and not the
        // whole band.
        Assert.True(walls.HasTile(new Vector3Int(0, 4, 0)));
        Assert.True(walls.HasTile(new Vector3Int(10, 4, 0)));
        Assert.Equal(EnemyState.Stunned, dodger.CurrentEnemyState);
        fixture.Host.StepSeconds(0.9f);
        Assert.Equal(EnemyState.StationaryWatch, dodger.CurrentEnemyState);
    }

    [Theory]
    [InlineData(0f, -1f, true)]
    [InlineData(1f, 0f, false)]
    public void AShieldStopsTheShotFromTheFrontWithAWhiteFlashButNotFromTheSide(float facingX, float facingY, bool blocked)
    {
        // Without the shot's noise, which would send the enemy off to look at once.
        using var fixture = new ItemsFixture(c =>
        {
            c.enableShotOriginNoiseAttraction = false;
            c.enableShotPathNoiseAttraction = false;
            c.enableShotEndpointNoiseAttraction = false;
        });
        var enemy = WeaponsFixture.Enemy<EnemyController>(new Vector2(0f, 8f),
            parent => EnemyVariantSetup.BuildShieldEnemy(parent, EnemyVariantSetup.WeaponSounds.None));
        var sprite = enemy.GetComponentInChildren<EnemyShieldHitbox>()!.shieldSpriteRenderer!;
        // Read before the shot, since the flash changes the renderer's colour and the final checks
        // compare against this value.
        var idle = sprite.Color;
        fixture.StartRun();
        enemy.FaceDirectionImmediate(new Vector2(facingX, facingY));
        fixture.Host.Step();

        fixture.Controller.TryFireSniper(false);
        // Lands inside the first 0.15 s flash. With the 0.45 s further down, 0.5 s have passed,
        // just beyond the 0.45 s that three flashes take.
        fixture.Host.StepSeconds(0.05f);

        Assert.Equal(!blocked, enemy.IsDead);
        if (!blocked)
        {
            return;
        }
        Assert.Equal(EnemyState.StationaryWatch, enemy.CurrentEnemyState);
        Assert.True(sprite.Color.R > idle.R + 0.3f, "the shield flashes toward white");
        // Three flashes of 0.15 s each, back to the idle colour.
        fixture.Host.StepSeconds(0.45f);
        Assert.Equal(idle.R, sprite.Color.R, 4);
        Assert.Equal(idle.A, sprite.Color.A, 4);
    }

    /// <summary>
    /// Hits the dodger 0.4 below its centre with a shot travelling up from 4 further south, and
    /// returns how far it has moved 0.3 s later. A sideways roll therefore shows in X, with Y near
    /// zero. The wait outlasts the roll but not the stun.
    /// </summary>
    private static Vector2 DodgeAfterShotFromTheSouth(WeaponsFixture fixture, DodgeRollEnemyController dodger)
    {
        var start = dodger.WorldPosition2D;
        var impact = start - new Vector2(0f, 0.4f);
        Assert.Equal(PlayerShotResolution.DamagedStopping, dodger.TakePlayerShot(impact, Vector2.UnitY, impact - new Vector2(0f, 4f)));
        // The roll lasts 0.22 s of fixed steps; the enemy stays stunned throughout.
        fixture.Host.StepSeconds(0.3f);
        Assert.Equal(EnemyState.Stunned, dodger.CurrentEnemyState);
        return dodger.WorldPosition2D - start;
    }
}
