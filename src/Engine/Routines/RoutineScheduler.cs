/*
 * Holds two static lists, the running coroutines and the pending delays, and advances both from
 * the main thread. RunFrame completes due delays first, then resumes each routine whose wait is
 * over; RunFixedStep resumes just those that yielded WaitForFixedUpdate. Task delays and
 * DelayedCall timers share one queue, so both come due at the same point of the frame. Callbacks
 * and coroutine bodies may start or stop others in the middle of a pass, so routines run from a
 * snapshot and delays through an adjustable cursor. Reset empties both lists.
 */
using System.Collections;
using Zelka.Engine.Core;

namespace Zelka.Engine.Routines;

/// <summary>Runs coroutines and main-thread delays at the frame's routine step (and after fixed steps).</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> _routines = new(64);
    private static readonly List<PendingDelay> _delays = new(32);
    /// <summary>
    /// Reused between passes, so that routines can join or leave _routines while a pass runs. It
    /// grows but does not shrink.
    /// </summary>
    private static Routine[] _snapshot = new Routine[64];
    // The delay being completed, so that a timer unscheduled from a callback does not make the pass skip one.
    private static int _delayCursor = -1;

    internal static int Count => _routines.Count;

    public static Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"[{owner.GetType().Name}] Routine not started: '{owner.Name}' is inactive or disabled.", owner);
            // Stop disposes the body, which has not run a step, and clears IsRunning. The caller
            // still gets a routine object, one that has already ended.
            routine.Stop();
            return routine;
        }
        // Listed before the first step, so that StopAll or Stop called from inside the body finds
        // it. Advance then runs the body up to its first wait before Start returns.
        _routines.Add(routine);
        if (!routine.Advance())
        {
            _routines.Remove(routine);
        }
        return routine;
    }

    public static void StopAll(Behaviour owner)
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            // Stop runs finally blocks, which may remove further routines, so the index is checked
            // against the current count again. Walking backwards keeps a removal from shifting
            // entries not yet visited.
            if (i < _routines.Count && _routines[i].Owner == owner)
            {
                _routines[i].Stop();
            }
        }
    }

    internal static void Remove(Routine routine) => _routines.Remove(routine);

    public static void RunFrame()
    {
        CompleteDueDelays();
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var routine = _snapshot[i];
            // Clearing the slot keeps the buffer from holding a finished routine in memory.
            _snapshot[i] = null!;
            // A routine stopped earlier in this pass is still in the snapshot, so IsRunning is
            // checked first. One started during the pass is not in it and waits for a later frame.
            if (routine.IsRunning && !routine.IsWaitingForFixedStep && routine.IsReadyForFrame() && !routine.Advance())
            {
                _routines.Remove(routine);
            }
        }
    }

    public static void RunFixedStep()
    {
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var routine = _snapshot[i];
            _snapshot[i] = null!;
            if (routine.IsRunning && routine.IsWaitingForFixedStep && !routine.Advance())
            {
                _routines.Remove(routine);
            }
        }
    }

    private static int TakeSnapshot()
    {
        var count = _routines.Count;
        if (_snapshot.Length < count)
        {
            // At least doubles the buffer: 65 routines with 64 slots give 128.
            _snapshot = new Routine[Math.Max(count, _snapshot.Length * 2)];
        }
        _routines.CopyTo(_snapshot);
        return count;
    }

    /// <summary>
    /// A negative time counts as 0, and even 0 waits for a later frame, because IsDue compares
    /// frame numbers too.
    /// </summary>
    public static Task Delay(float seconds, TimeMode mode, CancellationToken token) =>
        Add(new PendingDelay(mode == TimeMode.Game ? DelayKind.Game : DelayKind.Real,
            (mode == TimeMode.Game ? Time.GameTime : Time.UnscaledTime) + MathF.Max(0f, seconds)), token);

    public static Task NextFrame(CancellationToken token) => Add(new PendingDelay(DelayKind.Frame, 0f), token);

    private static Task Add(PendingDelay delay, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }
        var completion = new TaskCompletionSource();
        delay.Completion = completion;
        delay.Frame = Time.FrameCount;
        if (token.CanBeCanceled)
        {
            // Cancelling completes the task but leaves the entry queued; the next
            // CompleteDueDelays sees the completed task and removes it.
            delay.Registration = token.Register(static state =>
            {
                var d = (PendingDelay)state!;
                d.Completion!.TrySetCanceled(d.Token);
            }, delay);
            delay.Token = token;
        }
        _delays.Add(delay);
        return completion.Task;
    }

    /// <summary>Queues a timer's call among the delays, so it comes due at the same point of the frame as they do.</summary>
    internal static void Schedule(PendingDelay entry, float seconds, TimeMode mode)
    {
        // Keeps an entry in the list at most once, so a restart replaces the pending call.
        Unschedule(entry);
        entry.Kind = mode == TimeMode.Game ? DelayKind.Game : DelayKind.Real;
        entry.Due = (mode == TimeMode.Game ? Time.GameTime : Time.UnscaledTime) + MathF.Max(0f, seconds);
        entry.Frame = Time.FrameCount;
        _delays.Add(entry);
    }

    internal static void Unschedule(PendingDelay entry)
    {
        var index = _delays.IndexOf(entry);
        if (index < 0)
        {
            return;
        }
        _delays.RemoveAt(index);
        // Removing an entry at or before the cursor shifts the unvisited ones down by one. With
        // the cursor at 2 and index 1 removed, the next entry moves from 3 to 2; the cursor drops
        // to 1 and the loop steps to 2. Outside a pass the cursor is -1 and stays so.
        if (index <= _delayCursor)
        {
            _delayCursor--;
        }
    }

    private static void CompleteDueDelays()
    {
        for (_delayCursor = 0; _delayCursor < _delays.Count; _delayCursor++)
        {
            var delay = _delays[_delayCursor];
            var done = delay.Completion is { Task.IsCompleted: true } || IsDue(delay);
            if (!done)
            {
                continue;
            }
            // Removed before the callback runs, so a timer may start itself again from it. The new
            // entry goes to the end of the list with the current frame number, so this pass
            // reaches it but does not find it due.
            _delays.RemoveAt(_delayCursor--);
            delay.Registration.Dispose();
            if (delay.Timer is { } timer)
            {
                timer.Fire();
            }
            else
            {
                // Has no effect on a task that was already cancelled.
                delay.Completion!.TrySetResult();
            }
        }
        _delayCursor = -1;
    }

    /// <summary>
    /// An entry queued in frame 10 comes due in frame 11 at the earliest. The small tolerance
    /// absorbs float rounding in the summed times.
    /// </summary>
    private static bool IsDue(PendingDelay delay) => delay.Kind switch
    {
        DelayKind.Frame => Time.FrameCount > delay.Frame,
        DelayKind.Game => Time.FrameCount > delay.Frame && Time.GameTime >= delay.Due - 1e-6f,
        _ => Time.FrameCount > delay.Frame && Time.UnscaledTime >= delay.Due - 1e-6f,
    };

    public static void Reset()
    {
        _routines.Clear();
        // Tasks still waiting here are left incomplete, so code awaiting them does not resume;
        // timers are told through Drop, which clears IsPending.
        foreach (var delay in _delays)
        {
            delay.Registration.Dispose();
            delay.Timer?.Drop();
        }
        _delays.Clear();
    }

    internal enum DelayKind
    {
        Frame,
        Game,
        Real,
    }

    /// <summary>An awaited delay (with its completion) or a timer's reusable entry (with its timer).</summary>
    internal sealed class PendingDelay(DelayKind kind, float due)
    {
        public DelayKind Kind { get; set; } = kind;

        public float Due { get; set; } = due;

        public int Frame { get; set; }

        public TaskCompletionSource? Completion { get; set; }

        public DelayedCall? Timer { get; init; }

        public CancellationTokenRegistration Registration { get; set; }

        public CancellationToken Token { get; set; }
    }
}
