using Zelka.Engine.Routines;
using Zelka.Engine.Tweening;

namespace Zelka.Engine.Core;

/// <summary>
/// Owns the frame loop; the desktop host and the headless test host share it. Per frame: input, fixed steps
/// (FixedUpdate, physics, fixed-step routines), Start then Update, routines and tweens, LateUpdate and the camera,
/// render (backend only) with the debug GUI, then deferred destroys and a pending scene load.
/// </summary>
internal class GameHost : IDisposable
{
    /// <summary>
    /// Most fixed steps in one frame: enough at the default fixed step to cover the longest frame the clock accepts;
    /// a longer frame drops the rest of its time.
    /// </summary>
    internal const int MaxFixedStepsPerFrame = 13;

    private readonly IRenderBackend? _backend;
    private readonly SynchronizationContext? _previousContext;
    private float _fixedAccumulator;
    private bool _disposed;

    public GameHost(IRenderBackend? backend = null)
    {
        _backend = backend;
        ResetEngineState();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThreadContext.Instance);
        Current = this;
    }

    public static GameHost? Current { get; private set; }

    /// <summary>
    /// Runs the start-up routines, then loads the first scene at once; a name that is not registered (a mistyped
    /// start-scene switch) starts the first scene of the build instead of leaving the window empty.
    /// </summary>
    public void Start(string firstScenePath)
    {
        StartupRoutines.RunAll();
        var index = SceneRegistry.IndexOf(firstScenePath);
        if (index < 0)
        {
            if (SceneRegistry.Count == 0)
            {
                Log.Error($"[GameHost] First scene '{firstScenePath}' is not registered, nor is any other scene.");
                return;
            }
            index = 0;
            Log.Warning(
                $"[GameHost] First scene '{firstScenePath}' is not registered; starting '{SceneRegistry.PathOf(index)}'.");
        }
        SceneManager.LoadNow(index);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        Time.BeginFrame(unscaledDelta);
        var systems = EngineSystems.All;

        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].BeginFrame();
        }

        RunFixedSteps(systems);

        SceneGraph.RunStarts();
        SceneGraph.RunUpdate();

        RoutineScheduler.RunFrame();
        MainThreadContext.Instance.RunPending();
        TweenManager.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].AfterUpdate();
        }

        SceneGraph.RunLateUpdate();
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].AfterLateUpdate();
        }

        SceneGraph.RunDebugGui();
        if (_backend != null)
        {
            _backend.BeginDraw();
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].Render();
            }
            _backend.EndDraw();
        }

        SceneGraph.ProcessDestroys();
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].EndFrame();
        }
        SceneManager.ProcessPendingLoads();
    }

    private void RunFixedSteps(IReadOnlyList<IEngineSystem> systems)
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.FixedTime += Time.FixedDeltaTime;
            Time.InFixedStep = true;
            try
            {
                SceneGraph.RunFixedUpdate();
                for (var i = 0; i < systems.Count; i++)
                {
                    systems[i].AfterFixedUpdate(Time.FixedDeltaTime);
                }
            }
            finally
            {
                Time.InFixedStep = false;
            }
            RoutineScheduler.RunFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame)
        {
            _fixedAccumulator = 0f;
        }
    }

    /// <summary>Tells every behaviour that the application gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        Application.IsFocused = hasFocus;
        SceneGraph.Broadcast(b => b.OnApplicationFocus(hasFocus), "OnApplicationFocus");
    }

    /// <summary>Runs the quit hooks; the caller closes the window afterwards.</summary>
    public void NotifyQuit() => SceneGraph.Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");

    private static void ResetEngineState()
    {
        SceneGraph.Reset();
        SceneManager.Reset();
        SceneRegistry.Clear();
        StartupRoutines.Clear();
        Templates.Clear();
        Time.Reset();
        Application.Reset();
        RoutineScheduler.Reset();
        MainThreadContext.Instance.Reset();
        TweenManager.Reset();
        Events.EventBusRegistry.ResetAll();
        EngineSystems.ResetAll();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        GC.SuppressFinalize(this);
        if (Current == this)
        {
            Current = null;
        }
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
