/*
 * Checks easing curves, tween lifetimes and sequences. Tweens write through setter lambdas into
 * local variables, and they advance only when the TestHost steps, so each expected value follows
 * from the steps taken so far times the step length. Linear easing is set wherever a value is
 * checked partway, which keeps that sum simple.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Tweening;

namespace Zelka.Engine.Tests.Core;

public sealed class TweenTests
{
    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutCubic at 0.25 is 4 × 0.25³ = 0.0625. OutBack is
    /// pinned at both ends because it leaves the 0 to 1 range in between.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutSine, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void EasingCurvesGiveTheirKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Fact]
    public void OutBackOvershootsBeforeSettling() => Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.7f) > 1f);

    [Theory]
    [InlineData(false, 0.5f, false)]
    [InlineData(true, 1f, true)]
    public void KillingWithOrWithoutCompletion(bool complete, float expectedValue, bool expectCompleted)
    {
        using var host = new TestHost();
        var value = 0f;
        var completed = false;
        var killed = 0;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true).OnKill(() => killed++);
        host.Step(5, 0.1f);
        Assert.Equal(0.5f, value, 3);

        // Halfway through, a plain kill leaves the value at 0.5 and skips OnComplete; a completing
        // kill jumps to 1 and runs it. OnKill runs once in both cases, and the awaitable is
        // finished without another step.
        tween.Kill(complete);

        Assert.Equal(expectedValue, value, 3);
        Assert.Equal(expectCompleted, completed);
        Assert.Equal(1, killed);
        Assert.True(tween.AwaitCompletion().IsCompleted);
    }

    [Fact]
    public void OnKillFollowsCompletion()
    {
        using var host = new TestHost();
        var order = new List<string>();
        var value = 0;
        Tween.To(() => value, v => value = v, 10, 0.1f).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));

        host.StepSeconds(0.3f);

        Assert.Equal(10, value);
        Assert.Equal(new[] { "complete", "kill" }, order);
    }

    [Fact]
    public void YoyoLoopsPlayBackAndEndWhereTheyStarted()
    {
        using var host = new TestHost();
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);

        // 1.5 s is one loop forward and half a loop back, hence 0.5; the next second runs past the
        // end at 2 s and leaves the value at 0.
        host.Step(15, 0.1f);
        Assert.Equal(0.5f, value, 3);
        host.Step(10, 0.1f);
        Assert.Equal(0f, value, 3);
    }

    [Fact]
    public void RealTimeTweensRunWhileTheGameIsPausedAndDeadTargetsEndThem()
    {
        using var host = new TestHost();
        var real = 0f;
        var game = 0f;
        var target = new SceneObject("t");
        Tween.To(() => real, v => real = v, 1f, 0.5f).SetUpdate(realTime: true);
        var bound = Tween.To(() => game, v => game = v, 1f, 0.5f).SetTarget(target);
        Time.TimeScale = 0f;

        host.StepSeconds(1f);
        EngineObject.Destroy(target);
        // The dead target is noticed during a step, even though game time stands still.
        host.Step();

        Assert.Equal(1f, real);
        Assert.Equal(0f, game);
        Assert.True(bound.IsKilled);
    }

    [Fact]
    public void SequencesAppendJoinAndCallBack()
    {
        using var host = new TestHost();
        float a = 0f, b = 0f, c = 0f;
        var calls = new List<string>();
        Tween.Sequence()
            .Append(Tween.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tween.To(() => b, v => b = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => calls.Add("after interval"))
            .Append(Tween.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear));
        // Moves the clock off the 0.5 s boundaries, so float rounding cannot decide which side a
        // check falls on. The later checks come at 0.51 s (a and b done), 1.11 s (the callback at
        // 1 s has run) and 1.61 s (c done).
        host.Step(1, 0.01f);

        host.Step(5, 0.1f);
        Assert.Equal((1f, 1f, 0f), (a, b, c));
        Assert.Empty(calls);
        host.Step(6, 0.1f);
        Assert.Equal(new[] { "after interval" }, calls);
        host.Step(5, 0.1f);
        Assert.Equal(1f, c);
    }

    [Fact]
    public void AReplayedTweenStartsOverFromTheValueItFindsAndEndsAgain()
    {
        using var host = new TestHost();
        var value = 0f;
        var kills = 0;
        var tween = Tween.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear).OnKill(() => kills++);
        host.Step(10, 0.1f);
        Assert.Equal((1f, 1), (value, kills));

        value = 0.5f;
        tween.Replay();
        host.Step(1, 0.1f);
        // One step is 0.1 / 0.5 = 0.2 of the way from 0.5 to 1, giving 0.6. Replaying midway then
        // starts from 0.6, and 0.6 + 0.4 × 0.2 = 0.68.
        Assert.Equal(0.6f, value, 4);
        tween.Replay();
        host.Step(1, 0.1f);
        Assert.Equal(0.68f, value, 4);
        host.Step(10, 0.1f);
        // The second kill comes from the final end; replaying a running tween does not raise
        // OnKill.
        Assert.Equal((1f, 2), (value, kills));
        Assert.True(tween.IsComplete);
    }
}
