using static ShadowCrawlerEnemyController;

/// <summary>
/// When a crawling shadow crawler looks for a light: a wait after the knockback, then seeking, with the light picked
/// again every refresh interval because the nearest lit way can change as it crawls.
/// </summary>
internal sealed class ShadowCrawlSeekSchedule
{
    private float _refreshTimer;
    private float _delayRemaining;

    public CrawlSubState SubState { get; private set; } = CrawlSubState.WaitingToSeekLight;

    public bool IsWaiting => SubState == CrawlSubState.WaitingToSeekLight;

    /// <summary>Starts the wait of <paramref name="delaySeconds"/>; true when there is none and a light is to be picked now.</summary>
    public bool Begin(float delaySeconds)
    {
        _refreshTimer = 0f;
        SubState = CrawlSubState.WaitingToSeekLight;
        _delayRemaining = MathF.Max(delaySeconds, 0f);
        if (_delayRemaining > 0f)
        {
            return false;
        }
        SubState = CrawlSubState.SeekingLight;
        return true;
    }

    /// <summary>True when a light is to be picked now: the wait has run out, or a refresh interval has passed.</summary>
    public bool Tick(float dt, float refreshInterval)
    {
        if (IsWaiting)
        {
            _delayRemaining -= dt;
            if (_delayRemaining > 0f)
            {
                return false;
            }
            _delayRemaining = 0f;
            SubState = CrawlSubState.SeekingLight;
            _refreshTimer = 0f;
            return true;
        }
        _refreshTimer += dt;
        if (_refreshTimer < refreshInterval)
        {
            return false;
        }
        _refreshTimer = 0f;
        return true;
    }

    /// <summary>
    /// Seeking from now on, with a fresh refresh interval; true when the wait is over and a light is to be picked now.
    /// A wait cut short this way is not finished: the light comes with the next refresh.
    /// </summary>
    public bool SeekAgain()
    {
        SubState = CrawlSubState.SeekingLight;
        _refreshTimer = 0f;
        return _delayRemaining <= 0f;
    }
}
