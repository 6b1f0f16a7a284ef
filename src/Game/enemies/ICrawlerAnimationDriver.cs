/// <summary>What an enemy that crawls tells its crawl animation and its footsteps.</summary>
public interface ICrawlerAnimationDriver
{
    bool ShouldDriveCrawlerAnimation { get; }

    bool CrawlerMovedThisFixedStep { get; }
}
