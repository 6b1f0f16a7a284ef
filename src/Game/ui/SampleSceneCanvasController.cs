/*
 * Turns game events into the run's tutorial prompts, fail screen and success screen. Game over and
 * level completion each start a routine that waits, shows a picture and its prompt, and then
 * dispatches an event saying that the screen is up; a game start hides both again. Tutorial events
 * move the phases of PlayerTutorialGate and leave prompt timing to the schedule, which is cleared
 * before a new prompt goes in. Screen objects are optional and are checked for life before use.
 */
using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Routines;
using Zelka.Engine.UI;

/// <summary>
/// The main scene's run screens: the delayed tutorial prompts and the tutorial gate's phases, the fail screen after
/// the player's death and the success screen with the clear time and kill rate, plus the bookkeeping of a cleared
/// level (game time stopped, save deleted, progress reset, statistics frozen).
/// </summary>
public sealed class SampleSceneCanvasController : EventListener<GameEvent>
{
    public const string EndLabelObjectName = "End Label";
    public const string SuccessReturnToTitlePromptObjectName = "Success Return To Title Prompt";

    private const float MinPromptTextWidth = 32f;

    public TextLabel? endLabel;
    public float deathDisplayDelaySeconds = 1.2f;
    public SceneObject? failPreview;
    public SceneObject? deathRestartPromptRoot;
    public TextLabel? deathRestartPromptText;
    public RectTransform? deathRestartPromptBackdrop;
    public string deathRestartPromptMessage = "按 R 重新开始游戏";
    public float deathRestartPromptMaxTextWidth = 960f;
    public Vector2 deathRestartPromptTextPadding = new(120f, 48f);
    public float completeDisplayDelaySeconds = 1.2f;
    public SceneObject? successPreview;
    public SceneObject? successSummaryRoot;
    public SceneObject? successRestartPromptRoot;
    public TextLabel? successRestartPromptText;
    public RectTransform? successRestartPromptBackdrop;
    public string successReturnToTitlePromptMessage = "ESC 返回标题界面";
    public float successReturnToTitlePromptVerticalGap = 16f;
    public float basicMovementPromptDelaySeconds = 0.2f;
    public string basicMovementPromptText = "使用 WASD 移动角色";
    public string sensorBombUsePromptText = "2切换道具，点击左键扔出";
    public string gunTutorialPromptText = "单击左键射击消灭敌人，注意：敌人在光亮处无敌。";

    /// <summary>
    /// These three stay null until the first success screen clones the success prompt, and are
    /// reused after that.
    /// </summary>
    private SceneObject? _successReturnToTitlePromptRoot;
    private TextLabel? _successReturnToTitlePromptText;
    private RectTransform? _successReturnToTitlePromptBackdrop;
    private readonly TutorialPromptSchedule _tutorialPrompts;
    /// <summary>
    /// Keeps the handler subscribed at most once and lets OnDisable and OnDestroy both ask for its
    /// removal.
    /// </summary>
    private bool _listeningForDeviceChanges;

    // The schedule reaches the prompt delay and the destroy token through the controller, so it is built with it.
    public SampleSceneCanvasController() => _tutorialPrompts = new TutorialPromptSchedule(this);

    /// <summary>
    /// A configured width below 32, zero and negative values included, counts as 32.
    /// </summary>
    private float MaxTextWidth => MathF.Max(MinPromptTextWidth, deathRestartPromptMaxTextWidth);

    /// <summary>The debug checkpoint teleport: drops every pending tutorial prompt and the tutorial phase.</summary>
    public static void DismissTutorialUiForCheckpointTeleport()
    {
        var controller = SceneObject.FindFirst<SampleSceneCanvasController>();
        // With no living controller nothing happens, the gate's reset included.
        if (!controller.IsAlive())
        {
            return;
        }
        controller._tutorialPrompts.CancelAll();
        PlayerTutorialGate.Reset();
    }

    /// <summary>The statistics line, or the table's fallback line when no statistics host lives.</summary>
    public string BuildSuccessStatsPromptMessage() =>
        RunStatsManager.Instance?.BuildSummaryLine(null, null) ?? GameLocalization.Text(LocKeys.StatsFallbackLine);

    protected override void Awake()
    {
        if (!endLabel.IsAlive())
        {
            endLabel = Transform.Find(EndLabelObjectName)?.SceneObject.GetComponent<TextLabel>();
        }
        // Must precede the read of CurrentLanguage below, which picks the fail and success
        // textures.
        GameLocalization.EnsureInitialized();
        var applier = SceneObject.FindFirst<LocalizedVisualAssetApplier>(includeInactive: true);
        if (applier.IsAlive())
        {
            applier.ApplyFailSuccessTextures(GameLocalization.CurrentLanguage);
        }
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_listeningForDeviceChanges)
        {
            GameplayInputPromptDeviceTracker.CurrentDeviceChanged += OnPromptDeviceChanged;
            _listeningForDeviceChanges = true;
        }
    }

    protected override void OnDisable()
    {
        StopListeningForDeviceChanges();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // Does nothing if OnDisable has already unsubscribed.
        StopListeningForDeviceChanges();
        _tutorialPrompts.CancelAll();
        base.OnDestroy();
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        HideFailScreen();
        HideSuccessScreen();
        PlayerTutorialGate.Reset();
        _tutorialPrompts.CancelAll();
    }

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver()
    {
        HideSuccessScreen();
        StartRoutine(FailScreenRoutine());
    }

    [OnEvent(GameEvent.LevelCompleted)]
    private void OnLevelCompleted()
    {
        // Game time stops at once, not when the screen appears, so the world stands still during
        // the delay before it.
        Time.TimeScale = 0f;
        CheckpointSaveStore.Delete();
        CheckpointSession.ResetForNewGame();
        RunStatsManager.Instance?.MarkRunSucceeded();
        StartRoutine(SuccessScreenRoutine());
    }

    [OnEvent(GameEvent.TutorialBasicMovement)]
    private void OnTutorialBasicMovement()
    {
        _tutorialPrompts.CancelAll();
        // If this call raises GameStarted, OnGameStarted cancels every prompt and resets the gate,
        // so scheduling has to come after it.
        GameFlow.EnsureGameStartedIfNotYetDispatched();
        _tutorialPrompts.ScheduleBasicMovement();
    }

    [OnEvent(GameEvent.TutorialBasicMovementDismiss)]
    private void OnTutorialBasicMovementDismiss()
    {
        _tutorialPrompts.CancelAll();
        HideSystemPrompt();
    }

    [OnEvent(GameEvent.TutorialGunUnlock)]
    private void OnTutorialGunUnlock()
    {
        // Recorded before the game start is ensured, so whatever reacts to that start already
        // finds the gun unlocked.
        TutorialGunChaseSessionState.MarkUnlocked();
        _tutorialPrompts.CancelAll();
        GameFlow.EnsureGameStartedIfNotYetDispatched();
        _tutorialPrompts.ScheduleGun();
    }

    [OnEvent(GameEvent.TutorialGunDismiss)]
    private void OnTutorialGunDismiss() => _tutorialPrompts.DismissGunPrompt();

    /// <summary>
    /// A crawler's death ends the gun prompt just as the dismiss event does.
    /// </summary>
    [OnEvent(GameEvent.CrawlerEnemyDied)]
    private void OnCrawlerEnemyDied() => _tutorialPrompts.DismissGunPrompt();

    /// <summary>
    /// Opens the collect phase and clears older prompts without scheduling one; the phase ends in
    /// OnSensorBombCollected.
    /// </summary>
    [OnEvent(GameEvent.TutorialSensorBombCollect)]
    private void OnTutorialSensorBombCollect()
    {
        PlayerTutorialGate.BeginCollectSensorBombTutorial();
        _tutorialPrompts.CancelAll();
    }

    [OnEvent(GameEvent.TutorialSensorBombUse)]
    private void OnTutorialSensorBombUse()
    {
        PlayerTutorialGate.BeginUseSensorBombTutorial();
        // Cancelling comes before scheduling, or it would drop the prompt this event asks for.
        _tutorialPrompts.CancelAll();
        _tutorialPrompts.ScheduleSensorBombUse();
    }

    [OnEvent(GameEvent.SensorBombCollected)]
    private void OnSensorBombCollected()
    {
        // A pickup outside the collect phase is ignored, so it doesn't set the named condition
        // either.
        if (PlayerTutorialGate.CurrentPhase != PlayerTutorialGate.Phase.CollectSensorBomb)
        {
            return;
        }
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(LdtkDialogueFlagNames.SensorBombCollected, true);
        PlayerTutorialGate.EndCollectSensorBombTutorial();
        HideSystemPrompt();
    }

    [OnEvent(GameEvent.SensorBombDeployed)]
    private void OnSensorBombDeployed()
    {
        // Only a bomb deployed during the use phase ends the tutorial; later throws leave the
        // prompts and the gate alone.
        if (PlayerTutorialGate.CurrentPhase != PlayerTutorialGate.Phase.UseSensorBomb)
        {
            return;
        }
        _tutorialPrompts.CancelSensorBombUse();
        PlayerTutorialGate.EndUseSensorBombTutorial();
        HideSystemPrompt();
    }

    [OnEvent(GameEvent.ShadowCrawlerWounded)]
    private void OnShadowCrawlerWounded() =>
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(LdtkDialogueFlagNames.ShadowCrawlerWounded, true);

    private IEnumerator FailScreenRoutine()
    {
        // Counts game time, unlike the success routine, so a paused game holds the fail screen
        // back.
        yield return new WaitForSeconds(deathDisplayDelaySeconds);
        // A tutorial prompt still up would sit over the fail picture and its restart prompt.
        _tutorialPrompts.CancelAll();
        HideSystemPrompt();
        if (failPreview.IsAlive())
        {
            failPreview.SetActive(true);
        }
        ShowRestartPrompt(deathRestartPromptRoot, deathRestartPromptText, deathRestartPromptBackdrop, GameLocalization.Text(LocKeys.DeathRestartPrompt));
        // Sent last, so listeners find the screen already up; RingProximityWaveCountController
        // hides its ring on it.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOverPresentationShown);
    }

    // Real time: the cleared level has stopped game time.
    private IEnumerator SuccessScreenRoutine()
    {
        yield return new WaitForSecondsRealtime(completeDisplayDelaySeconds);
        // A statistics host that was missing at completion is marked here, before its summary line
        // is built.
        RunStatsManager.Instance?.MarkRunSucceeded();
        if (successPreview.IsAlive())
        {
            successPreview.SetActive(true);
        }
        SetActive(endLabel, false);
        SetActive(successSummaryRoot, false);
        // Despite its name, the success restart prompt carries the statistics line; the
        // return-to-title text goes into the clone below.
        ShowRestartPrompt(successRestartPromptRoot, successRestartPromptText, successRestartPromptBackdrop, BuildSuccessStatsPromptMessage());
        // The order matters: the clone is placed below the first prompt, whose backdrop must
        // already be sized for the statistics line.
        EnsureSuccessReturnToTitlePromptClone();
        LayoutAndShowSuccessReturnToTitlePrompt();
        GameEventBus<GameEvent>.Dispatch(GameEvent.LevelCompletedPresentationShown);
    }

    private void HideFailScreen()
    {
        SetActive(failPreview, false);
        SetActive(deathRestartPromptRoot, false);
    }

    private void HideSuccessScreen()
    {
        SetActive(successPreview, false);
        SetActive(successSummaryRoot, false);
        SetActive(successRestartPromptRoot, false);
        SetActive(_successReturnToTitlePromptRoot, false);
        SetActive(endLabel, false);
    }

    /// <summary>
    /// The root is optional: without one, the label and backdrop are still filled and sized.
    /// </summary>
    private void ShowRestartPrompt(SceneObject? root, TextLabel? label, RectTransform? backdrop, string? message)
    {
        if (root.IsAlive())
        {
            root.SetActive(true);
        }
        SetRestartPromptTextAndLayout(label, backdrop, message);
    }

    private void SetRestartPromptTextAndLayout(TextLabel? label, RectTransform? backdrop, string? message)
    {
        if (!label.IsAlive() || !backdrop.IsAlive())
        {
            return;
        }
        // The text goes in before measuring, because the sizes below come from the label's
        // formatted text and not from the raw message.
        GameplayInputPromptFormatter.SetFormattedText(label, message ?? "");
        var preferred = PreferredTextSize(label);
        label.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, preferred.X);
        label.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, preferred.Y);
        // Text measuring 400 by 50 gets a backdrop of 520 by 98. The success prompts share this
        // padding.
        backdrop.SetSizeWithCurrentAnchors(RectAxis.Horizontal, preferred.X + deathRestartPromptTextPadding.X);
        backdrop.SetSizeWithCurrentAnchors(RectAxis.Vertical, preferred.Y + deathRestartPromptTextPadding.Y);
    }

    private Vector2 PreferredTextSize(TextLabel label)
    {
        // An empty label is measured as a single space.
        var text = string.IsNullOrEmpty(label.Text) ? " " : label.Text;
        return label.GetPreferredSize(text, MaxTextWidth);
    }

    /// <summary>
    /// Clones the success prompt once, under the same parent, so the second line matches its look.
    /// Does nothing while a living clone exists or a part of the source is missing.
    /// </summary>
    private void EnsureSuccessReturnToTitlePromptClone()
    {
        if (_successReturnToTitlePromptRoot.IsAlive() || !successRestartPromptRoot.IsAlive()
            || !successRestartPromptText.IsAlive() || !successRestartPromptBackdrop.IsAlive())
        {
            return;
        }
        var clone = successRestartPromptRoot.Clone(successRestartPromptRoot.Transform.Parent);
        clone.Name = SuccessReturnToTitlePromptObjectName;
        // Hidden until it has its own text and place, since it starts as a copy lying over the
        // first prompt.
        clone.SetActive(false);
        _successReturnToTitlePromptRoot = clone;
        // Relies on the layout made by RunScreensSetup.BuildPrompt: the backdrop is the root's
        // first child and the label lies inside it. A root without children leaves both fields
        // null, and the layout step then returns without showing the clone.
        if (clone.Transform.ChildCount == 0)
        {
            return;
        }
        var backdropObject = clone.Transform.GetChild(0).SceneObject;
        _successReturnToTitlePromptBackdrop = backdropObject.GetComponent<RectTransform>();
        // The clone has just been switched off, so the search has to include inactive objects.
        _successReturnToTitlePromptText = backdropObject.GetComponentInChildren<TextLabel>(includeInactive: true);
    }

    private void LayoutAndShowSuccessReturnToTitlePrompt()
    {
        var clone = _successReturnToTitlePromptRoot;
        var label = _successReturnToTitlePromptText;
        var backdrop = _successReturnToTitlePromptBackdrop;
        var firstRoot = successRestartPromptRoot.IsAlive() ? successRestartPromptRoot.GetComponent<RectTransform>() : null;
        if (!clone.IsAlive() || !label.IsAlive() || !backdrop.IsAlive() || !firstRoot.IsAlive() || !successRestartPromptBackdrop.IsAlive())
        {
            return;
        }
        SetRestartPromptTextAndLayout(label, backdrop, GameLocalization.Text(LocKeys.SuccessReturnToTitle));
        // Brings the layout up to date before the first backdrop's size is read below.
        Canvas.ForceUpdateCanvases();
        var cloneRect = clone.GetComponent<RectTransform>();
        if (cloneRect.IsAlive())
        {
            var first = firstRoot.AnchoredPosition;
            var cloneHeight = PreferredTextSize(label).Y + deathRestartPromptTextPadding.Y;
            // Half of each backdrop plus the gap separates the two centres. With both 98 high and
            // a gap of 16 the offset is 49 + 16 + 49 = 114, so a first prompt at -120 puts the
            // clone at -234. A negative gap counts as 0.
            var offset = successRestartPromptBackdrop.Size.Y * 0.5f + MathF.Max(0f, successReturnToTitlePromptVerticalGap) + cloneHeight * 0.5f;
            cloneRect.AnchoredPosition = new Vector2(first.X, first.Y - offset);
        }
        // Shown only once placed, so it doesn't appear on top of the statistics line.
        clone.SetActive(true);
    }

    /// <summary>
    /// Runs the visible prompts through the formatter again and resizes them to the new text.
    /// Hidden prompts are skipped, as showing them formats them anyway, and the statistics line is
    /// left as it is. The clone keeps the position it was given when shown.
    /// </summary>
    private void OnPromptDeviceChanged(GameplayInputPromptDevice device)
    {
        if (deathRestartPromptRoot.IsAlive() && deathRestartPromptRoot.ActiveInHierarchy)
        {
            ShowRestartPrompt(deathRestartPromptRoot, deathRestartPromptText, deathRestartPromptBackdrop, GameLocalization.Text(LocKeys.DeathRestartPrompt));
        }
        if (_successReturnToTitlePromptRoot.IsAlive() && _successReturnToTitlePromptRoot.ActiveInHierarchy)
        {
            SetRestartPromptTextAndLayout(_successReturnToTitlePromptText, _successReturnToTitlePromptBackdrop, GameLocalization.Text(LocKeys.SuccessReturnToTitle));
        }
    }

    private static void HideSystemPrompt() => DialoguePanelController.Instance?.HideSystemPrompt();

    private void StopListeningForDeviceChanges()
    {
        if (_listeningForDeviceChanges)
        {
            GameplayInputPromptDeviceTracker.CurrentDeviceChanged -= OnPromptDeviceChanged;
            _listeningForDeviceChanges = false;
        }
    }

    private static void SetActive(SceneObject? target, bool active)
    {
        // Skips objects already in the wanted state, so hiding the screens at each game start
        // makes no needless calls.
        if (target.IsAlive() && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }

    /// <summary>
    /// Switches the whole object that holds the component, not just the component.
    /// </summary>
    private static void SetActive(Component? target, bool active)
    {
        if (target.IsAlive())
        {
            SetActive(target.SceneObject, active);
        }
    }
}
