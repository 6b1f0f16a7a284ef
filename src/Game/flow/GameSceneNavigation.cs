using Zelka.Engine.Core;

/// <summary>New Game, Continue, the return to the title and quitting; every scene change of the title and the run.</summary>
public static class GameSceneNavigation
{
    public const string MainTitleSceneAssetPath = "Assets/Scenes/MainTitle.scene";
    public const string MainGameplaySceneAssetPath = "Assets/Scenes/MainScene.scene";

    /// <summary>Real seconds the exit control is held to leave a run for the title, or to quit from the title.</summary>
    public const float EscapeHoldSecondsReturnOrQuit = 1.2f;

    public static bool StartNewGameFromTitle()
    {
        // A transition already carries another load; deleting the save under it would lose the player's Continue.
        if (IsTransitionRunning())
        {
            return false;
        }
        CheckpointSaveStore.Delete();
        return TryLoadSceneWithReloadTransition(MainGameplaySceneAssetPath, resetProgress: true, commitCheckpointRestore: false);
    }

    public static bool ContinueGameFromTitle()
    {
        // A file that is no save stays where it is: a newer build or a repaired file may still read it.
        CheckpointSaveStore.RefreshPersistentSaveCache();
        if (!CheckpointSaveStore.HasPersistentSave)
        {
            return false;
        }
        // A save that read as valid but will not go into the session is removed, so the title stops offering it.
        if (!CheckpointSaveStore.TryLoadIntoSession())
        {
            CheckpointSaveStore.Delete();
            return false;
        }
        if (!CheckpointSession.TryPrepareReloadFromCheckpoint(out _))
        {
            return false;
        }
        return TryLoadSceneWithReloadTransition(MainGameplaySceneAssetPath, resetProgress: false, commitCheckpointRestore: true);
    }

    public static bool ReturnToTitle(bool resetProgress) =>
        TryLoadSceneWithReloadTransition(MainTitleSceneAssetPath, resetProgress, commitCheckpointRestore: false);

    public static void QuitGame() => Application.Quit();

    /// <summary>The screen transition of the scene: its instance, else the first one, inactive ones included.</summary>
    internal static ScreenReloadTransition? FindReloadTransition() =>
        ScreenReloadTransition.Instance ?? SceneObject.FindFirst<ScreenReloadTransition>(includeInactive: true);

    /// <summary>The scene's transition covers the scene to leave it: what the scene still reports belongs to no run.</summary>
    internal static bool IsReloadTransitionLeavingScene => ScreenReloadTransition.Instance is { IsLeavingScene: true };

    private static bool IsTransitionRunning() => FindReloadTransition() is { IsTransitioning: true };

    private static void ApplyOptionalFullProgressReset(bool resetProgress)
    {
        if (!resetProgress)
        {
            return;
        }
        Time.TimeScale = 1f;
        CheckpointSession.ResetForNewGame();
        RunStatsManager.Instance?.ForceResetSession();
        PlayerTutorialGate.Reset();
    }

    private static bool TryLoadSceneWithReloadTransition(string sceneAssetPath, bool resetProgress, bool commitCheckpointRestore)
    {
        // Refused before the reset: wiping the session under a load in flight would lose its checkpoint.
        var transition = FindReloadTransition();
        if (transition is { IsTransitioning: true })
        {
            return false;
        }
        ApplyOptionalFullProgressReset(resetProgress);
        var buildIndex = SceneManager.GetBuildIndexByScenePath(sceneAssetPath);
        if (buildIndex < 0)
        {
            Log.Error("[GameSceneNavigation] Scene not in build settings: " + sceneAssetPath);
            return false;
        }
        var isGameplay = sceneAssetPath == MainGameplaySceneAssetPath;
        if (transition.IsAlive())
        {
            if (isGameplay)
            {
                SegmentedBgmPlayer.NotifyGameplayReloadStarted();
            }
            return transition.TryBeginCoverThenLoad(buildIndex, commitCheckpointRestore);
        }
        if (commitCheckpointRestore)
        {
            CheckpointSession.SetPendingRestoreAfterCheckpointReload();
        }
        if (isGameplay)
        {
            SegmentedBgmPlayer.NotifyGameplayReloadStarted();
        }
        SceneLoadUtility.BeginLoadSceneAsync(buildIndex);
        return true;
    }
}
