/*
 * Checks the pieces of the shadow crawler's crawl one by one. The seek schedule and the step
 * motion are plain objects, fed with times and positions by hand and run without a host. The path
 * follower and the throw-back need a real body, so their class steps a TestHost and joins the
 * "Engine statics" collection.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Game.Tests.Enemies;
using static ShadowCrawlerEnemyController;

namespace Zelka.Game.Tests.Crawlers;

public sealed class ShadowCrawlSeekScheduleTests
{
    [Fact]
    public void TheFirstLightIsPickedWhenTheWaitRunsOutThenOncePerRefreshInterval()
    {
        var schedule = new ShadowCrawlSeekSchedule();

        // Begin and Tick return true only when a light is to be picked now. With a wait of 1,
        // Begin gives false, and the two ticks of 0.5 reach the end of the wait together.
        Assert.False(schedule.Begin(1f));
        Assert.False(schedule.Tick(0.5f, 2.5f));
        Assert.Equal(CrawlSubState.WaitingToSeekLight, schedule.SubState);
        Assert.True(schedule.Tick(0.5f, 2.5f));
        Assert.Equal(CrawlSubState.SeekingLight, schedule.SubState);

        // The refresh counts from the end of the wait, not from its start.
        Assert.False(schedule.Tick(1f, 2.5f));
        // 1 + 1.5 reaches the interval of 2.5. The pick starts the count again, so the next 2
        // seconds are not enough.
        Assert.True(schedule.Tick(1.5f, 2.5f));
        Assert.False(schedule.Tick(2f, 2.5f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WithoutAWaitTheLightIsPickedAtOnce(float delay)
    {
        var schedule = new ShadowCrawlSeekSchedule();

        Assert.True(schedule.Begin(delay));
        Assert.Equal(CrawlSubState.SeekingLight, schedule.SubState);
    }

    [Fact]
    public void ASeekCalledDuringTheWaitPicksNothingAndTheLightComesWithTheNextRefresh()
    {
        var schedule = new ShadowCrawlSeekSchedule();
        schedule.Begin(1f);

        // The call ends the wait without a pick, and the refresh counts from here: 1 + 1.5 = 2.5.
        Assert.False(schedule.SeekAgain());
        Assert.Equal(CrawlSubState.SeekingLight, schedule.SubState);
        Assert.False(schedule.Tick(1f, 2.5f));
        Assert.True(schedule.Tick(1.5f, 2.5f));
        // SeekAgain still refuses after that pick, unlike in the next test, where the schedule was
        // begun without a wait.
        Assert.False(schedule.SeekAgain());
    }

    [Fact]
    public void ASeekAfterTheWaitPicksAtOnceAndStartsTheRefreshAgain()
    {
        var schedule = new ShadowCrawlSeekSchedule();
        schedule.Begin(0f);
        schedule.Tick(2f, 2.5f);

        Assert.True(schedule.SeekAgain());
        // Had the 2 seconds before SeekAgain still counted, this tick would make 4 and pass 2.5;
        // false shows that the count was restarted.
        Assert.False(schedule.Tick(2f, 2.5f));
    }
}

public sealed class ShadowCrawlStepMotionTests
{
    [Fact]
    public void AStepCountsAsAMoveOnlyAgainstAPositionRecordedBeforeIt()
    {
        var motion = new ShadowCrawlStepMotion();
        var start = new Vector2(2f, 3f);

        motion.Reset(null);
        motion.Measure(start);
        Assert.False(motion.MovedThisStep);

        motion.Reset(start);
        // A shift of 0.00005 counts as standing still and one of 0.01 as a move, so tiny drift
        // does not pass for crawling.
        motion.Measure(start + new Vector2(0.00005f, 0f));
        Assert.False(motion.MovedThisStep);
        motion.Measure(start + new Vector2(0f, 0.01f));
        Assert.True(motion.MovedThisStep);

        // Without a body the step is no move, and the next one has nothing to compare with.
        motion.Measure(null);
        Assert.False(motion.MovedThisStep);
        // Recording null forgets the earlier position, so even a shift of a whole unit on both
        // axes is no move.
        motion.Record(null);
        motion.Measure(start + Vector2.One);
        Assert.False(motion.MovedThisStep);
    }
}

[Collection("Engine statics")]
public sealed class ShadowCrawlBodyTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheFollowerPassesWaypointsInReachAndStopsOnTheLastWithoutOvershooting()
    {
        var start = new Vector2(2f, 2f);
        var enemy = EnemyFixture.Enemy<ShadowCrawlerEnemyController>(start, c =>
        {
            // At speed 100 a fixed step could carry the body far past a waypoint 1 unit away, so
            // landing on it shows that the last stretch is cut to length.
            c.crawlMoveSpeed = 100f;
            c.crawlNextWaypointDistance = 0.3f;
        });
        _host.Step();
        var follower = new ShadowCrawlPathFollower(enemy);
        // The first waypoint is already in reach: the crawl heads for the second at once.
        follower.Follow([new Vector3(2.2f, 2f, 0f), new Vector3(2f, 3f, 0f)]);

        follower.Step(EnemyFixture.FixedStep);
        // The position is read only after the host has run a fixed step, in which the body carries
        // out the motion the follower asked for.
        EnemyFixture.FixedSteps(_host, 1);

        Assert.Equal(2f, enemy.WorldPosition2D.X, 3);
        Assert.Equal(3f, enemy.WorldPosition2D.Y, 3);

        // A velocity is put in by hand so that the zero below must come from the follower's step
        // at the end of the path.
        enemy.Body!.LinearVelocity = Vector2.UnitX;
        follower.Step(EnemyFixture.FixedStep);
        Assert.Equal(Vector2.Zero, enemy.Body.LinearVelocity);
    }

    [Fact]
    public void TheThrowBackEndsWithTheBodyKinematicStillAndDampedAsBefore()
    {
        var start = new Vector2(2.5f, 3.5f);
        // The damping of 0.7 is set before the shot as a recognisable value: it must give way to
        // the knockback's own damping and come back afterwards.
        var enemy = EnemyFixture.Enemy<ShadowCrawlerEnemyController>(start,
            c => c.GetComponent<Rigidbody2D>()!.LinearDamping = 0.7f);
        _host.Step();
        var body = enemy.Body!;

        enemy.TakePlayerShot(start, Vector2.UnitX, new Vector2(-3f, 3.5f));
        EnemyFixture.FixedSteps(_host, 2);
        Assert.True(enemy.IsFirstShotKnockbackActive);
        Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
        Assert.Equal(enemy.firstShotKnockbackLinearDamping, body.LinearDamping);

        Assert.True(_host.StepUntil(() => !enemy.IsFirstShotKnockbackActive, 40, EnemyFixture.FixedStep));
        Assert.Equal(RigidbodyType2D.Kinematic, body.BodyType);
        Assert.Equal(0.7f, body.LinearDamping);
        Assert.Equal(Vector2.Zero, body.LinearVelocity);
    }
}
