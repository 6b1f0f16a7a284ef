/*
 * Checks what a landed sensor bomb does: sound its alarm, enlarge the shot hitbox of enemies in
 * its circle, and return to the player when interact is held. Land throws a bomb and hands back
 * its beacon; Collect holds the key long enough to pick one up. Level pickups go through the same
 * hold, with CheckpointSession deciding by id whether they grant a bomb and PlayerTutorialGate
 * changing what is allowed. The tests often clear the recorded events just before the step under
 * test, so that the assertions see only its own.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

namespace Zelka.Game.Tests.Throws;

[Collection("Engine statics")]
public sealed class SensorBombBeaconTests
{
    [Fact]
    public void TheAlarmPlaysWhileAnEnemyIsInsideAndFadesToSilenceAfterItDies()
    {
        using var fixture = new ThrowsFixture();
        // The enemy is 1.5 units from the landing point, which is inside the beacon's circle.
        var enemy = ThrowsFixture.Enemy(new Vector2(5.5f, 0f));
        fixture.StartRun();
        var beacon = Land(fixture, new Vector2(4f, 0f));

        fixture.Host.Step(3);
        var loop = beacon.EnemyInsideLoopSource;
        Assert.NotNull(loop);
        Assert.True(loop.IsPlaying);
        Assert.True(loop.Loop);
        Assert.Equal(1f, loop.SpatialBlend);
        fixture.Host.StepSeconds(0.2f);
        // The loop fades in to 0.82, not to 1; the fade-out below starts from this value.
        Assert.Equal(0.82f, loop.Volume, 3);

        enemy.Die();
        fixture.Host.Step();
        Assert.Equal(0, beacon.EnemyInsideCount);
        // 0.82 at 1 per 0.14 s: silent and stopped within about 0.115 s.
        fixture.Host.StepSeconds(0.08f);
        Assert.True(loop.IsPlaying);
        // Together the two waits last 0.14 s, enough to take off a full 1.0 of volume and so more
        // than the 0.82 there was.
        fixture.Host.StepSeconds(0.06f);
        Assert.False(loop.IsPlaying);
        Assert.Equal(0f, loop.Volume);
    }

    [Fact]
    public void EachBeaconPushesItsOwnBoostAndTheEnemyKeepsItUntilBothHaveLetGo()
    {
        using var fixture = new ThrowsFixture();
        var enemy = ThrowsFixture.Enemy(new Vector2(4f, 1.5f));
        // The radius is read before any beacon exists, as the base for the factor of 2.25.
        var baseRadius = enemy.PlayerShotHitboxRadius;
        fixture.StartRun();
        var first = Land(fixture, new Vector2(4f, 0f));
        // The wait lets the throw cooldown run out; a second throw made too early would be refused
        // and Land would fail.
        fixture.Host.StepSeconds(1.3f);
        var second = Land(fixture, new Vector2(4f, 3f));
        fixture.Host.Step();
        Assert.Equal(1, first.EnemyInsideCount);
        Assert.Equal(1, second.EnemyInsideCount);
        // Both beacons count the enemy, but the factor applies once: 2.25 times the base, not 2.25
        // squared.
        Assert.Equal(baseRadius * 2.25f, enemy.playerShotHitbox!.Radius, 4);

        // Out of the first circle, still in the second: boosted once, not twice.
        enemy.Transform.Position = new Vector3(4f, 4f, 0f);
        fixture.Host.Step();
        Assert.Equal(0, first.EnemyInsideCount);
        Assert.Equal(baseRadius * 2.25f, enemy.playerShotHitbox!.Radius, 4);

        enemy.Transform.Position = new Vector3(12f, 12f, 0f);
        fixture.Host.Step();
        Assert.Equal(baseRadius, enemy.playerShotHitbox!.Radius, 4);
    }

    [Fact]
    public void ABeaconThatIsDestroyedPopsItsBoost()
    {
        using var fixture = new ThrowsFixture();
        var enemy = ThrowsFixture.Enemy(new Vector2(4f, 1.5f));
        var baseRadius = enemy.PlayerShotHitboxRadius;
        fixture.StartRun();
        var beacon = Land(fixture, new Vector2(4f, 0f));
        fixture.Host.Step();
        Assert.Equal(baseRadius * 2.25f, enemy.playerShotHitbox!.Radius, 4);

        // The enemy has not moved and is still within 1.5 units, so the radius can only return to
        // its base because the beacon lets go when it is destroyed.
        EngineObject.Destroy(beacon.SceneObject);
        fixture.Host.Step();
        Assert.Equal(baseRadius, enemy.playerShotHitbox!.Radius, 4);
    }

    [Fact]
    public void HoldingInteractShrinksTheRingOverFiftyFiveHundredthsThenTheBombComesBackAndIsAnnounced()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        var beacon = Land(fixture, new Vector2(1.5f, 0f));
        var ring = beacon.ringVisual!;
        // Drops the events of the throw, so that the exact list asserted below holds only the
        // recovery.
        fixture.Events.Clear();

        fixture.Input.SetKey(Zelka.Engine.Input.Key.E, true);
        fixture.Host.StepSeconds(0.3f);
        Assert.True(beacon.IsRecovering);
        // The ring shrinks evenly: after 0.3 of 0.55 s it stands at 1 - 0.3 / 0.55, about 0.45.
        Assert.InRange(ring.RecycleShrink01, 0.4f, 0.5f);

        fixture.Host.StepSeconds(0.3f);
        Assert.Equal(0f, ring.RecycleShrink01);
        // At 0.6 s the ring is fully closed but the bomb is not yet back: the return takes more
        // time after the shrink.
        Assert.Empty(fixture.Of(GameEvent.SensorBombCollected));

        fixture.Host.StepSeconds(0.8f);
        Assert.False(beacon.IsAlive());
        Assert.Empty(fixture.PlacedBombs());
        // The run starts with three bombs; the throw left two and the recovery restores the third.
        Assert.Equal(3, fixture.Controller.sensorBombCount);
        // The count changes before the collection is announced, so a listener to the second event
        // already finds the new number.
        Assert.Equal([GameEvent.PlayerItemInventoryChanged, GameEvent.SensorBombCollected], fixture.Events.Select(e => e.Event));
        Assert.Equal([(int)PlayerItemId.SensorBomb, 3], fixture.Events[0].Args);
    }

    [Fact]
    public void ReleasingInteractBeforeTheEndRestoresTheRingAndTheNextPressStartsOver()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        var beacon = Land(fixture, new Vector2(1.5f, 0f));
        var ring = beacon.ringVisual!;

        fixture.Input.SetKey(Zelka.Engine.Input.Key.E, true);
        // 0.5 s is just short of the 0.55 s shrink, so nearly all progress is lost on release.
        fixture.Host.StepSeconds(0.5f);
        fixture.Input.SetKey(Zelka.Engine.Input.Key.E, false);
        fixture.Host.Step();
        Assert.False(beacon.IsRecovering);
        Assert.Equal(1f, ring.RecycleShrink01);

        fixture.Input.SetKey(Zelka.Engine.Input.Key.E, true);
        fixture.Host.StepSeconds(0.3f);
        // The same range as after a first hold of 0.3 s. Had the earlier 0.5 s been kept, the ring
        // would already be at 0.
        Assert.InRange(ring.RecycleShrink01, 0.4f, 0.5f);
    }

    [Fact]
    public void WithThreeBombsCarriedTheRingIsNotHighlightedThePromptIsNotOfferedAndInteractDoesNothing()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        var beacon = Land(fixture, new Vector2(1.5f, 0f));
        fixture.Host.Step();
        // One bomb was thrown, so two are carried and there is room for this one.
        Assert.True(fixture.Controller.EvaluateSensorBombRecycleUiPromptEligible());
        Assert.True(beacon.ringVisual!.ShownRadius >= 0.4f);

        fixture.Controller.sensorBombCount = 3;
        fixture.Host.StepSeconds(0.5f);
        Assert.False(fixture.Controller.EvaluateSensorBombRecycleUiPromptEligible());
        // With no room left the ring settles back to 0.4, its size without the highlight.
        Assert.Equal(0.4f, beacon.ringVisual!.ShownRadius, 3);
        fixture.Input.SetKey(Zelka.Engine.Input.Key.E, true);
        // As long as Collect holds the key, so a recovery would have finished by now.
        fixture.Host.StepSeconds(1.5f);
        Assert.True(beacon.IsAlive());
        Assert.False(beacon.IsRecovering);
        Assert.Equal(3, fixture.Controller.sensorBombCount);
    }

    [Fact]
    public void ALevelPickupGrantsOncePerIdUntilTheNextFreshLoadExceptInTheCollectTutorial()
    {
        using var fixture = new ThrowsFixture();
        fixture.StartRun();
        // Starts below the limit of three, so that a grant can show in the count.
        fixture.Controller.sensorBombCount = 1;
        var pickup = ThrowsFixture.LevelPickup(new Vector2(1f, 0f), "P_03b");
        fixture.Host.Step();
        // A level pickup is listed among the placed bombs just like a thrown one.
        Assert.Single(fixture.PlacedBombs());

        Collect(fixture);
        Assert.False(pickup.IsAlive());
        Assert.Equal(2, fixture.Controller.sensorBombCount);
        Assert.Single(fixture.Of(GameEvent.SensorBombCollected));

        // The same pickup after a checkpoint reload: it goes, but grants nothing.
        var again = ThrowsFixture.LevelPickup(new Vector2(1f, 0f), "P_03b");
        fixture.Host.Step();
        fixture.Events.Clear();
        Collect(fixture);
        Assert.False(again.IsAlive());
        Assert.Equal(2, fixture.Controller.sensorBombCount);
        Assert.Empty(fixture.Events);

        // In the collect tutorial it grants anyway, even without the capability.
        fixture.Controller.ApplyLdtkPlayerLoadout(true, false);
        PlayerTutorialGate.BeginCollectSensorBombTutorial();
        ThrowsFixture.LevelPickup(new Vector2(1f, 0f), "P_03b");
        fixture.Host.Step();
        fixture.Events.Clear();
        Collect(fixture);
        // One, not three: the two bombs carried before were gone once the new loadout applied, so
        // this one is the tutorial's grant.
        Assert.Equal(1, fixture.Controller.sensorBombCount);
        Assert.Single(fixture.Of(GameEvent.SensorBombCollected));

        CheckpointSession.ResetTransientSensorBombPickupProgressForFreshSceneLoad();
        // The id was used up above; it can be claimed again only because the reset cleared it.
        Assert.True(CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant("P_03b"));
    }

    [Fact]
    public void TheTutorialRunsCollectThenThrowAndTheGateRefusesSilentlyMeanwhile()
    {
        using var fixture = new ThrowsFixture();
        // The loadout withholds the sensor bomb, so the pickup below is the only source of one.
        fixture.Controller.ApplyLdtkPlayerLoadout(true, false);
        fixture.StartRun(selectSensorBomb: false);
        ThrowsFixture.LevelPickup(new Vector2(1f, 0f), "P_03a");
        fixture.Host.Step();

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialSensorBombCollect);
        PlayerTutorialGate.BeginCollectSensorBombTutorial();
        fixture.Events.Clear();
        fixture.Click();
        Assert.Empty(fixture.Events);
        // The level gave no bomb yet: the touch gesture reports that before the gate is asked.
        Assert.False(fixture.Controller.TryBeginMobileSensorThrowGesture(fixture.ScreenOf(Vector2.Zero), 120f, 150f));
        // The second argument is the reason. It is Empty here, where the player has not been given
        // the bomb, unlike NoAmmo for one who has it but carries none.
        Assert.Equal((int)PlayerItemUseBlockReason.Empty, fixture.Of(GameEvent.PlayerItemUseBlocked).Single().Args[1]);
        fixture.Events.Clear();

        Collect(fixture);
        Assert.Equal([GameEvent.PlayerItemInventoryChanged, GameEvent.SensorBombCollected], fixture.Events.Select(e => e.Event));
        PlayerTutorialGate.EndCollectSensorBombTutorial();

        GameEventBus<GameEvent>.Dispatch(GameEvent.TutorialSensorBombUse);
        PlayerTutorialGate.BeginUseSensorBombTutorial();
        Assert.Equal(1, fixture.Controller.sensorBombCount);
        fixture.Events.Clear();
        fixture.Click(); // the gun is refused without a word
        Assert.Empty(fixture.Events);

        // The gate now lets only the bomb through, so it has to be selected before the throw.
        fixture.Controller.SelectItem(2);
        fixture.ThrowAt(new Vector2(-3f, 2f));
        fixture.Host.StepSeconds(0.6f);
        Assert.Single(fixture.Of(GameEvent.SensorBombDeployed));
        Assert.Equal(0, fixture.Controller.sensorBombCount);
    }

    /// <summary>
    /// Throws a bomb and returns its beacon once it has landed. The bomb must be selected, the
    /// cooldown over and the spot free of walls; otherwise the count assertion fails here rather
    /// than later in the test. The new beacon is taken from the end of the list, so this relies on
    /// bombs being listed in landing order.
    /// </summary>
    private static SensorBombBeacon Land(ThrowsFixture fixture, Vector2 at)
    {
        var before = fixture.PlacedBombs().Count;
        fixture.ThrowAt(at);
        fixture.Host.StepSeconds(0.6f);
        var bombs = fixture.PlacedBombs();
        Assert.Equal(before + 1, bombs.Count);
        return bombs[^1].GetComponent<SensorBombBeacon>()!;
    }

    /// <summary>
    /// Holds interact through the ring's 0.55 s shrink and the return that follows. The release and
    /// the extra step matter when it is called again: the next call must be seen as a new press.
    /// </summary>
    private static void Collect(ThrowsFixture fixture)
    {
        fixture.Input.SetKey(Zelka.Engine.Input.Key.E, true);
        fixture.Host.StepSeconds(1.5f);
        fixture.Input.SetKey(Zelka.Engine.Input.Key.E, false);
        fixture.Host.Step();
    }
}
