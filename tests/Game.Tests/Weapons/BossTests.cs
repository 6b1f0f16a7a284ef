/*
 * Takes the boss through its fight: shots are ignored before BossAttackStarted, blocked while it
 * runs to cover and counted once it is hidden. A counted hit, or a bullet of its own that wounds
 * the player, sends it to the other hide point, and the final hit leads to BossVictory and then
 * LevelCompleted. The fight tests build the boss with the Boss helper, start the run, dispatch
 * BossAttackStarted and fire through Shoot. The dialogue test uses a dialogue fixture instead and
 * kills the boss directly.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Game.Tests.Dialogue;
using Zelka.Game.Tests.Enemies;
using Zelka.Game.Tests.PlayerTests;
using static BossEnemyController;

namespace Zelka.Game.Tests.Weapons;

[Collection("Engine statics")]
public sealed class BossTests
{
    /// <summary>
    /// The last row shows the lower limit: a required count of 0 still takes one hit, just like 1.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void TheBossIgnoresShotsBeforeItsAttackAndFallsToItsCountedHitsThenWinsTheLevelWithoutADialogue(int requiredHitCount,
        int hitsToKill)
    {
        using var fixture = new WeaponsFixture();
        using var log = Log.Capture();
        var boss = Boss(Vector2.Zero, b => b.requiredHitCount = requiredHitCount);
        var hits = new List<(object? Boss, object? Count)>();
        GameEventBus<GameEvent>.Listen(GameEvent.BossHit, args => hits.Add((args[0], args[1])));
        fixture.StartRun();

        // This shot must leave no trace: the counts collected in hits still have to begin at 1
        // afterwards.
        Assert.Equal(PlayerShotResolution.Ignored, Shoot(boss));
        GameEventBus<GameEvent>.Dispatch(GameEvent.BossAttackStarted);
        // Without hide points it hides where it stands.
        Assert.Equal(BossLogicState.Hidden, boss.CurrentBossState);
        for (var hit = 1; hit <= hitsToKill; hit++)
        {
            Assert.Equal(PlayerShotResolution.DamagedStopping, Shoot(boss));
        }

        Assert.True(boss.IsDead);
        Assert.Equal(Enumerable.Range(1, hitsToKill).Select(n => ((object?)boss, (object?)n)), hits);
        Assert.Equal(PlayerShotResolution.Ignored, Shoot(boss));
        // The events of the counted hits come first and are skipped. With three hits, death and
        // final hit are the fourth and fifth events, and the victory pair checked below follows
        // them.
        Assert.Equal([GameEvent.EnemyDied, GameEvent.BossFinalHit], Order(fixture.Events).Skip(hitsToKill));

        // Nothing may happen at 0.45 seconds, and all must be done by 0.55, which pins the delay
        // at about half a second.
        fixture.Host.StepSeconds(0.45f);
        Assert.Equal(0, fixture.Events.Count(GameEvent.BossVictory));
        fixture.Host.StepSeconds(0.1f);
        Assert.Equal([GameEvent.BossVictory, GameEvent.LevelCompleted], Order(fixture.Events).Skip(hitsToKill + 2));
        // This scene has no dialogue panel, so the flow logs that and completes at once instead of
        // waiting for a close.
        Assert.Contains(log.Entries, e => e.Message ==
            "[BossDialogueFlowController] Missing DialoguePanelController; completing Boss dialogue flow immediately.");
        Assert.Contains(log.Entries, e => e.Message == $"[BossEnemyController] BossHit {hitsToKill}/{hitsToKill} on Boss.");
    }

    [Fact]
    public void TheBossIsImmuneWhileItRunsBetweenCoverAndEachCountedHitSendsItOnToTheNextHidePoint()
    {
        using var fixture = new WeaponsFixture();
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var points = new[] { new Vector2(2.5f, 2.5f), new Vector2(9.5f, 7.5f) };
        var boss = Boss(new Vector2(6f, 5f), b => b.hidePoints = points);
        fixture.StartRun();

        GameEventBus<GameEvent>.Dispatch(GameEvent.BossAttackStarted);
        Assert.Equal(BossLogicState.MovingToHidePoint, boss.CurrentBossState);
        // The first point may be either one, so the test reads it and works out the other as 1 -
        // first: 0 gives 1 and 1 gives 0.
        var first = boss.CurrentHidePointIndex;
        // A running boss blocks the shot, which is a different answer from the ignored shot before
        // the attack; a mine blast does not count either.
        Assert.Equal(PlayerShotResolution.Blocked, Shoot(boss));
        boss.TakeMineExplosion(boss.WorldPosition2D, Vector2.UnitX, 1f);
        Assert.Equal(0, boss.HitCount);

        // Allows up to 300 frames for the run. The boss need not stop exactly on the point, so 0.6
        // units of distance are accepted.
        Assert.True(fixture.Host.StepUntil(() => boss.CurrentBossState == BossLogicState.Hidden, 300));
        Assert.InRange(Vector2.Distance(boss.WorldPosition2D, points[first]), 0f, 0.6f);
        Assert.Equal(PlayerShotResolution.DamagedStopping, Shoot(boss));

        Assert.Equal(1, boss.HitCount);
        Assert.Equal(BossLogicState.MovingToHidePoint, boss.CurrentBossState);
        Assert.Equal(1 - first, boss.CurrentHidePointIndex);
        Assert.True(fixture.Host.StepUntil(() => boss.CurrentBossState == BossLogicState.Hidden, 300));
        Assert.InRange(Vector2.Distance(boss.WorldPosition2D, points[1 - first]), 0f, 0.6f);
    }

    [Fact]
    public void AHiddenBossBurstsAtANearPlayerAndABulletThatWoundsThePlayerSendsItToTheOtherHidePointAtOnce()
    {
        using var fixture = new WeaponsFixture();
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var points = new[] { new Vector2(2.5f, 5f), new Vector2(9.5f, 5f) };
        var boss = Boss(new Vector2(6f, 5f), b =>
        {
            b.hidePoints = points;
            b.enemyWeaponType = EnemyWeaponType.Uzi;
            // Dead on aim, so the first bullet is the one that lands.
            b.GetComponentInChildren<EnemyWeaponLoadout>(includeInactive: true)!.uzi.accuracy01 = 1f;
        });
        // The player stands equally far from both hide points, about 4.6 units, so the test works
        // whichever one the boss picks.
        var player = WeaponsFixture.Player(new Vector2(6f, 2f));
        var shots = new List<float>();
        boss.EnemyFireAnimationRequested += () => shots.Add(Time.GameTime);
        fixture.StartRun();
        GameEventBus<GameEvent>.Dispatch(GameEvent.BossAttackStarted);
        Assert.True(fixture.Host.StepUntil(() => boss.CurrentBossState == BossLogicState.Hidden, 300));
        var hiddenAt = boss.CurrentHidePointIndex;

        Assert.True(fixture.Host.StepUntil(() => fixture.Events.Count(GameEvent.PlayerHit) == 1, 120));
        // Runs on after the first wound, so that a burst still going would show up as further
        // shots.
        fixture.Host.StepSeconds(0.5f);

        // Each bullet costs the player two health; the rest of the burst is never fired.
        Assert.Equal(player.MaxHealth - 2, player.CurrentHealth);
        Assert.Single(shots);
        // The wound alone moves the boss on; no shot of the player's was needed.
        Assert.Equal(1 - hiddenAt, boss.CurrentHidePointIndex);
        Assert.NotEqual(BossLogicState.Firing, boss.CurrentBossState);
    }

    [Fact]
    public void TheVictoryDialogueOpensHalfASecondAfterTheFinalHitAndOnlyItsCloseRaisesBossVictoryThenLevelCompleted()
    {
        BossEnemyController boss = null!;
        // The boss is created while the fixture builds its scene, so the variable is set only once
        // this constructor has run.
        using var fixture = new DialogueFixture(GameLanguage.English, () =>
            boss = EnemyVariantSetup.BuildBoss(null, EnemyVariantSetup.WeaponSounds.None).GetComponent<BossEnemyController>()!);
        // Records just these three events, which lets the lists below be compared as a whole.
        using var events = new EventRecorder(GameEvent.BossFinalHit, GameEvent.BossVictory, GameEvent.LevelCompleted);
        fixture.Host.Step();

        boss.DebugKillImmediatelyWithDirection(Vector2.UnitY);
        Assert.Equal([GameEvent.BossFinalHit], events.Raised.Select(r => r.Event));
        Assert.Same(boss, events.Raised[0].Argument);
        // The panel is still closed at 0.4 seconds and open at 0.55.
        fixture.Host.StepSeconds(0.4f);
        Assert.False(DialoguePanelController.IsDialogueOpen);
        fixture.Host.StepSeconds(0.15f);
        Assert.True(DialoguePanelController.IsDialogueOpen);
        Assert.Equal(1, events.Count(GameEvent.BossFinalHit));

        // Each press moves the dialogue on. The limit of ten makes a dialogue that never closes
        // fail at the check below instead of looping forever, and the victory must be absent
        // before every press.
        for (var press = 0; press < 10 && DialoguePanelController.IsDialogueOpen; press++)
        {
            Assert.Equal(0, events.Count(GameEvent.BossVictory));
            fixture.Press();
            fixture.Host.Step();
        }

        Assert.False(DialoguePanelController.IsDialogueOpen);
        Assert.Equal([GameEvent.BossFinalHit, GameEvent.BossVictory, GameEvent.LevelCompleted], events.Raised.Select(r => r.Event));
    }

    private static BossEnemyController Boss(Vector2 position, Action<BossEnemyController> configure) =>
        WeaponsFixture.Enemy<BossEnemyController>(position,
            parent => EnemyVariantSetup.BuildBoss(parent, EnemyVariantSetup.WeaponSounds.None), configure);

    /// <summary>
    /// The shot travels straight up at the boss, and its points are taken from the boss's current
    /// position, so it works wherever the boss has run to.
    /// </summary>
    private static PlayerShotResolution Shoot(BossEnemyController boss) =>
        boss.TakePlayerShot(boss.WorldPosition2D - new Vector2(0f, 0.4f), Vector2.UnitY, boss.WorldPosition2D - new Vector2(0f, 6f));

    /// <summary>
    /// PlayerHit is left out so that a wound to the player cannot shift the positions that the
    /// callers skip to.
    /// </summary>
    private static IEnumerable<GameEvent> Order(EventRecorder events) =>
        events.Raised.Select(r => r.Event).Where(e => e != GameEvent.PlayerHit);
}
