/*
 * Follows the shadow crawler through its two lives: a first shot in the dark only knocks it down,
 * and it then crawls to a lamp and gets up, unless a second shot ends it. The tests place walls, a
 * pathfinder and lamps as needed, fire by calling TakePlayerShot directly, and step the host to
 * let the knockback, the wait and the crawl run. They read the crawl sub-state, the seek target
 * and the raised events. Whether a lamp exists before or after the first shot matters, because a
 * standing enemy in light blocks the shot.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Game.Tests.Enemies;
using Zelka.Game.Tests.PlayerTests;
using static EnemyController;

namespace Zelka.Game.Tests.Crawlers;

[Collection("Engine statics")]
public sealed class ShadowCrawlerTests : IDisposable
{
    /// <summary>
    /// Differs clearly from the grey of a wounded enemy, so both the change and the return to this
    /// colour can be seen.
    /// </summary>
    private static readonly Color StandingColor = new(0.2f, 0.4f, 0.9f, 1f);

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AFirstDarkShotThrowsItBackGreysItAndItCrawlsToALightWhereItGetsUpAgain()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var lamp = EnemyFixture.LevelLamp(new Vector2(9.5f, 7.5f), 2f);
        var start = new Vector2(2.5f, 3.5f);
        var enemy = ShadowCrawler(start);
        _host.Step();
        using var events = new EventRecorder(GameEvent.ShadowCrawlerWounded, GameEvent.EnemyDied);

        // The shot travels to the right from a shooter at x -3, so the throw must carry the enemy
        // towards larger x.
        var answer = enemy.TakePlayerShot(start, Vector2.UnitX, new Vector2(-3f, 3.5f));

        Assert.Equal(PlayerShotResolution.DamagedStopping, answer);
        Assert.False(enemy.IsDead);
        Assert.True(enemy.IsCrawling);
        Assert.True(enemy.IsFirstShotKnockbackActive);
        // The knock-down raises only the wounded event; EnemyDied is recorded as well to show that
        // it stays out, here and at the end of the test.
        Assert.Equal([GameEvent.ShadowCrawlerWounded], events.Raised.Select(r => r.Event));
        Assert.Equal(new Color(0.55f, 0.55f, 0.55f, 1f), BodySprite(enemy).Color);

        Assert.True(_host.StepUntil(() => !enemy.IsFirstShotKnockbackActive, 40, EnemyFixture.FixedStep));
        var thrownTo = enemy.WorldPosition2D;
        Assert.True(thrownTo.X > start.X + 1f, $"thrown along the shot, now at {thrownTo}");
        Assert.InRange(thrownTo.Y, start.Y - 0.05f, start.Y + 0.05f);

        // One second's wait after the knockback settles, then it seeks the lamp.
        EnemyFixture.FixedSteps(_host, 48);
        Assert.Equal(ShadowCrawlerEnemyController.CrawlSubState.WaitingToSeekLight, enemy.CurrentCrawlSubState);
        Assert.Equal(thrownTo, enemy.WorldPosition2D);
        EnemyFixture.FixedSteps(_host, 3);
        Assert.Equal(ShadowCrawlerEnemyController.CrawlSubState.SeekingLight, enemy.CurrentCrawlSubState);
        Assert.Same(lamp, enemy.SeekLightTarget);

        Assert.True(_host.StepUntil(() => !enemy.IsCrawling, 400, EnemyFixture.FixedStep));
        var distanceToLamp = Vector2.Distance(enemy.WorldPosition2D, lamp.Position2D);
        // It gets up between 0.63 and 1.37 from the lamp's centre, so inside the lamp's reach of 2
        // but not on top of it.
        Assert.InRange(distanceToLamp, 1f - 0.37f, 1f + 0.37f);
        Assert.Equal(EnemyState.Patrol, enemy.CurrentEnemyState);
        Assert.Equal(StandingColor, BodySprite(enemy).Color);
        Assert.DoesNotContain(events.Raised, r => r.Event == GameEvent.EnemyDied);
    }

    /// <summary>
    /// Both rows expect death: without light the tutorial variant has no protection either.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondShotInTheDarkKillsACrawlingShadowCrawler(bool tutorial)
    {
        EnemyFixture.Room();
        var enemy = ShadowCrawler(new Vector2(5.5f, 4.5f), c => c.tutorialLogic = tutorial);
        _host.Step();
        Assert.Equal(PlayerShotResolution.DamagedStopping, enemy.TakePlayerShot(new Vector2(5.5f, 4.5f), Vector2.UnitY, new Vector2(5.5f, 0f)));
        EnemyFixture.FixedSteps(_host, 30);

        // The first shot threw the enemy upwards, so the second is aimed at its present position
        // and not at its start.
        var answer = enemy.TakePlayerShot(enemy.WorldPosition2D, Vector2.UnitY, new Vector2(5.5f, 0f));

        Assert.Equal(PlayerShotResolution.DamagedPassthrough, answer);
        Assert.True(enemy.IsDead);
        Assert.False(enemy.IsCrawling);
    }

    [Theory]
    [InlineData(false, PlayerShotResolution.DamagedPassthrough)]
    [InlineData(true, PlayerShotResolution.Blocked)]
    public void UnderLightOnlyTheTutorialVariantSurvivesASecondShotWhileCrawling(bool tutorial, PlayerShotResolution expected)
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var enemy = ShadowCrawler(new Vector2(5.5f, 4.5f), c => c.tutorialLogic = tutorial);
        _host.Step();
        enemy.TakePlayerShot(new Vector2(5.5f, 4.5f), Vector2.UnitY, new Vector2(5.5f, 0f));
        EnemyFixture.FixedSteps(_host, 30);
        // A lamp right over it, so that the light test holds but it does not stand at the lamp's edge.
        EnemyFixture.LevelLamp(enemy.WorldPosition2D + new Vector2(0f, 0.2f), 3f);

        var answer = enemy.TakePlayerShot(enemy.WorldPosition2D, Vector2.UnitY, new Vector2(5.5f, 0f));

        Assert.Equal(expected, answer);
        Assert.Equal(!tutorial, enemy.IsDead);
        Assert.Equal(tutorial, enemy.IsCrawling);
        // Only the surviving variant has a crawl left to check: the blocked shot leaves it down
        // and seeking light.
        if (tutorial)
        {
            Assert.Equal(ShadowCrawlerEnemyController.CrawlSubState.SeekingLight, enemy.CurrentCrawlSubState);
        }
    }

    [Fact]
    public void ANoiseDoesNotPullACrawlingShadowCrawlerOffItsWayToTheLight()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        EnemyFixture.LevelLamp(new Vector2(9.5f, 7.5f), 2f);
        // With no impulse and no wait the enemy stays where it was hit and seeks the lamp at once,
        // so the few steps below are all crawling.
        var enemy = ShadowCrawler(new Vector2(3.5f, 3.5f), c =>
        {
            c.firstShotKnockbackImpulse = 0f;
            c.postKnockbackSeekLightDelaySeconds = 0f;
        });
        _host.Step();
        enemy.TakePlayerShot(enemy.WorldPosition2D, Vector2.UnitX, new Vector2(0f, 3.5f));

        // The refusal is the return value; the distance below shows that the crawl also carries on
        // towards the lamp, more than 0.5 closer after 20 steps.
        Assert.False(enemy.AlertToPosition(new Vector2(2.5f, 8.5f)));
        var before = Vector2.Distance(enemy.WorldPosition2D, new Vector2(9.5f, 7.5f));
        EnemyFixture.FixedSteps(_host, 20);

        Assert.Equal(EnemyState.StationaryAlert, enemy.CurrentEnemyState);
        Assert.True(Vector2.Distance(enemy.WorldPosition2D, new Vector2(9.5f, 7.5f)) < before - 0.5f);
    }

    [Fact]
    public void AStandingShadowCrawlerInLightIsProtectedByTheLightRule()
    {
        EnemyFixture.Room();
        // The lamp is 0.5 above the enemy with a reach of 3, so the enemy stands in light when the
        // shot comes.
        EnemyFixture.LevelLamp(new Vector2(5.5f, 5f), 3f);
        using var events = new EventRecorder(GameEvent.ShadowCrawlerWounded);
        var enemy = ShadowCrawler(new Vector2(5.5f, 4.5f));
        _host.Step();

        var answer = enemy.TakePlayerShot(new Vector2(5.5f, 4.5f), Vector2.UnitX, new Vector2(1.5f, 4.5f));

        Assert.Equal(PlayerShotResolution.Blocked, answer);
        Assert.False(enemy.IsCrawling);
        // The blocked shot does more than bounce off: it sends the enemy into its counter windup,
        // and no wound is raised.
        Assert.Equal(EnemyState.LitShotCounterWindup, enemy.CurrentEnemyState);
        Assert.Empty(events.Raised);
    }

    [Fact]
    public void ANearerLampBehindAWallLosesToAFartherOneWithAShorterPath()
    {
        // The inner wall is open only in the lowest row, so reaching the lamp across it means
        // going down about 4 and up again, roughly 9 in all. The lamp in the open is 3.5 across
        // and 4 down, about 5.3.
        EnemyFixture.Walls(
            "##############",
            "#.....#......#",
            "#.....#......#",
            "#.....#......#",
            "#.....#......#",
            "#.....#......#",
            "#............#",
            "##############");
        EnemyFixture.Pathfinder();
        // Across the wall, 4.5 away in a straight line but a long walk round; the other 5.3 away in the open.
        var behindWall = EnemyFixture.LevelLamp(new Vector2(9.5f, 5.5f), 1f);
        var open = EnemyFixture.LevelLamp(new Vector2(1.5f, 1.5f), 1f);
        var enemy = ShadowCrawler(new Vector2(5f, 5.5f), c => c.postKnockbackSeekLightDelaySeconds = 0f);
        _host.Step();

        enemy.TakePlayerShot(enemy.WorldPosition2D, Vector2.UnitY, new Vector2(5f, 1.5f));
        Assert.True(_host.StepUntil(() => enemy.SeekLightTarget != null, 60, EnemyFixture.FixedStep));

        // The throw has moved the enemy since the lamps were placed, so the straight distances are
        // compared again from where it lies now. If the walled-off lamp were no longer the nearer
        // one, the choice would not show that path length decides.
        Assert.True(Vector2.Distance(enemy.WorldPosition2D, behindWall.Position2D) < Vector2.Distance(enemy.WorldPosition2D, open.Position2D));
        Assert.Same(open, enemy.SeekLightTarget);
    }

    [Fact]
    public void WhileCrawlingItStrikesAPlayerInReachWithHalfTheCrawlersKnockbackButNeverOneBeyondItsRadius()
    {
        EnemyFixture.Room();
        // Without an impulse the enemy stays put, so the player at 4 across and 4 up remains about
        // 5.7 away, out of reach for the first 30 steps.
        var enemy = ShadowCrawler(new Vector2(5.5f, 4.5f), c => c.firstShotKnockbackImpulse = 0f);
        var player = CrawlerFixture.StrikablePlayer(new Vector2(9.5f, 8.5f));
        CrawlerFixture.StartRun();
        enemy.TakePlayerShot(enemy.WorldPosition2D, Vector2.UnitY, new Vector2(5.5f, 0f));
        using var events = new EventRecorder(GameEvent.PlayerHit);

        EnemyFixture.FixedSteps(_host, 30);
        Assert.Empty(events.Raised);

        // 1.2 between centres is the same gap at which the crawler strikes in CrawlerTests.
        CrawlerFixture.MovePlayer(player, enemy.WorldPosition2D + new Vector2(1.2f, 0f));
        EnemyFixture.FixedSteps(_host, 12);

        // Twelve steps are enough for a windup and a strike, yet only one hit may come: the
        // PostStrike phase checked below holds back the next.
        Assert.Single(events.Raised);
        Assert.Equal(6.5f, enemy.meleeKnockbackImpulse);
        Assert.Equal(ShadowCrawlerEnemyController.MeleeMovePhase.PostStrike, enemy.CurrentMeleeMovePhase);
    }

    /// <summary>
    /// Gives the enemy a child with a sprite in the standing colour and only then runs the test's
    /// own configuration, which can therefore find and change that sprite.
    /// </summary>
    private static ShadowCrawlerEnemyController ShadowCrawler(Vector2 position, Action<ShadowCrawlerEnemyController>? configure = null) =>
        EnemyFixture.Enemy<ShadowCrawlerEnemyController>(position, c =>
        {
            new SceneObject("Body", c.Transform).AddComponent<SpriteRenderer>().Color = StandingColor;
            configure?.Invoke(c);
        });

    /// <summary>
    /// Inactive children are searched too, so the sprite is found even while it is hidden.
    /// </summary>
    private static SpriteRenderer BodySprite(ShadowCrawlerEnemyController enemy) =>
        enemy.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!;
}
