using Zelka.Engine.Core;

namespace Zelka.Engine.Routines;

/// <summary>
/// A reusable main-thread timer for feedback that plays often: <see cref="Start"/> calls back once after game or
/// real seconds, at the point of the frame where <see cref="Routine.Delay"/> completes. Starting again replaces the
/// pending call; <see cref="Stop"/> drops it. Allocates nothing after construction.
/// </summary>
public sealed class DelayedCall
{
    private readonly Action _callback;
    private readonly RoutineScheduler.PendingDelay _entry;

    public DelayedCall(Action callback)
    {
        _callback = callback;
        _entry = new RoutineScheduler.PendingDelay(RoutineScheduler.DelayKind.Game, 0f) { Timer = this };
    }

    internal bool IsPending { get; private set; }

    public void Start(float seconds, TimeMode mode = TimeMode.Game)
    {
        RoutineScheduler.Schedule(_entry, seconds, mode);
        IsPending = true;
    }

    public void Stop()
    {
        if (IsPending)
        {
            RoutineScheduler.Unschedule(_entry);
            IsPending = false;
        }
    }

    internal void Fire()
    {
        IsPending = false;
        try
        {
            _callback();
        }
        catch (Exception ex)
        {
            Log.Error($"[DelayedCall] A delayed call failed: {ex}");
        }
    }

    /// <summary>The scheduler was reset (a scene change): the call never comes.</summary>
    internal void Drop() => IsPending = false;
}
