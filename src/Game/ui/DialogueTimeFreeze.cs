using Zelka.Engine.Core;

/// <summary>Game time stands still while a conversation is open; the time scale it found comes back after.</summary>
internal sealed class DialogueTimeFreeze
{
    private float _timeScaleBeforeDialogue = 1f;
    private bool _hasPausedTimeScale;

    /// <summary>Freezes time when <paramref name="pause"/> holds and this freeze has not already done so.</summary>
    public void Begin(bool pause)
    {
        if (pause && !_hasPausedTimeScale)
        {
            _timeScaleBeforeDialogue = Time.TimeScale;
            Time.TimeScale = 0f;
            _hasPausedTimeScale = true;
        }
    }

    /// <summary>Restores the saved time scale, if this freeze set it to 0.</summary>
    public void End()
    {
        if (_hasPausedTimeScale)
        {
            Time.TimeScale = _timeScaleBeforeDialogue;
            _hasPausedTimeScale = false;
        }
    }
}
