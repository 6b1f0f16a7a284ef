/*
 * Checks how an enemy's model shows shots, wounds, reloads, locomotion, game over and death. Tests
 * build an enemy in the fixture's room, start the run, send requests through the enemy or its
 * animation controller, step the host, and read the active action, the input weights or a bone
 * angle. Enemy set-up must happen in the configure callback, before StartRun announces the game
 * start and steps one frame. An active action of -1 means that no action is playing and locomotion
 * has the body.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Rendering;
using Zelka.Game.Tests.Enemies;
using Zelka.Engine.Shapes;
using static Zelka.Game.Tests.Animation.EnemyAnimationFixture;

namespace Zelka.Game.Tests.Animation;

[Collection("Engine statics")]
public sealed class EnemyCharacterAnimationControllerTests
{
    // The stand clip nods the head.
    private const string Head = "root/root.x/spine_01.x/spine_02.x/head.x";

    /// <summary>
    /// The second value is the time the pose should last: 0.3 s at speed 1.5 gives 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f)]
    // 0.09 s at speed 1.5 would be 0.06 s: the 0.08 s minimum holds it longer.
    [InlineData(0.09f, 0.08f)]
    public void AFireRequestShowsTheShotPoseForItsClipTimeThenStandsAgain(float clipLength, float poseSeconds)
    {
        using var fixture = new EnemyAnimationFixture();
        // The callback runs after the fixture has added the animation set-up, so the controller is
        // already there to receive the clip.
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f), e =>
            e.GetComponent<EnemyCharacterAnimationController>()!.shotClip = Clip("shot", clipLength));
        fixture.StartRun();
        var animation = AnimationOf(enemy);

        enemy.RequestEnemyFireAnimation();
        // No step lies between the request and these checks: the request itself must switch the
        // action and the weights, without a fade.
        Assert.Equal(EnemyCharacterAnimationController.ShotInput, animation.ActiveActionInput);
        Assert.Equal(1f, animation.GetWeight(EnemyCharacterAnimationController.ShotInput));
        Assert.Equal(0f, animation.GetWeight(EnemyCharacterAnimationController.StandInput));

        // The two waits bracket the end of the pose. For 0.2 s, the shot must still show at 0.16 s
        // and be gone at 0.24 s.
        fixture.Host.StepSeconds(poseSeconds - 0.04f);
        Assert.Equal(EnemyCharacterAnimationController.ShotInput, animation.ActiveActionInput);
        fixture.Host.StepSeconds(0.08f);
        Assert.Equal(-1, animation.ActiveActionInput);
        Assert.Equal(1f, animation.GetWeight(EnemyCharacterAnimationController.StandInput));
        Assert.Equal(0f, animation.GetWeight(EnemyCharacterAnimationController.ShotInput));
    }

    [Fact]
    public void AWoundRequestShowsTheHitPoseAndANewShotReplacesIt()
    {
        using var fixture = new EnemyAnimationFixture();
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f));
        fixture.StartRun();
        var animation = AnimationOf(enemy);

        enemy.RequestEnemyWoundAnimation();
        fixture.Host.Step(2, Step);
        Assert.Equal(EnemyCharacterAnimationController.HitInput, animation.ActiveActionInput);

        // The shot takes over while the hit is still playing, again without waiting for a frame.
        enemy.RequestEnemyFireAnimation();
        Assert.Equal(EnemyCharacterAnimationController.ShotInput, animation.ActiveActionInput);
        Assert.Equal(0f, animation.GetWeight(EnemyCharacterAnimationController.HitInput));
    }

    [Fact]
    public void LocomotionBlendsToTheEnemysModeOverATenthOfASecond()
    {
        using var fixture = new EnemyAnimationFixture();
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f));
        fixture.StartRun();
        var animation = AnimationOf(enemy);

        enemy.Mode = EnemyAnimationLocomotionMode.Walk;
        // Two steps are 0.04 s of a 0.1 s blend, so walk has 0.4 and stand keeps 0.6. Three more
        // steps reach 0.1 s and complete it.
        fixture.Host.Step(2, Step);
        Assert.Equal(0.4f, animation.GetWeight(EnemyCharacterAnimationController.WalkInput), 3);
        Assert.Equal(0.6f, animation.GetWeight(EnemyCharacterAnimationController.StandInput), 3);

        fixture.Host.Step(3, Step);
        Assert.Equal(1f, animation.GetWeight(EnemyCharacterAnimationController.WalkInput), 3);
        Assert.Equal(0f, animation.GetWeight(EnemyCharacterAnimationController.StandInput), 3);
    }

    [Fact]
    public void AfterGameOverTheModelHoldsItsPose()
    {
        using var fixture = new EnemyAnimationFixture();
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f));
        fixture.StartRun();
        fixture.Host.Step(20, Step);
        // The two readings, 0.2 s apart, first show that the head really moves. Without that, the
        // frozen check below would also pass for a model that never moved.
        var nodding = HeadAngle(enemy);
        fixture.Host.Step(10, Step);
        Assert.NotEqual(nodding, HeadAngle(enemy), 2);

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        // One step passes before the reference angle is read, so the controller has had a frame
        // after game over. The angle must then hold for 0.6 s.
        fixture.Host.Step(1, Step);
        var frozen = HeadAngle(enemy);
        fixture.Host.Step(30, Step);
        Assert.Equal(frozen, HeadAngle(enemy), 4);
    }

    /// <summary>
    /// Times add to the first half second. With a 2 s reload, 0.5 + 1.2 = 1.7 s is still reloading
    /// and 0.5 + 2.2 = 2.7 s is over. The last two cases wait only one 0.02 s step, so the reload
    /// must stop because of the change and not because its time ran out.
    /// </summary>
    [Theory]
    [InlineData("stays", 2.2f, -1)]
    [InlineData("stays", 1.2f, EnemyCharacterAnimationController.ReloadInput)]
    [InlineData("leaves the lock", 0.02f, -1)]
    [InlineData("walks", 0.02f, -1)]
    public void TheSnipersReloadFollowsTheShotUntilItsTimeEndsOrTheEnemyMoves(
        string afterHalfASecond, float thenSeconds, int expectedInput)
    {
        using var fixture = new EnemyAnimationFixture();
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f));
        fixture.StartRun();
        var animation = AnimationOf(enemy);
        // The reload pose ends when the lock is left, so the enemy has to be in it before the
        // reload is requested.
        enemy.EnterAttackLockAt(new Vector2(8f, 3f), freezeTargetWorldPosition: false);

        enemy.RequestEnemyFireAnimation();
        // Requested while the shot is showing, the reload must wait for it and then follow. By 0.5
        // s the shot is over.
        animation.PlayReloadDuringCooldown(2f);
        fixture.Host.StepSeconds(0.5f);
        Assert.Equal(EnemyCharacterAnimationController.ReloadInput, animation.ActiveActionInput);

        switch (afterHalfASecond)
        {
            case "leaves the lock":
                enemy.ReenterPatrolState();
                break;
            case "walks":
                enemy.Mode = EnemyAnimationLocomotionMode.Walk;
                break;
        }
        fixture.Host.StepSeconds(thenSeconds);
        Assert.Equal(expectedInput, animation.ActiveActionInput);
    }

    [Fact]
    public void ABurstReloadHoldEndsWhenTheEnemyLeavesTheAttackLock()
    {
        using var fixture = new EnemyAnimationFixture();
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f));
        fixture.StartRun();
        var animation = AnimationOf(enemy);
        enemy.EnterAttackLockAt(new Vector2(8f, 3f), freezeTargetWorldPosition: false);

        // The hold runs as a routine for up to 3 s. It is checked after 1 s, so when it stops one
        // step after the lock is left, time cannot be the cause.
        var hold = animation.StartRoutine(animation.CoPlayBurstReloadHold(3f));
        fixture.Host.StepSeconds(1f);
        Assert.True(hold.IsRunning);
        Assert.Equal(EnemyCharacterAnimationController.ReloadInput, animation.ActiveActionInput);

        enemy.ReenterPatrolState();
        fixture.Host.Step(1, Step);
        Assert.False(hold.IsRunning);
        Assert.Equal(-1, animation.ActiveActionInput);
    }

    [Fact]
    public void DeathHidesTheModelAtOnceAndLeavesTheIconTurnedHalfRound()
    {
        using var fixture = new EnemyAnimationFixture();
        // The added disc sits under the model, so the renderer list below has at least one entry
        // and also covers a shape that the rig did not create.
        var enemy = fixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f), e =>
            new SceneObject("Body Shape", e.Transform.Find("Character2")).AddComponent<Disc>());
        fixture.StartRun();
        // A turned enemy shows that the icon's half turn is added to the enemy's own angle: 30 +
        // 180 = 210 degrees.
        enemy.Transform.EulerZ = 30f;
        var animation = AnimationOf(enemy);
        var renderers = new List<Renderer>();
        // The list is taken before the kill and includes inactive objects, so whatever death does
        // to the hierarchy cannot shrink what is checked.
        enemy.Transform.Find("Character2")!.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);

        enemy.DebugKillImmediatelyWithDirection(Vector2.UnitX);

        Assert.NotEmpty(renderers);
        // No step follows the kill, so the renderers must be off and the graph gone within the
        // call itself.
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.False(animation.IsGraphReady);
        var icon = enemy.Transform.Find("Enemy Death Icon");
        Assert.NotNull(icon);
        // DeltaAngle compares directions, not numbers, so 210 and -150 count as equal.
        Assert.Equal(0f, Mathf.DeltaAngle(enemy.Transform.EulerZ + 180f, icon.EulerZ), 2);
        Assert.NotNull(icon.Find("Dead Icon"));
        Assert.NotNull(icon.Find("Dead Blood"));

        // A dead enemy's requests are ignored.
        enemy.RequestEnemyFireAnimation();
        fixture.Host.Step(2, Step);
        Assert.Equal(-1, animation.ActiveActionInput);
    }

    [Fact]
    public void WithoutAModelTheControllerWarnsAndIgnoresRequests()
    {
        using var fixture = new EnemyAnimationFixture();
        using var capture = Log.Capture();
        // Going straight to EnemyFixture skips the animation set-up, so the controller is added
        // alone and finds no model.
        var enemy = EnemyFixture.Enemy<LocomotionEnemy>(new Vector2(3f, 3f), e =>
            e.SceneObject.AddComponent<EnemyCharacterAnimationController>());
        fixture.StartRun();
        var animation = AnimationOf(enemy);
        enemy.EnterAttackLockAt(new Vector2(8f, 3f), freezeTargetWorldPosition: false);

        enemy.RequestEnemyFireAnimation();
        // The 0.5 s hold is checked at 0.3 s and 0.6 s: code waiting on the routine keeps its
        // timing even when no pose can be shown.
        var hold = animation.StartRoutine(animation.CoPlayBurstReloadHold(0.5f));
        fixture.Host.StepSeconds(0.3f);

        Assert.Equal(-1, animation.ActiveActionInput);
        Assert.True(hold.IsRunning, "Without a reload pose the hold still waits its time.");
        fixture.Host.StepSeconds(0.3f);
        Assert.False(hold.IsRunning);
        // Single demands exactly one such warning, even though a fire request and a hold follow
        // the start.
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning
            && e.Message == "[EnemyCharacterAnimationController] Missing Animator or Character2 clips on 'Enemy'.");
    }

    /// <summary>
    /// Reads the turn about Z from the local rotation. Such a quaternion holds the sine and cosine
    /// of half the angle in Z and W, so Atan2 gives half the angle: 10 degrees is stored as 5 and
    /// doubled here.
    /// </summary>
    private static float HeadAngle(EnemyController enemy)
    {
        var q = enemy.Transform.Find("Character2")!.Find(Head)!.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg;
    }
}
