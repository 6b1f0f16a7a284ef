/*
 * Plays a crawler enemy in a stepped scene and checks when it notices a player, how its melee
 * strike is timed, and how it answers a shot in light and in the dark. A test builds the walls
 * first, then the pathfinder where it uses one, then the crawler and its player, and only then
 * advances the host and reads the crawler's public state. Tests that involve strikes or a longer
 * chase also start a run before stepping. Game time, events and the tutorial unlock are static, so
 * the host is disposed after each test.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Game.Tests.Enemies;
using Zelka.Game.Tests.PlayerTests;
using static EnemyController;

namespace Zelka.Game.Tests.Crawlers;

/// <summary>
/// xUnit runs the classes of one collection one after another. Without this, another class could
/// change the static time or event bus while a test here is stepping.
/// </summary>
[Collection("Engine statics")]
public sealed class CrawlerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row starts with
    /// its own host.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The two rows lie 0.1 either side of a radius of 5: the player stands at x 7.4 or at x 7.6,
    /// with the crawler at x 2.5.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void ACrawlerFacingAwayNoticesAPlayerWithinItsRadiusOnly(float distance, bool notices)
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        // Facing up (its default), the player straight behind it to the right.
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(2.5f, 4.5f));
        EnemyFixture.Player(new Vector2(2.5f + distance, 4.5f));
        _host.Step();
        // The crawler looks left while the player is on its right, so a row that ends in Alerted
        // got there by distance and not by looking ahead.
        crawler.FaceDirectionImmediate(-Vector2.UnitX);

        EnemyFixture.FixedSteps(_host, 3);

        Assert.Equal(notices ? EnemyState.Alerted : EnemyState.Patrol, crawler.CurrentEnemyState);
    }

    [Fact]
    public void AWallBetweenHidesThePlayerFromTheCrawler()
    {
        // The wall in column 5 runs the full height, between the crawler at x 3.5 and the player
        // at x 7.5. They are only 4 apart, closer than the 4.9 that is noticed in the open, so
        // distance cannot be what keeps the crawler on patrol.
        EnemyFixture.Walls(
            "############",
            "#....#.....#",
            "#....#.....#",
            "#....#.....#",
            "#....#.....#",
            "############");
        EnemyFixture.Pathfinder();
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(3.5f, 2.5f));
        EnemyFixture.Player(new Vector2(7.5f, 2.5f));

        EnemyFixture.FixedSteps(_host, 5);

        Assert.Equal(EnemyState.Patrol, crawler.CurrentEnemyState);
    }

    [Fact]
    public void ATutorialCrawlerIgnoresThePlayerAndNoisesUntilTheGunIsUnlockedThenChasesFromAnywhere()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var start = new Vector2(2.5f, 4.5f);
        // The flag is set in the configuration callback, so it holds before the first step can let
        // the crawler notice the player 3 units away.
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(start, c => c.deferChaseUntilTutorialGunUnlock = true);
        // Within the notice radius, clear line: held back all the same.
        var player = CrawlerFixture.StrikablePlayer(new Vector2(5.5f, 4.5f));
        CrawlerFixture.StartRun();

        EnemyFixture.FixedSteps(_host, 30);
        Assert.False(crawler.AlertToPosition(player.Transform.Position.XY()));
        // The noise is 2 units from the crawler and reaches 5, so the crawler is well within it
        // and must be ignoring it.
        EnemyNoiseAttraction.AttractEnemies(new Vector2(4.5f, 4.5f), 5f, LayerMask.GetMask("Enemy"));
        EnemyFixture.FixedSteps(_host, 30);

        Assert.Equal(EnemyState.Patrol, crawler.CurrentEnemyState);
        // Exact equality is meant: after 60 steps the crawler has not moved at all.
        Assert.Equal(start, crawler.WorldPosition2D);
        Assert.Equal(CrawlerEnemyController.MeleeMovePhase.Idle, crawler.CurrentMeleeMovePhase);

        // Unlocked, it chases even a player beyond its radius.
        CrawlerFixture.MovePlayer(player, new Vector2(10.5f, 7.5f));
        // The player now stands 8 across and 3 up from the start, about 8.5 away. A crawler that
        // relied on its notice radius would stay on patrol here.
        TutorialGunChaseSessionState.MarkUnlocked();
        EnemyFixture.FixedSteps(_host, 30);

        Assert.Equal(EnemyState.Alerted, crawler.CurrentEnemyState);
        Assert.True(Vector2.Distance(crawler.WorldPosition2D, new Vector2(10.5f, 7.5f)) < Vector2.Distance(start, new Vector2(10.5f, 7.5f)) - 1f);
    }

    [Fact]
    public void TheStrikeLandsAWindupAfterItStartsAndTheNextWaitsOutThePause()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(4.5f, 4.5f));
        // Edges 0.5 apart: 1.2 between centres less the radii 0.4 and 0.3.
        var player = CrawlerFixture.StrikablePlayer(new Vector2(5.7f, 4.5f));
        CrawlerFixture.StartRun();
        using var events = new EventRecorder(GameEvent.PlayerHit);
        var windupStarts = new List<float>();
        var hits = new List<float>();
        // The phase of the step before is kept so that only the change into Windup is recorded,
        // not every step spent in it.
        var previous = crawler.CurrentMeleeMovePhase;

        // The limit of 120 steps ends the loop even if the second hit never comes; the count below
        // then fails the test.
        for (var frame = 0; frame < 120 && hits.Count < 2; frame++)
        {
            var hitsBefore = events.Count(GameEvent.PlayerHit);
            EnemyFixture.FixedSteps(_host, 1);
            if (crawler.CurrentMeleeMovePhase == CrawlerEnemyController.MeleeMovePhase.Windup && previous != crawler.CurrentMeleeMovePhase)
            {
                windupStarts.Add(Time.GameTime);
            }
            if (events.Count(GameEvent.PlayerHit) > hitsBefore)
            {
                hits.Add(Time.GameTime);
            }
            previous = crawler.CurrentMeleeMovePhase;
        }

        Assert.Equal(2, hits.Count);
        Assert.Equal(8, player.CurrentHealth);
        // The windup nearest before the hit is taken, because an earlier windup may have ended
        // without one.
        var lastWindupBeforeFirstHit = windupStarts.Last(t => t < hits[0]);
        // Phases and hits are seen only after whole fixed steps, so the 0.15 windup may measure up
        // to 0.02 longer. The extra 0.001 absorbs float rounding.
        Assert.InRange(hits[0] - lastWindupBeforeFirstHit, 0.15f - 0.001f, 0.17f + 0.001f);
        // From hit to hit at least 1.15 must pass: the 0.15 windup and a pause of 1 before it. The
        // upper bound leaves more room, since both parts end on whole steps.
        Assert.InRange(hits[1] - hits[0], 1.15f - 0.001f, 1.21f + 0.001f);
        // The event carries a direction from the crawler at x 4.5 towards the player at x 5.7,
        // hence an X close to +1.
        var incoming = Assert.IsType<Vector2>(events.Raised[0].Argument);
        Assert.True(incoming.X > 0.99f, "the hit comes from the crawler on the player's left");
    }

    [Fact]
    public void APlayerWhoStepsAwayDuringTheWindupIsNotHitAndTheCrawlerMayWindUpAgainAtOnce()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        // At this speed the crawler stays practically where it is, so it cannot follow the player
        // and close the gap again during the windup.
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(4.5f, 4.5f), c => c.alertSpeed = 0.01f);
        var player = CrawlerFixture.StrikablePlayer(new Vector2(5.7f, 4.5f));
        CrawlerFixture.StartRun();
        Assert.True(_host.StepUntil(() => crawler.CurrentMeleeMovePhase == CrawlerEnemyController.MeleeMovePhase.Windup
            && crawler.CurrentEnemyState == EnemyState.Alerted, 30, EnemyFixture.FixedStep));

        CrawlerFixture.MovePlayer(player, new Vector2(7.5f, 4.5f));
        // Ten steps outlast the windup, so the strike has come due and found nobody in reach.
        EnemyFixture.FixedSteps(_host, 10);
        Assert.Equal(player.MaxHealth, player.CurrentHealth);
        Assert.Equal(CrawlerEnemyController.MeleeMovePhase.Idle, crawler.CurrentMeleeMovePhase);

        // The player is placed relative to the crawler's present position, which may have crept a
        // little. A windup after a single step shows that the missed strike started no pause.
        CrawlerFixture.MovePlayer(player, crawler.WorldPosition2D + new Vector2(1.2f, 0f));
        EnemyFixture.FixedSteps(_host, 1);
        Assert.Equal(CrawlerEnemyController.MeleeMovePhase.Windup, crawler.CurrentMeleeMovePhase);
    }

    [Fact]
    public void ALitCrawlerBlocksTheShotTurnsOnTheShooterAndComesForIt()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        // The lamp hangs 1 above the crawler and reaches 4, which puts the crawler in light.
        EnemyFixture.LevelLamp(new Vector2(3.5f, 5.5f), 4f);
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(3.5f, 4.5f));
        _host.Step();
        var shooter = new Vector2(9.5f, 4.5f);

        var answer = crawler.TakePlayerShot(new Vector2(3.5f, 4.5f), -Vector2.UnitX, shooter);

        Assert.Equal(PlayerShotResolution.Blocked, answer);
        Assert.False(crawler.IsDead);
        Assert.Equal(EnemyState.Alerted, crawler.CurrentEnemyState);
        // No step runs between the shot and this check, so the turn from facing up to facing the
        // shooter happens within TakePlayerShot itself.
        Assert.True(Vector2.Dot(crawler.Transform.Up.XY(), Vector2.UnitX) > 0.999f);
    }

    [Fact]
    public void AnUnlitCrawlerDiesToOneShotThatGoesOnAndRaisesCrawlerEnemyDiedAfterEnemyDied()
    {
        EnemyFixture.Room();
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(3.5f, 4.5f));
        _host.Step();
        // Recording starts just before the shot, so the list compared below holds only what the
        // shot raised, in the order it was raised.
        using var events = new EventRecorder(GameEvent.EnemyDied, GameEvent.CrawlerEnemyDied);

        var answer = crawler.TakePlayerShot(new Vector2(3.5f, 4.5f), -Vector2.UnitX, new Vector2(9.5f, 4.5f));

        Assert.Equal(PlayerShotResolution.DamagedPassthrough, answer);
        Assert.True(crawler.IsDead);
        Assert.False(crawler.ShouldDriveCrawlerAnimation);
        Assert.Equal([GameEvent.EnemyDied, GameEvent.CrawlerEnemyDied], events.Raised.Select(r => r.Event));
    }

    [Fact]
    public void WithPersistentChaseACrawlerThatLostSightKeepsFollowingThePlayer()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(2.5f, 2.5f), c => c.persistentChaseAfterSpot = true);
        var player = CrawlerFixture.StrikablePlayer(new Vector2(5.5f, 2.5f));
        CrawlerFixture.StartRun();
        EnemyFixture.FixedSteps(_host, 3);
        // The lock must be in place before the player leaves; otherwise the chase below would
        // prove nothing about it.
        Assert.True(crawler.PersistentChaseLockedIn);

        // From the crawler's start this is 8 across and 6 up, 10 units away and twice the notice
        // radius, so the radius alone could not keep it alerted.
        var far = new Vector2(10.5f, 8.5f);
        CrawlerFixture.MovePlayer(player, far);
        var before = Vector2.Distance(crawler.WorldPosition2D, far);
        EnemyFixture.FixedSteps(_host, 25);

        Assert.Equal(EnemyState.Alerted, crawler.CurrentEnemyState);
        Assert.True(Vector2.Distance(crawler.WorldPosition2D, far) < before - 1f);
    }
}
