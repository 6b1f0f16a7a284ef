/*
 * Checks coroutines, async delays and one-shot timers against a frame loop that the tests advance
 * by hand. Each test creates a TestHost first, starts its work, and then steps frames, because
 * waits only come due inside a step. Coroutines hang on an Owner component, which ends them when
 * it is stopped or disabled; async methods are handed over with Forget, and DelayedCall timers run
 * without an owner. The iterators at the bottom are the scripted coroutines that the tests start.
 */
using System.Collections;
using Zelka.Engine.Core;
using Zelka.Engine.Routines;

namespace Zelka.Engine.Tests.Core;

public sealed class RoutineTests
{
    [Fact]
    public void GameWaitsStallAtTimeScaleZeroWhileRealWaitsRun()
    {
        using var host = new TestHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartRoutine(Wait(new WaitForSeconds(0.5f), "game", log));
        owner.StartRoutine(Wait(new WaitForSecondsRealtime(0.5f), "real", log));
        Time.TimeScale = 0f;

        // A whole second passes for both 0.5 s waits, but at scale 0 it adds nothing to game time,
        // so only the real-time one ends.
        host.StepSeconds(1f);

        Assert.Equal(new[] { "real" }, log);
        Time.TimeScale = 1f;
        // With the scale back at 1, 0.6 s of game time covers the full 0.5 s, as none of it was
        // used up during the stall.
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { "real", "game" }, log);
    }

    [Fact]
    public void StoppingOrDisablingTheOwnerRunsTheRoutinesFinally()
    {
        using var host = new TestHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var finallies = 0;
        var stopped = owner.StartRoutine(Forever(() => finallies++));
        owner.StartRoutine(Forever(() => finallies++));

        // No frame has been stepped yet. C# skips the finally of an iterator that was never
        // advanced, so a count of 1 also shows that StartRoutine runs the body up to its first
        // yield at once.
        stopped.Stop();
        Assert.Equal(1, finallies);
        owner.Enabled = false;
        Assert.Equal(2, finallies);
        // Further frames must not run either finally a second time.
        host.Step(3);
        Assert.Equal(2, finallies);
    }

    [Fact]
    public void NestedRoutinesRunToTheEndBeforeTheParentGoesOn()
    {
        using var host = new TestHost();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartRoutine(Parent(log));

        // Five frames are more than the child's two one-frame waits need; the order of the log,
        // not the timing, is under test.
        host.Step(5);

        Assert.Equal(new[] { "child 1", "child 2", "parent" }, log);
    }

    [Fact]
    public void AsyncDelaysResumeOnTheFrameLoopAndCancellationEndsQuietly()
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var resumedFrames = new List<int>();
        var finallyRan = false;

        async Task Run(CancellationToken token)
        {
            try
            {
                await Routine.Delay(0.1f, TimeMode.Game, token);
                resumedFrames.Add(Time.FrameCount);
                await Routine.Delay(10f, TimeMode.Game, token);
                resumedFrames.Add(Time.FrameCount);
            }
            finally
            {
                finallyRan = true;
            }
        }

        Run(owner.DestroyToken).Forget(owner);
        host.StepSeconds(0.2f);
        // Destroying the object cancels DestroyToken during the 10 s delay. The await throws, so
        // the second Add is skipped while the finally still runs.
        EngineObject.Destroy(owner.SceneObject);
        host.Step(2);

        Assert.Single(resumedFrames);
        // 0.1 s is 6 frames at 60 a second; the range leaves two frames of slack.
        Assert.InRange(resumedFrames[0], 6, 8);
        Assert.True(finallyRan);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AFailingAsyncRoutineIsLoggedWithItsOwnersName()
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        var owner = new SceneObject("o").AddComponent<Owner>();

        async Task Fail()
        {
            // Waiting a frame first makes the exception surface inside the loop, after Forget has
            // taken the task.
            await Routine.NextFrame();
            throw new InvalidOperationException("broken");
        }

        Fail().Forget(owner);
        host.Step(2);

        // The prefix is the component's type name, not "o", the name of its scene object.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Owner]") && e.Message.Contains("broken"));
    }

    [Fact]
    public void ATimerComesDueOnTheSameFrameAsAnAwaitedDelayAndRestartingOrStoppingDropsTheCallPending()
    {
        using var host = new TestHost();
        var frames = new List<(string, int)>();
        var timer = new DelayedCall(() => frames.Add(("timer", Time.FrameCount)));
        async Task Awaited()
        {
            await Routine.Delay(0.25f);
            frames.Add(("delay", Time.FrameCount));
        }

        timer.Start(0.25f);
        Awaited().Forget();
        host.Step(20, 1f / 60f);
        // 0.25 s is 15 steps of 1/60 s, so 20 are enough for both. Indexing both entries also
        // fails the test if either call is missing.
        Assert.Equal(frames[1].Item2, frames[0].Item2);

        frames.Clear();
        timer.Start(0.1f);
        host.Step(3, 1f / 60f);
        timer.Start(0.1f);
        // Eight steps since the first start, past its 6-step due time, but only five since the
        // restart, so nothing may have fired.
        host.Step(5, 1f / 60f);
        Assert.Empty(frames);
        host.Step(3, 1f / 60f);
        Assert.Single(frames);
        timer.Start(0.1f);
        timer.Stop();
        host.Step(20, 1f / 60f);
        Assert.Single(frames);
        Assert.False(timer.IsPending);
    }

    [Fact]
    public void ATimerStoppedFromAnotherTimersCallDoesNotHoldBackTheDelaysAfterIt()
    {
        using var host = new TestHost();
        var fired = new List<string>();
        DelayedCall? early = null;
        early = new DelayedCall(() => fired.Add("early"));
        var stopper = new DelayedCall(() =>
        {
            fired.Add("stopper");
            // Stops a timer that was started earlier and is still pending, while the calls due in
            // this step are being run; late must still fire in the same step.
            early.Stop();
        });
        var late = new DelayedCall(() => fired.Add("late"));
        early.Start(1f);
        stopper.Start(0f);
        late.Start(0f);

        host.Step();

        Assert.Equal(new[] { "stopper", "late" }, fired);
    }

    private static IEnumerator Wait(object wait, string name, List<string> log)
    {
        yield return wait;
        log.Add(name);
    }

    private static IEnumerator Forever(Action onFinally)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            onFinally();
        }
    }

    private static IEnumerator Parent(List<string> log)
    {
        yield return Child(log);
        log.Add("parent");
    }

    private static IEnumerator Child(List<string> log)
    {
        yield return null;
        log.Add("child 1");
        yield return null;
        log.Add("child 2");
    }

    private sealed class Owner : Behaviour
    {
    }
}
