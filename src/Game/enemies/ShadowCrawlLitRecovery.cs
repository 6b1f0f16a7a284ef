using Zelk48.SampleScene;

/// <summary>
/// The healing at a light's edge: the crawler gets up after standing lit at a light's standoff for the recovery time;
/// each time it steps into that spot it plays the recovery sound and the invalid-hit flash once.
/// </summary>
internal sealed class ShadowCrawlLitRecovery
{
    private readonly ShadowCrawlerEnemyController _owner;
    private float _litSeconds;
    private bool _cuePlayedThisWindow;

    public ShadowCrawlLitRecovery(ShadowCrawlerEnemyController owner) => _owner = owner;

    /// <summary>True once the crawler has stood lit at a standoff for the recovery time without a break.</summary>
    public bool Tick(float dt, bool litAtStandoff)
    {
        if (!litAtStandoff)
        {
            Reset();
            return false;
        }
        if (!_cuePlayedThisWindow)
        {
            _cuePlayedThisWindow = true;
            PlayCue();
        }
        _litSeconds += dt;
        return _litSeconds >= _owner.litRecoverSeconds;
    }

    /// <summary>Starts the time again; the window's cue is not played again while the crawler stays in it.</summary>
    public void RestartTime() => _litSeconds = 0f;

    public void Reset()
    {
        _litSeconds = 0f;
        _cuePlayedThisWindow = false;
    }

    private void PlayCue()
    {
        if (_owner.litRecoveryClip != null)
        {
            GameplayGunshotAudio.Play(_owner.litRecoveryClip, _owner.litRecoveryVolumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
        PlayInvalidHitFlashWithoutSound();
    }

    // The recovery window has a sound of its own.
    private void PlayInvalidHitFlashWithoutSound()
    {
        var clip = _owner.playerShotHitInvalidClip;
        _owner.playerShotHitInvalidClip = null;
        try
        {
            _owner.PlayInvalidPlayerShotHitFeedback();
        }
        finally
        {
            _owner.playerShotHitInvalidClip = clip;
        }
    }
}
