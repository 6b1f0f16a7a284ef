using Zelka.Engine.Core;
using Zelka.Engine.Routines;

/// <summary>
/// The tutorial hints of the run screens: each waits a short real-time delay, then shows as the dialogue box's system
/// prompt, unless a newer tutorial step, the player's progress or the run's end cancelled it first.
/// </summary>
internal sealed class TutorialPromptSchedule
{
    private readonly SampleSceneCanvasController _owner;
    private CancellationTokenSource? _tutorialBasicMovementPromptCts;
    private CancellationTokenSource? _tutorialSensorBombUsePromptCts;
    private CancellationTokenSource? _tutorialGunPromptCts;
    private bool _gunTutorialPromptListening;

    public TutorialPromptSchedule(SampleSceneCanvasController owner) => _owner = owner;

    public void ScheduleBasicMovement() =>
        SchedulePrompt(ref _tutorialBasicMovementPromptCts, LocKeys.TutorialBasicMovement, requiresGunListening: false);

    /// <summary>The gun hint shows only while the gun tutorial still listens; its dismissal or a kill ends it.</summary>
    public void ScheduleGun()
    {
        _gunTutorialPromptListening = true;
        SchedulePrompt(ref _tutorialGunPromptCts, LocKeys.TutorialGun, requiresGunListening: true);
    }

    public void ScheduleSensorBombUse() =>
        SchedulePrompt(ref _tutorialSensorBombUsePromptCts, LocKeys.TutorialSensorBombUse, requiresGunListening: false);

    public void CancelSensorBombUse() => CancelPrompt(ref _tutorialSensorBombUsePromptCts);

    /// <summary>Drops every hint still waiting and ends the gun tutorial's listening.</summary>
    public void CancelAll()
    {
        CancelPrompt(ref _tutorialBasicMovementPromptCts);
        CancelPrompt(ref _tutorialSensorBombUsePromptCts);
        CancelPrompt(ref _tutorialGunPromptCts);
        _gunTutorialPromptListening = false;
    }

    public void DismissGunPrompt()
    {
        if (!_gunTutorialPromptListening)
        {
            return;
        }
        CancelPrompt(ref _tutorialGunPromptCts);
        _gunTutorialPromptListening = false;
        DialoguePanelController.Instance?.HideSystemPrompt();
    }

    private void SchedulePrompt(ref CancellationTokenSource? slot, string key, bool requiresGunListening)
    {
        CancelPrompt(ref slot);
        var source = CancellationTokenSource.CreateLinkedTokenSource(_owner.DestroyToken);
        slot = source;
        ShowPromptAfterDelay(key, requiresGunListening, source.Token).Forget(_owner);
    }

    private async Task ShowPromptAfterDelay(string key, bool requiresGunListening, CancellationToken token)
    {
        // Real time, so a dialogue that pauses the game does not hold the prompt back.
        await Routine.Delay(_owner.basicMovementPromptDelaySeconds, TimeMode.Real, token);
        if (requiresGunListening && !_gunTutorialPromptListening)
        {
            return;
        }
        var panel = DialoguePanelController.Instance ?? SceneObject.FindFirst<DialoguePanelController>(includeInactive: true);
        if (panel.IsAlive())
        {
            panel.TryShowSystemPrompt(GameLocalization.Text(key));
        }
    }

    private static void CancelPrompt(ref CancellationTokenSource? source)
    {
        if (source == null)
        {
            return;
        }
        if (!source.IsCancellationRequested)
        {
            source.Cancel();
        }
        source.Dispose();
        source = null;
    }
}
