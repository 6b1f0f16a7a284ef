using System.Collections;
using Zelka.Engine.Core;

namespace Zelka.Engine.Routines;

/// <summary>
/// A running coroutine. Yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, a nested IEnumerator or
/// another Routine. Stopping, or disabling or destroying the owner, disposes the iterator so its finally blocks run.
/// Also the home of the main-thread async helpers (<see cref="Delay"/>, <see cref="NextFrame"/>).
/// </summary>
public sealed class Routine
{
    // The innermost running iterator; the ones it was nested in wait below it (most routines never nest).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private object? _wait;
    private float _waitUntil;
    private int _resumeFrame;
    private bool _waitingFixed;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Behaviour? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        while (_top != null)
        {
            DisposeQuietly(Pop());
        }
        RoutineScheduler.Remove(this);
    }

    /// <summary>Advances until the next wait; false when the routine ended.</summary>
    internal bool Advance()
    {
        while (IsRunning && _top is { } top)
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                var owner = Owner != null ? Owner.GetType().Name : "Routine";
                Log.Error($"[{owner}] Routine failed: {ex}", Owner);
                Stop();
                return false;
            }
            if (!moved)
            {
                DisposeQuietly(Pop());
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                (_outer ??= new Stack<IEnumerator>(2)).Push(top);
                _top = nested;
                continue;
            }
            SetWait(yielded);
            return true;
        }
        IsRunning = false;
        return false;
    }

    private IEnumerator Pop()
    {
        var top = _top!;
        _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;
        return top;
    }

    private void SetWait(object? yielded)
    {
        _wait = yielded;
        _waitingFixed = yielded is WaitForFixedUpdate;
        _resumeFrame = Time.FrameCount + 1;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                _waitUntil = Time.GameTime + seconds.Seconds;
                break;
            case WaitForSecondsRealtime seconds:
                _waitUntil = Time.UnscaledTime + seconds.Seconds;
                break;
        }
    }

    internal bool IsWaitingForFixedStep => _waitingFixed;

    /// <summary>Whether the current wait is over at the frame's routine step.</summary>
    internal bool IsReadyForFrame() => _wait switch
    {
        _ when Time.FrameCount < _resumeFrame => false,
        null => true,
        WaitForSeconds => Time.GameTime >= _waitUntil - 1e-6f,
        WaitForSecondsRealtime => Time.UnscaledTime >= _waitUntil - 1e-6f,
        WaitUntil until => until.IsDone(),
        WaitWhile whileCondition => !whileCondition.IsStillWaiting(),
        Routine other => !other.IsRunning,
        WaitForFixedUpdate => false,
        _ => Time.FrameCount >= _resumeFrame,
    };

    private static void DisposeQuietly(IEnumerator enumerator)
    {
        if (enumerator is not IDisposable disposable)
        {
            return;
        }
        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error($"[Routine] A routine's finally block failed: {ex}");
        }
    }

    /// <summary>Waits game (scaled) or real seconds on the main thread; cancellation throws OperationCanceledException.</summary>
    public static Task Delay(float seconds, TimeMode mode = TimeMode.Game, CancellationToken token = default) =>
        RoutineScheduler.Delay(seconds, mode, token);

    /// <summary>Completes at the routine step of the next frame.</summary>
    internal static Task NextFrame(CancellationToken token = default) => RoutineScheduler.NextFrame(token);
}
