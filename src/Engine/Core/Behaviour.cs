using System.Collections;
using Zelka.Engine.Physics;
using Zelka.Engine.Routines;

namespace Zelka.Engine.Core;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks. Awake runs the first time the object is active in the
/// hierarchy (never before), OnEnable/OnDisable follow activity and <see cref="Enabled"/>, Start runs before the
/// first Update, OnDestroy when the engine destroys it at the end of a frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private CancellationTokenSource? _destroyTokenSource;

    internal bool IsAwake { get; set; }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsEnabledCalled { get; set; }

    internal bool IsStarted { get; set; }

    internal int ExecutionOrder { get; set; }

    /// <summary>The trigger messages this class overrides, looked up once per class.</summary>
    internal TriggerListening.Hooks TriggerHooks { get; }

    protected Behaviour()
    {
        TriggerHooks = TriggerListening.Of(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            SceneGraph.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Cancelled when this component is destroyed; routines awaiting it end quietly.</summary>
    public CancellationToken DestroyToken => (_destroyTokenSource ??= new CancellationTokenSource()).Token;

    /// <summary>Starts a coroutine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => RoutineScheduler.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineScheduler.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    /// <summary>Immediate-mode debug drawing; called once per frame before the frame is drawn.</summary>
    protected internal virtual void OnDebugGui()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void CancelDestroyToken()
    {
        if (_destroyTokenSource == null)
        {
            return;
        }
        try
        {
            _destroyTokenSource.Cancel();
        }
        catch (AggregateException ex)
        {
            Log.Error($"[{GetType().Name}] a destroy-token callback failed: {ex.InnerException?.Message}", this);
        }
    }
}
