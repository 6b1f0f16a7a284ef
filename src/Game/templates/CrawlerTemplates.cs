using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Shapes;

/// <summary>
/// The crawling enemies of the world on the enemy body: "Crawler" and "TutorialCrawler" (which waits for the tutorial
/// gun) with the crawl model, and the armed "ShadowCrawler" that stands as the body's disc and crawls as a grey disc.
/// </summary>
public static class CrawlerTemplates
{
    // Slower than the base chase speed, so that the player can outrun it: faster still for the free crawler.
    private const float FreeCrawlerAlertSpeed = 3.5f;
    private const float TutorialCrawlerAlertSpeed = 2.5f;

    /// <summary>Call after <see cref="EnemyTemplate.RegisterLdtkEntities"/>, whose registrations these replace.</summary>
    public static void RegisterLdtkEntities(LdtkImporter importer)
    {
        importer.RegisterEntity(CrawlerEnemyController.LdtkIdentifier, parent => BuildCrawler(parent, tutorial: false));
        importer.RegisterEntity(CrawlerEnemyController.TutorialLdtkIdentifier, parent => BuildCrawler(parent, tutorial: true));
        var sounds = EnemyVariantSetup.WeaponSounds.Load();
        importer.RegisterEntity(ShadowCrawlerEnemyController.LdtkIdentifier,
            parent => EnemyVariantSetup.Arm(BuildShadowCrawler(parent), sounds));
    }

    /// <summary>The enemy body with the crawler's controller and the crawl model; call inside a wake batch.</summary>
    public static SceneObject BuildCrawler(Transform? parent, bool tutorial)
    {
        var root = EnemyTemplate.Build<CrawlerEnemyController>(parent, humanoidModel: false);
        EnemyAnimationSetup.AddFootstepsTo(root);
        root.Name = tutorial ? CrawlerEnemyController.TutorialLdtkIdentifier : CrawlerEnemyController.LdtkIdentifier;
        var crawler = root.GetComponent<CrawlerEnemyController>()!;
        crawler.deferChaseUntilTutorialGunUnlock = tutorial;
        crawler.alertSpeed = tutorial ? TutorialCrawlerAlertSpeed : FreeCrawlerAlertSpeed;
        crawler.crawlerAnimation = CrawlerEnemyAnimationController.AddWithCharacter2Model(root, root.Transform);
        EnemyDeathIconTemplates.RegisterIfMissing();
        crawler.deathIconVisualPrefab = EnemyDeathIconTemplates.VisualTemplateName;
        return root;
    }

    /// <summary>The enemy body with the shadow crawler's controller and both visual roots; call inside a wake batch.</summary>
    public static SceneObject BuildShadowCrawler(Transform? parent)
    {
        var root = EnemyTemplate.Build<ShadowCrawlerEnemyController>(parent, humanoidModel: false);
        EnemyAnimationSetup.AddFootstepsTo(root);
        root.Name = ShadowCrawlerEnemyController.LdtkIdentifier;
        var enemy = root.GetComponent<ShadowCrawlerEnemyController>()!;
        enemy.standVisualRoot = root.Transform.Find("Visual")?.SceneObject;
        var crawl = new SceneObject("Crawl Visual", root.Transform);
        var body = crawl.AddComponent<Disc>();
        body.Radius = EnemyTemplate.BodyRadius * 0.85f;
        body.Color = enemy.crawlBodyColor with { A = 1f };
        CrawlerEnemyAnimationController.AddWithCharacter2Model(crawl, crawl.Transform);
        enemy.crawlVisualRoot = crawl;
        crawl.SetActive(false);
        EnemyDeathIconTemplates.RegisterIfMissing();
        enemy.deathIconVisualPrefab = EnemyDeathIconTemplates.VisualTemplateName;
        return root;
    }
}
