/*
 * Checks the two doorbells by moving enemies in and out of their range and stepping the host.
 * Doorbell A marks an enemy with a ring that lingers and fades after it leaves; doorbell B
 * enlarges the enemy's player-shot hitbox and recolours its own range ring. Positions are set
 * directly, so a change shows only after the next step. The timed checks sit on both sides of a
 * limit, which leaves room for the fixed step length.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Shapes;
using Zelka.Game.Tests.Throws;

namespace Zelka.Game.Tests.Bells;

[Collection("Engine statics")]
public sealed class DoorbellBeaconTests
{
    [Fact]
    public void DoorbellASelectedAtTheStartIsPreviewedWithItsOwnRadiusAndLandsWhereAimedUnlisted()
    {
        using var fixture = BellsWorld.Fixture(PlayerItemId.DoorbellA);
        // The fallback is set away from 2.2, so the preview radius checked below can only pass if
        // it does not come from the fallback.
        fixture.Preview.doorbellRangeFallback = 1f;
        fixture.StartRun(selectSensorBomb: false);
        fixture.PointAt(new Vector2(3f, 2f));
        fixture.Host.Step(2);
        Assert.Equal(2.2f, fixture.Preview.rangeDisc!.Radius);

        fixture.Click();
        fixture.Host.StepSeconds(0.5f);

        var landed = SceneObject.Find("DoorbellA");
        Assert.NotNull(landed);
        Assert.NotNull(landed.GetComponent<DoorbellBeacon>());
        Assert.Equal(3f, landed.Transform.Position.X, 3);
        Assert.Equal(2f, landed.Transform.Position.Y, 3);
        Assert.Equal(2, fixture.Controller.doorbellACount);
        // A doorbell must stay out of both lists, since remote detonation works through placed
        // bombs and mines.
        Assert.Empty(fixture.Controller.PlacedSensorBombs);
        Assert.Empty(fixture.Controller.PlacedMines);
        var range = landed.GetComponent<DoorbellBeacon>()!.rangeDisc!;
        Assert.Equal(DiscType.Ring, range.Type);
        Assert.Equal(2.2f, range.Radius);
    }

    [Fact]
    public void AnEnemyWalkingThroughDoorbellAIsRingedAtOnceKeepsItHalfASecondFadesAndLosesItASecondAfterLeaving()
    {
        using var fixture = BellsWorld.Fixture();
        var enemy = ThrowsFixture.Enemy(new Vector2(20f, 0f));
        var bell = BellsWorld.DoorbellA(new Vector2(4f, 0f));
        fixture.Host.Step();
        // At x = 20 the enemy is 16 units from the bell, so it must carry no ring yet.
        Assert.Null(Indicator(enemy));

        enemy.Transform.Position = new Vector3(5f, 0f, 0f);
        fixture.Host.Step();
        var ring = Indicator(enemy)!;
        Assert.Equal(DiscType.Ring, ring.Type);
        Assert.Equal(0.55f, ring.Radius);
        Assert.Equal(DoorbellBeacon.IndicatorSortingOrder, ring.SortingOrder);
        Assert.Equal(new Color(1f, 0.04f, 0f, 1f), ring.ColorOuter);

        // From here the clock runs: full colour for 0.5 s, then a fade over another 0.5 s. At 0.45
        // s alpha is still 1, and at 0.75 s the fade is half done, so about 0.5.
        enemy.Transform.Position = new Vector3(9f, 0f, 0f);
        fixture.Host.StepSeconds(0.45f);
        Assert.Equal(1f, ring.Color.A);
        fixture.Host.StepSeconds(0.3f);
        Assert.InRange(ring.Color.A, 0.4f, 0.6f);

        // Back inside during the fade: full colour again, then the same clock once it leaves.
        enemy.Transform.Position = new Vector3(5f, 0f, 0f);
        fixture.Host.Step();
        Assert.Equal(1f, ring.Color.A);
        // Coming back must revive the existing ring rather than put a second one on the enemy.
        Assert.Same(ring, Indicator(enemy));

        // Leaving again restarts the full second: the ring is alive at 0.95 s and gone at 1.05 s.
        enemy.Transform.Position = new Vector3(9f, 0f, 0f);
        fixture.Host.StepSeconds(0.95f);
        Assert.True(ring.IsAlive());
        fixture.Host.StepSeconds(0.1f);
        Assert.False(ring.IsAlive());
        Assert.True(bell.IsAlive());
    }

    [Fact]
    public void AnEnemyKilledInsideDoorbellAKeepsAFadingRingOnItsBodyAndDestroyingTheBellRemovesTheRings()
    {
        using var fixture = BellsWorld.Fixture();
        var dead = ThrowsFixture.Enemy(new Vector2(5f, 0f));
        var living = ThrowsFixture.Enemy(new Vector2(3f, 0f));
        var bell = BellsWorld.DoorbellA(new Vector2(4f, 0f));
        fixture.Host.Step();

        // Death counts as leaving, even though the body still lies 1 unit from the bell, so the
        // hold and fade start now.
        dead.Die();
        fixture.Host.StepSeconds(0.4f);
        var ring = Indicator(dead)!;
        Assert.Equal(1f, ring.Color.A);
        // The ring hangs under the enemy's transform, so it must follow the body when that moves.
        dead.Transform.Position = new Vector3(6f, 1f, 0f);
        fixture.Host.Step();
        Assert.Equal(new Vector3(6f, 1f, 0f), ring.Transform.Position);
        fixture.Host.StepSeconds(0.35f);
        // About 0.75 s after death the ring is part way through its fade; the bounds are wide
        // because of the extra step above.
        Assert.InRange(ring.Color.A, 0.3f, 0.9f);
        fixture.Host.StepSeconds(0.4f);
        Assert.False(ring.IsAlive());

        // This enemy never left the range, so only the bell's destruction can explain its ring
        // going.
        var livingRing = Indicator(living)!;
        EngineObject.Destroy(bell.SceneObject);
        fixture.Host.Step();
        Assert.False(livingRing.IsAlive());
    }

    [Fact]
    public void AnEnemyInsideDoorbellBAndASensorBombTakesTheLargerBoostAndKeepsABoostUntilItHasLeftBoth()
    {
        using var fixture = BellsWorld.Fixture();
        var enemy = ThrowsFixture.Enemy(new Vector2(20f, 0f));
        var baseRadius = enemy.PlayerShotHitboxRadius;
        var bell = BellsWorld.DoorbellB(new Vector2(4f, 0f));
        // Set apart from the bomb's 2.25, so the result tells which boost is applied.
        bell.playerShotHitboxRadiusMultiplierWhileInside = 3f;
        var bomb = BellsWorld.SensorBomb(new Vector2(4f, 3f));
        fixture.Host.Step();

        // 1.5 units from both devices. The larger factor wins, giving 3 times the base;
        // multiplying them would give 6.75.
        enemy.Transform.Position = new Vector3(4f, 1.5f, 0f);
        fixture.Host.Step();
        Assert.Equal(baseRadius * 3f, enemy.playerShotHitbox!.Radius, 4);

        // Out of the doorbell, still by the bomb: the bomb's smaller boost is left.
        enemy.Transform.Position = new Vector3(4f, 4f, 0f);
        fixture.Host.Step();
        Assert.Equal(0, bell.EnemyInsideCount);
        Assert.Equal(1, bomb.EnemyInsideCount);
        Assert.Equal(baseRadius * 2.25f, enemy.playerShotHitbox!.Radius, 4);

        // Enter both again, then leave both within one step: no boost may be left behind.
        enemy.Transform.Position = new Vector3(4f, 1.5f, 0f);
        fixture.Host.Step();
        enemy.Transform.Position = new Vector3(20f, 0f, 0f);
        fixture.Host.Step();
        Assert.Equal(baseRadius, enemy.playerShotHitbox!.Radius, 4);
    }

    [Fact]
    public void DoorbellBMakesItsOwnRingAlertColouredExactlyWhileALivingEnemyIsInsideAndDestroyedPopsItsBoost()
    {
        using var fixture = BellsWorld.Fixture();
        var enemy = ThrowsFixture.Enemy(new Vector2(20f, 0f));
        var baseRadius = enemy.PlayerShotHitboxRadius;
        // Added to a bare object without the template, so the component has to build its ring
        // child itself, and before the first step.
        var bare = new SceneObject("Bare Doorbell B");
        bare.Transform.Position = new Vector3(4f, 0f, 0f);
        var bell = bare.AddComponent<DoorbellBBeacon>();
        var ring = bell.rangeDisc!;
        Assert.Equal(DoorbellBBeacon.RangeDiscObjectName, ring.SceneObject.Name);
        Assert.Same(bare.Transform, ring.Transform.Parent);
        Assert.Equal(DoorbellBBeacon.RangeSortingOrder, ring.SortingOrder);
        Assert.Equal(DiscType.Ring, ring.Type);
        Assert.Equal(2.2f, ring.Radius);
        Assert.Equal(bell.rangeIdleColor, ring.ColorInner);

        fixture.Host.Step();
        Assert.Equal(bell.rangeIdleColor, ring.Color);
        enemy.Transform.Position = new Vector3(5f, 0f, 0f);
        fixture.Host.Step();
        Assert.Equal(bell.rangeAlertColor, ring.Color);
        Assert.Equal(baseRadius * 2.25f, enemy.playerShotHitbox!.Radius, 4);

        // The enemy is still inside, so the bell must take its boost back as it is destroyed, or
        // the hitbox would stay enlarged.
        EngineObject.Destroy(bare);
        fixture.Host.Step();
        Assert.Equal(baseRadius, enemy.playerShotHitbox!.Radius, 4);

        // This bell is placed over an enemy already in range, which must alert it without any
        // crossing of the edge.
        var second = BellsWorld.DoorbellB(new Vector2(4f, 0f));
        fixture.Host.Step();
        Assert.Equal(second.rangeAlertColor, second.rangeDisc!.Color);
        // The body stays where it is, so the idle colour shows that the dead are not counted.
        enemy.Die();
        fixture.Host.Step();
        Assert.Equal(second.rangeIdleColor, second.rangeDisc!.Color);
    }

    /// <summary>
    /// Null when the enemy has no ring child, which the first check of the walk-through test relies
    /// on.
    /// </summary>
    private static Disc? Indicator(EnemyController enemy) =>
        enemy.Transform.Find(DoorbellBeacon.IndicatorObjectName)?.SceneObject.GetComponent<Disc>();
}
