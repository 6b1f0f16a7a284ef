/*
 * Checks the enemy's attack lock: turning, the spot delay, the shot, the reload, and what the beam
 * hits or is stopped by. AttackFixture builds a player, an enemy and an optional wall, starts the
 * run and records the game time of shots and player hits. A test then calls EnterAttackLockAt,
 * steps the host and judges the recorded times or the enemy's state. Two small behaviours at the
 * end help single tests: one copies debug labels, the other keeps an enemy locked after its shot.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class EnemyAttackTests
{
    [Fact]
    public void ASniperThreeTenthsOfADegreeOffFiresAfterTheSpotDelayAndHitsThePlayer()
    {
        // At 5 units, 0.3 degrees is only about 0.026 units to the side, so the enemy counts as
        // facing its target and the delay starts without a noticeable turn.
        using var fixture = new AttackFixture(playerAt: Direction(0.3f) * 5f);

        fixture.Enemy.EnterAttackLockAt(Direction(0.3f) * 5f, false);
        fixture.StepUntilShots(1);

        // The spot delay counts from the frame after the lock, in whole frames.
        Assert.InRange(fixture.ShotTimes[0] - fixture.LockTime, 0.2f, 0.24f);
        Assert.Single(fixture.PlayerHits);
        Assert.True(fixture.StrikeLineShown);
        fixture.Host.StepSeconds(0.9f);
        Assert.False(fixture.StrikeLineShown);
    }

    [Fact]
    public void AHitOnATargetWithoutAPlayerComponentEndsTheRunAndWarns()
    {
        using var log = Log.Capture();
        // The target keeps the tag and layer of a player and lacks just the component, so the beam
        // still finds it and the missing component decides the outcome.
        using var fixture = new AttackFixture(playerAt: new Vector2(0f, 4f), withPlayerComponent: false);
        var gameOver = 0;
        GameEventHandler onGameOver = _ => gameOver++;
        GameEventBus<GameEvent>.Listen(GameEvent.GameOver, onGameOver);

        fixture.Enemy.EnterAttackLockAt(new Vector2(0f, 4f), false);
        fixture.StepUntilShots(1);
        fixture.Host.Step();

        Assert.Equal(1, gameOver);
        Assert.Equal(1, log.Count(LogLevel.Warning, "found no Player component"));
    }

    [Fact]
    public void ASniperThatMustTurnNinetyDegreesTurnsFirstThenWaitsTheSpotDelay()
    {
        using var fixture = new AttackFixture(playerAt: new Vector2(5f, 0f));

        fixture.Enemy.EnterAttackLockAt(new Vector2(5f, 0f), false);
        fixture.StepUntilShots(1);

        // The window lies 0.06 to 0.08 seconds after the one for a nearly straight lock; that
        // difference is the quarter turn, which must finish before the delay begins.
        Assert.InRange(fixture.ShotTimes[0] - fixture.LockTime, 0.26f, 0.32f);
    }

    [Fact]
    public void AfterAShotTheSniperWaitsOutItsTwoSecondReloadBeforeFiringAgain()
    {
        using var fixture = new AttackFixture(playerAt: new Vector2(0f, 4f));

        fixture.Enemy.EnterAttackLockAt(new Vector2(0f, 4f), false);
        fixture.StepUntilShots(2);

        Assert.Equal(2, fixture.PlayerHits.Count);
        // Two seconds of reload are followed by a new spot delay of about 0.2, which makes about
        // 2.2 seconds between shots.
        Assert.InRange(fixture.ShotTimes[1] - fixture.ShotTimes[0], 2.19f, 2.25f);
    }

    [Fact]
    public void ALockedPointBehindSteelIsNotShotAndTheEnemyGoesToLookThere()
    {
        // The wall row at y = 3 crosses the straight path from (0.5, 0) to (0.5, 6).
        using var fixture = new AttackFixture(playerAt: new Vector2(0.5f, 6f), enemyAt: new Vector2(0.5f, 0f), wallRowY: 3);

        fixture.Enemy.EnterAttackLockAt(new Vector2(0.5f, 6f), false);
        // Half a second is more than twice the spot delay, so a shot that was going to come would
        // have come by now.
        fixture.Host.StepSeconds(0.5f);

        Assert.Empty(fixture.PlayerHits);
        Assert.False(fixture.StrikeLineShown);
        Assert.Equal(EnemyController.EnemyState.Investigate, fixture.Enemy.CurrentEnemyState);
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.7f, 0)]
    public void APlayerBesideTheBeamIsHitWithinHitRadius(float side, int hits)
    {
        // The beam runs along x = 0 towards (0, 6), so the side value is the player's distance
        // from it: 0.5 is hit and 0.7 is missed.
        using var fixture = new AttackFixture(playerAt: new Vector2(side, 3f));

        fixture.Enemy.EnterAttackLockAt(new Vector2(0f, 6f), true);
        fixture.StepUntilShots(1);
        // Shots and hits are recorded from different events, so one more frame lets a late hit
        // show up before the count.
        fixture.Host.Step();

        Assert.Equal(hits, fixture.PlayerHits.Count);
    }

    [Fact]
    public void OneLockEntryFiresOnceHoweverLongTheLockLasts()
    {
        // The player stands far from the beam, and the lingering enemy does not leave the lock
        // after firing, so the lock really lasts through the long wait.
        using var fixture = new AttackFixture(playerAt: new Vector2(30f, 30f), lingering: true);

        fixture.Enemy.EnterAttackLockAt(new Vector2(0f, 6f), true);
        fixture.StepUntilShots(1);
        Time.TimeScale = 1000f; // 100 s a frame: the lock outlasts any countdown sentinel
        // 250 frames of 100 seconds are 25,000 seconds of game time in one lock, and still just
        // one shot is allowed.
        fixture.Host.Step(250, 0.1f);
        // The time scale is static, so it has to be reset before the next steps are measured in
        // normal seconds.
        Time.TimeScale = 1f;
        Assert.Single(fixture.ShotTimes);

        // Entering the lock again is what allows another shot, which brings the total to two.
        fixture.Enemy.EnterAttackLockAt(new Vector2(0f, 6f), true);
        fixture.Host.StepSeconds(3f);
        Assert.Equal(2, fixture.ShotTimes.Count);
    }

    [Fact]
    public void TheDebugOverlayLabelsTheLockAboveTheEnemy()
    {
        using var fixture = new AttackFixture(playerAt: new Vector2(0f, 4f));
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        fixture.Enemy.debugVisualization = true;
        var probe = new SceneObject("Label Probe").AddComponent<LabelProbe>();

        fixture.Enemy.EnterAttackLockAt(new Vector2(0f, 4f), false);
        fixture.Host.Step(2);

        // The remaining time in the middle of the label changes from frame to frame, so the check
        // covers only the text before it and the locked point after it.
        Assert.Contains(probe.Labels, label => label.Text.StartsWith("[AttackLock] fire in ", StringComparison.Ordinal)
            && label.Text.EndsWith("-> (0.0,4.0)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero degrees is straight up and positive angles lean towards +X, hence sine for X and cosine
    /// for Y.
    /// </summary>
    private static Vector2 Direction(float degreesFromUp) =>
        new(MathF.Sin(degreesFromUp * Mathf.Deg2Rad), MathF.Cos(degreesFromUp * Mathf.Deg2Rad));

    /// <summary>
    /// Sets up the whole scene in its constructor and leaves the run started with the enemy not yet
    /// locked by the test. Tests must dispose it, because its hit listener sits on a static bus.
    /// </summary>
    private sealed class AttackFixture : IDisposable
    {
        /// <summary>
        /// Kept in a field because Dispose must hand the bus the same delegate that was registered.
        /// </summary>
        private readonly GameEventHandler _onPlayerHit;

        public AttackFixture(Vector2 playerAt, Vector2? enemyAt = null, int? wallRowY = null, bool lingering = false,
            bool withPlayerComponent = true)
        {
            Host = new TestHost();
            if (wallRowY is { } y)
            {
                var grid = new SceneObject("Walls Grid");
                grid.AddComponent<Grid>();
                var walls = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
                var tilemap = walls.AddComponent<Tilemap>();
                for (var x = -3; x <= 3; x++)
                {
                    tilemap.SetTile(new Vector3Int(x, y, 0), new Tile("Walls_1"));
                }
                walls.AddComponent<TilemapCollider2D>();
                walls.AddComponent<DestructibleTilemap>();
            }
            var player = new SceneObject("Player") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
            player.Transform.Position = new Vector3(playerAt, 0f);
            if (withPlayerComponent)
            {
                player.AddComponent<Player>();
            }
            var root = Templates.Build(() =>
            {
                var built = lingering ? EnemyTemplate.Build<LingeringEnemy>(null) : EnemyTemplate.Build(null);
                built.Transform.Position = new Vector3(enemyAt ?? Vector2.Zero, 0f);
                EnemyAttackSetup.AddTo(built);
                return built;
            });
            Enemy = root.GetComponent<EnemyController>()!;
            // Both recorders are attached before the first step so that no early shot or hit is
            // missed. They store game time, which follows the time scale.
            Enemy.EnemyFireAnimationRequested += () => ShotTimes.Add(Time.GameTime);
            _onPlayerHit = _ => PlayerHits.Add(Time.GameTime);
            GameEventBus<GameEvent>.Listen(GameEvent.PlayerHit, _onPlayerHit);
            Host.Step();
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
            Host.Step();
            LockTime = Time.GameTime;
            StrikeLine = root.Transform.Find("Strike Line")!.SceneObject;
            // The line is switched off by hand so that seeing it shown later can only be the work
            // of a shot.
            StrikeLine.SetActive(false);
        }

        public TestHost Host { get; }

        public EnemyController Enemy { get; }

        /// <summary>
        /// Game time at the end of the setup. It equals the moment of the lock only if the test
        /// locks before stepping any frame.
        /// </summary>
        public float LockTime { get; }

        public List<float> ShotTimes { get; } = new();

        public List<float> PlayerHits { get; } = new();

        public SceneObject StrikeLine { get; }

        public bool StrikeLineShown => StrikeLine.ActiveSelf;

        /// <summary>
        /// The limit turns a shot that never comes into a failed assertion instead of an endless
        /// loop.
        /// </summary>
        public void StepUntilShots(int count) => Assert.True(Host.StepUntil(() => ShotTimes.Count >= count, 600));

        public void Dispose()
        {
            GameEventBus<GameEvent>.Remove(GameEvent.PlayerHit, _onPlayerHit);
            Host.Dispose();
        }
    }

    /// <summary>Keeps the labels of the last debug pass, which the frame's end clears.</summary>
    [ExecutionOrder(10000)]
    private sealed class LabelProbe : Behaviour
    {
        public List<DebugLabel> Labels { get; private set; } = new();

        /// <summary>
        /// The labels are copied because the shared list is emptied at the end of the frame, and
        /// the high execution order lets the enemy add its own first.
        /// </summary>
        protected internal override void OnDebugGui() => Labels = DebugGui.Labels.ToList();
    }

    /// <summary>An enemy that stays locked after its shot, so only the lock's own rule keeps it from firing again.</summary>
    private sealed class LingeringEnemy : EnemyController
    {
        /// <summary>
        /// Left empty so that the base reaction to losing the player after a shot does not take the
        /// enemy out of the lock.
        /// </summary>
        protected override void HandleLostPlayerAfterFire()
        {
        }
    }
}
