/*
 * Checks the crawler's animation controller with the shipped clip library: when the crawl clip
 * advances, how a single attack clip plays over it, and what death does to the graph and the
 * model. The constructor loads the library from a cleared resource cache. Each test configures a
 * crawler through the enemy fixture, attaching rig, controller and clips in the callback, and then
 * steps time and reads the controller's clocks.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Game.Tests.Enemies;
using EngineResources = Zelka.Engine.Resources.Resources;

namespace Zelka.Game.Tests.Crawlers;

[Collection("Engine statics")]
public sealed class CrawlerAnimationTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Character2AnimationLibrary _library;

    public CrawlerAnimationTests()
    {
        EngineResources.ClearCache();
        _library = EngineResources.Load<Character2AnimationLibrary>(Character2AnimationLibrary.ResourcesPath)
            ?? throw new InvalidOperationException("The shipped library did not load.");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheCrawlRunsOnlyWhileTheBodyMovesAndTheAttackPlaysOnceThenHandsBack()
    {
        EnemyFixture.Room();
        EnemyFixture.Pathfinder();
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(2.5f, 4.5f), c =>
        {
            // Slow, so that it never reaches the player to strike.
            c.alertSpeed = 1f;
            _library.BuildRig(c.Transform);
            var animation = c.SceneObject.AddComponent<CrawlerEnemyAnimationController>();
            animation.crawlClip = _library.crawlClip;
            animation.crawlAttackClip = _library.crawlAttackClip;
        });
        // The test does not assign this reference; the enemy finds the controller that was added
        // to its own object.
        var animation = crawler.crawlerAnimation!;
        CrawlerFixture.StartRun();
        // The run has started but there is no player to chase, so the crawler stands still and the
        // crawl clock must stay at exactly zero.
        EnemyFixture.FixedSteps(_host, 20);

        Assert.True(animation.IsGraphReady);
        Assert.False(crawler.CrawlerMovedThisFixedStep);
        Assert.Equal(0d, animation.CrawlTime);

        // The player is 4.5 units away. At speed 1 the 41 fixed steps of 0.02 s that follow cover
        // at most 0.82 units, so no real strike can start an attack.
        CrawlerFixture.StrikablePlayer(new Vector2(7f, 4.5f));
        EnemyFixture.FixedSteps(_host, 10);
        Assert.True(crawler.CrawlerMovedThisFixedStep);
        Assert.True(animation.CrawlTime > 0d);

        animation.PlayMeleeAttackOnce();
        EnemyFixture.FixedSteps(_host, 10);
        Assert.True(animation.IsAttackOneShotActive);
        // Ten fixed steps of 0.02 s put the attack clock at 0.2 s, with a small tolerance for
        // rounding.
        Assert.InRange(animation.AttackTime, 0.19d, 0.21d);
        // After 31 steps, or 0.62 s, the clip has run out; the attack ends by itself and its clock
        // goes back to zero.
        EnemyFixture.FixedSteps(_host, 21);
        Assert.False(animation.IsAttackOneShotActive);
        Assert.Equal(0d, animation.AttackTime);
    }

    [Fact]
    public void DeathStopsTheCrawlGraphAndHidesTheModel()
    {
        var crawler = EnemyFixture.Enemy<CrawlerEnemyController>(new Vector2(2.5f, 4.5f), c =>
        {
            var model = _library.BuildRig(c.Transform);
            // An extra shape under the model that the rig does not bring along, to show that
            // renderers are collected from the whole hierarchy.
            new SceneObject("Torso", model).AddComponent<Zelka.Engine.Shapes.Disc>();
            var animation = c.SceneObject.AddComponent<CrawlerEnemyAnimationController>();
            animation.crawlClip = _library.crawlClip;
            animation.crawlAttackClip = _library.crawlAttackClip;
        });
        _host.Step();
        // Every renderer of the model: the rig's own shapes and the extra torso.
        Assert.Contains(crawler.hideRenderersOnDeath, r => r.SceneObject.Name == "Torso");
        // Guards the last check, because Assert.All also passes on an empty collection.
        Assert.True(crawler.hideRenderersOnDeath.Count() > 1);

        crawler.Die(Vector2.UnitX);

        // No step follows the death, so the graph must stop and the renderers go dark within the
        // call itself.
        Assert.False(crawler.crawlerAnimation!.IsGraphReady);
        Assert.All(crawler.hideRenderersOnDeath, r => Assert.False(r.Enabled));
    }
}
