/*
 * Imports the shipped world level and checks that its crawler entities become the right enemy
 * variants with their settings and crawl models. Both templates register their entities with the
 * importer before the file is read, as the import builds objects from those registrations.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

namespace Zelka.Game.Tests.Crawlers;

[Collection("Engine statics")]
public sealed class CrawlerRegistrationTests
{
    [Fact]
    public void TheWorldsCrawlersImportAsTheirVariantsWithTheTutorialSettingsAndTheCrawlModel()
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        var importer = new LdtkImporter();
        EnemyTemplate.RegisterLdtkEntities(importer);
        CrawlerTemplates.RegisterLdtkEntities(importer);

        var world = importer.ImportFile(System.IO.Path.Combine(TestPaths.Content, "Levels", "World.ldtk"));
        Assert.NotNull(world);
        var crawlers = new List<CrawlerEnemyController>();
        // Inactive objects are included, so a crawler that starts switched off still counts.
        world.GetComponentsInChildren(crawlers, includeInactive: true);
        var shadows = new List<ShadowCrawlerEnemyController>();
        world.GetComponentsInChildren(shadows, includeInactive: true);

        Assert.Equal(3, crawlers.Count);
        // Just one of the three holds back its chase until the tutorial gun is unlocked.
        Assert.Single(crawlers, c => c.deferChaseUntilTutorialGunUnlock);
        Assert.All(crawlers, c => Assert.True(c.crawlerAnimation.IsAlive()));
        Assert.All(crawlers, c => Assert.False(string.IsNullOrEmpty(c.checkpointLdtkEntityIid)));
        Assert.Equal(2, shadows.Count);
        Assert.Single(shadows, s => s.tutorialLogic);
        Assert.All(shadows, s => Assert.NotNull(s.crawlVisualRoot!.GetComponent<CrawlerEnemyAnimationController>()));
        // Only messages above or beside Info that carry a crawler or animator prefix fail the
        // test, so warnings from other entities in the level do not matter.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info
            && (e.Message.StartsWith("[CrawlerEnemy", StringComparison.Ordinal) || e.Message.StartsWith("[ShadowCrawler", StringComparison.Ordinal)
                || e.Message.StartsWith("[Animator]", StringComparison.Ordinal)));
    }
}
