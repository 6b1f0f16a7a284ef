using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;

/// <summary>
/// The run controller of the main scene: waits for the start, raises <see cref="GameEvent.GameStarted"/> once per
/// scene load, and turns taps, the restart key and the exit control into reloads and returns to the title.
/// </summary>
public sealed class GameFlow : EventListener<GameEvent>
{
    public const string MainGameplaySceneAssetPath = GameSceneNavigation.MainGameplaySceneAssetPath;

    // Float sums of frame deltas land a hair below the exact hold time.
    private const float HoldTolerance = 1e-5f;

    private readonly List<EnemyController> _enemyScratch = new();

    private bool _dispatched;
    private bool _playerDefeated;
    private bool _levelCompleted;
    private bool _gameOverPresentationShown;
    private bool _levelCompletedPresentationShown;
    private int _initialEnemyCount;
    private int _aliveEnemyCount;
    private float _exitHoldSeconds;
    private bool _exitLongPressHandled;

    /// <summary>A pointer press started the run in this frame; the item controller fires nothing from it.</summary>
    // Set in Update and cleared in LateUpdate, so it holds for every Update of the frame at any order; an item
    // controller that updates before this one in the start frame has not heard GameStarted yet and fires nothing
    // anyway. Nothing may read it from LateUpdate.
    public static bool SuppressMissionRayForConfirmStartThisFrame { get; private set; }

    public static bool SuppressMissionRayForLeftClickThisFrame => SuppressMissionRayForConfirmStartThisFrame;

    internal bool HasDispatchedGameStarted => _dispatched;

    internal int AliveEnemyCount => _aliveEnemyCount;

    public static void EnsureGameStartedIfNotYetDispatched()
    {
        var flow = SceneObject.FindFirst<GameFlow>();
        if (!flow.IsAlive())
        {
            Log.Warning("[GameFlow] EnsureGameStartedIfNotYetDispatched: no GameFlow in scene.");
            return;
        }
        flow.EnsureGameStartedIfNotYetDispatchedInstance();
    }

    private void EnsureGameStartedIfNotYetDispatchedInstance()
    {
        if (_dispatched)
        {
            return;
        }
        _dispatched = true;
        StartRun();
    }

    protected override void Awake()
    {
        GameRuntimeBootSettings.ApplyDefaultSceneRuntimeSettings();
        base.Awake();
    }

    protected override void Update()
    {
        var input = PlayerGameplayInput.Instance;
        if (input != null && input.WasReloadPressedThisFrame())
        {
            RequestReload();
            return;
        }
        if (RunExitHoldStep())
        {
            return;
        }
        var tap = PlayerGameplayInput.WasAnyDirectPointerPressedThisFrame();
        if (tap && _playerDefeated && _gameOverPresentationShown)
        {
            RequestReload();
            return;
        }
        if (tap && _levelCompleted && _levelCompletedPresentationShown)
        {
            GameSceneNavigation.ReturnToTitle(true);
            return;
        }
        if (_dispatched || DialoguePanelController.IsDialogueOpen || DialoguePanelController.ConsumedAdvanceInputThisFrame)
        {
            return;
        }
        var confirm = input != null
            ? input.WasConfirmStartPressedThisFrame()
            : Keyboard.Current?[Key.Space].WasPressedThisFrame ?? false;
        var pointerStart = input != null ? input.WasConfirmStartFromPointerThisFrame() : tap;
        if (!confirm && !pointerStart)
        {
            return;
        }
        if (pointerStart)
        {
            SuppressMissionRayForConfirmStartThisFrame = true;
        }
        EnsureGameStartedIfNotYetDispatchedInstance();
    }

    protected override void LateUpdate() => SuppressMissionRayForConfirmStartThisFrame = false;

    /// <summary>A short press restarts, a 1.2 s hold leaves for the title while still held; true when it acted.</summary>
    private bool RunExitHoldStep()
    {
        var held = PlayerGameplayInput.IsAnyExitHeld();
        if (held)
        {
            _exitHoldSeconds += Time.UnscaledDeltaTime;
            if (!_exitLongPressHandled && _exitHoldSeconds >= GameSceneNavigation.EscapeHoldSecondsReturnOrQuit - HoldTolerance)
            {
                _exitLongPressHandled = true;
                GameSceneNavigation.ReturnToTitle(true);
            }
            return _exitLongPressHandled;
        }
        if (_exitHoldSeconds <= 0f)
        {
            return false;
        }
        var holdSeconds = _exitHoldSeconds;
        var alreadyActed = _exitLongPressHandled;
        _exitHoldSeconds = 0f;
        _exitLongPressHandled = false;
        if (alreadyActed)
        {
            return false;
        }
        var successScreenStanding = _levelCompleted && _levelCompletedPresentationShown;
        if (holdSeconds < GameSceneNavigation.EscapeHoldSecondsReturnOrQuit && !successScreenStanding)
        {
            RequestReload();
            return true;
        }
        return false;
    }

    private void StartRun()
    {
        SceneObject.FindAll(_enemyScratch);
        var alive = 0;
        foreach (var enemy in _enemyScratch)
        {
            if (!enemy.IsDead)
            {
                alive++;
            }
        }
        _enemyScratch.Clear();
        _initialEnemyCount = alive;
        _aliveEnemyCount = alive;
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
    }

    private void RequestReload()
    {
        Time.TimeScale = 1f;
        var fromCheckpoint = CheckpointSession.TryGetCheckpointReloadBuildIndex(out var buildIndex);
        if (!fromCheckpoint)
        {
            buildIndex = SceneManager.GetBuildIndexByScenePath(MainGameplaySceneAssetPath);
            if (buildIndex < 0)
            {
                buildIndex = SceneManager.ActiveScene.BuildIndex;
            }
        }
        var transition = GameSceneNavigation.FindReloadTransition();
        if (transition.IsAlive())
        {
            if (!transition.TryBeginCoverThenLoad(buildIndex, fromCheckpoint))
            {
                return;
            }
        }
        else
        {
            if (fromCheckpoint)
            {
                CheckpointSession.SetPendingRestoreAfterCheckpointReload();
            }
            SceneLoadUtility.BeginLoadSceneAsync(buildIndex);
        }
        SegmentedBgmPlayer.NotifyGameplayReloadStarted();
        // A run after the clear is a new run: the frozen figures of the first clear must not carry over.
        if (_levelCompleted)
        {
            RunStatsManager.Instance?.ForceResetSession();
        }
    }

    [OnEvent(GameEvent.DialogueEnded)]
    private void OnDialogueEndedDispatchGameStartedIfNeeded() => EnsureGameStartedIfNotYetDispatchedInstance();

    [OnEvent(GameEvent.EnemyDied)]
    private void OnEnemyDied()
    {
        if (_dispatched && !_playerDefeated && !_levelCompleted && _initialEnemyCount > 0)
        {
            _aliveEnemyCount = Math.Max(0, _aliveEnemyCount - 1);
        }
    }

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOverGlobal() => _playerDefeated = true;

    [OnEvent(GameEvent.GameOverPresentationShown)]
    private void OnGameOverPresentationShown() => _gameOverPresentationShown = true;

    [OnEvent(GameEvent.LevelCompleted)]
    private void OnLevelCompletedForExitShortcut() => _levelCompleted = true;

    [OnEvent(GameEvent.LevelCompletedPresentationShown)]
    private void OnLevelCompletedPresentationShown() => _levelCompletedPresentationShown = true;
}
