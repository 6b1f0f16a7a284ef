using Zelka.Engine.Core;

/// <summary>The white panel that wipes the screen around scene changes.</summary>
public sealed class ScreenReloadTransition : Behaviour
{
    private static ScreenReloadTransition? _instance;
    private bool _transitioning;

    public static ScreenReloadTransition? Instance => _instance.IsAlive() ? _instance : null;

    public bool IsTransitioning => _transitioning;

    /// <summary>Starts the load of the scene; false while a transition runs.</summary>
    public bool TryBeginCoverThenLoad(int buildIndex, bool commitCheckpointRestore)
    {
        if (_transitioning)
        {
            return false;
        }
        _transitioning = true;
        if (commitCheckpointRestore)
        {
            CheckpointSession.SetPendingRestoreAfterCheckpointReload();
        }
        SceneLoadUtility.BeginLoadSceneAsync(buildIndex);
        return true;
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
