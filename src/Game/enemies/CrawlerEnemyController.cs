/// <summary>The crawler enemy variant.</summary>
public class CrawlerEnemyController : EnemyController
{
}
