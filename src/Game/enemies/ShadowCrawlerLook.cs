using Zelka.Engine.Core;

/// <summary>
/// How the shadow crawler looks: the standing or the crawling visual root shown, the body sprite greyed while it crawls
/// and given back its own colour when it gets up, both roots hidden at death.
/// </summary>
internal sealed class ShadowCrawlerLook
{
    private readonly ShadowCrawlerEnemyController _owner;
    private Color _standingBodyColor = Color.White;
    private bool _hasStandingBodyColor;
    private CrawlerEnemyAnimationController? _crawlAnimation;

    public ShadowCrawlerLook(ShadowCrawlerEnemyController owner) => _owner = owner;

    /// <summary>The crawl model's animation, looked up while the crawl visual is shown.</summary>
    public CrawlerEnemyAnimationController? CrawlAnimation
    {
        get
        {
            var crawl = _owner.crawlVisualRoot;
            if (!_crawlAnimation.IsAlive() && crawl.IsAlive() && crawl.ActiveInHierarchy)
            {
                _crawlAnimation = crawl.GetComponentInChildren<CrawlerEnemyAnimationController>(includeInactive: true);
            }
            return _crawlAnimation;
        }
    }

    public void Show(bool crawling)
    {
        _crawlAnimation = null;
        if (_owner.standVisualRoot.IsAlive())
        {
            _owner.standVisualRoot.SetActive(!crawling);
        }
        if (_owner.crawlVisualRoot.IsAlive())
        {
            _owner.crawlVisualRoot.SetActive(crawling);
        }
        if (crawling)
        {
            GreyBody();
        }
        else
        {
            RestoreBody();
        }
    }

    public void HideForDeath()
    {
        var crawl = _owner.crawlVisualRoot;
        if (crawl.IsAlive() && crawl.GetComponentInChildren<CrawlerEnemyAnimationController>(includeInactive: true) is { } animation)
        {
            animation.StopPlayback();
        }
        if (_owner.standVisualRoot.IsAlive())
        {
            _owner.standVisualRoot.SetActive(false);
        }
        if (crawl.IsAlive())
        {
            crawl.SetActive(false);
        }
    }

    // The standing colour is taken the first time only: later crawls must not take the grey for it.
    private void GreyBody()
    {
        var sprite = _owner.crawlBodySpriteRenderer;
        if (!sprite.IsAlive())
        {
            return;
        }
        if (!_hasStandingBodyColor)
        {
            _standingBodyColor = sprite.Color;
            _hasStandingBodyColor = true;
        }
        sprite.Color = _owner.crawlBodyColor with { A = 1f };
    }

    private void RestoreBody()
    {
        if (_hasStandingBodyColor && _owner.crawlBodySpriteRenderer.IsAlive())
        {
            _owner.crawlBodySpriteRenderer.Color = _standingBodyColor with { A = 1f };
        }
    }
}
