/*
 * Checks how GameEventBus delivers events, both to EventListener components, through methods
 * marked with OnEvent, and to plain delegates added with Listen. The bus is static per event type,
 * and these tests send all events through TestEvent. Listener records what it hears as text, so a
 * test can compare both content and order. Faulty handlers must end in the log without stopping
 * the dispatch.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Events;

namespace Zelka.Engine.Tests.Core;

public sealed class EventBusTests
{
    public enum TestEvent
    {
        Ping,
        Pong,
        Shot,
    }

    [Fact]
    public void ListenersHearOnlyWhileEnabledAndReadPositionalArguments()
    {
        using var host = new TestHost();
        var listener = new SceneObject("l").AddComponent<Listener>();

        GameEventBus<TestEvent>.Dispatch(TestEvent.Shot, 0.8f);
        listener.Enabled = false;
        GameEventBus<TestEvent>.Dispatch(TestEvent.Shot, 0.5f);

        Assert.Equal(new[] { "Shot 0.8" }, listener.Heard);
    }

    [Fact]
    public void DispatchIsReentrantAndSkipsAListenerDisabledMidDispatch()
    {
        using var host = new TestHost();
        var first = new SceneObject("first").AddComponent<Listener>();
        var second = new SceneObject("second").AddComponent<Listener>();
        // The first listener runs first and disables the second before its turn, then sends Pong
        // from inside the Ping dispatch. The second must hear neither, while the first records
        // Ping before Pong because OnPing records before it runs this action.
        first.OnPingAction = () =>
        {
            second.Enabled = false;
            GameEventBus<TestEvent>.Dispatch(TestEvent.Pong);
        };

        GameEventBus<TestEvent>.Dispatch(TestEvent.Ping);

        Assert.Equal(new[] { "Ping", "Pong" }, first.Heard);
        Assert.Empty(second.Heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHandlerWithAMissingOrWrongArgumentIsSkippedWithOneWarning(bool wrongType)
    {
        // Either the argument is a string where OnShot takes a float, or there is none. Two
        // dispatches must still log a single warning.
        object[] args = wrongType ? ["not a float"] : [];
        using var host = new TestHost();
        using var log = Log.Capture();
        var listener = new SceneObject("l").AddComponent<Listener>();

        GameEventBus<TestEvent>.Dispatch(TestEvent.Shot, args);
        GameEventBus<TestEvent>.Dispatch(TestEvent.Shot, args);

        Assert.Empty(listener.Heard);
        Assert.Equal(1, log.Count(LogLevel.Warning, "OnShot"));
    }

    [Fact]
    public void StaticHandlersStayUntilRemovedAndAThrowingHandlerDoesNotStopTheOthers()
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        var calls = 0;
        GameEventHandler failing = _ => throw new InvalidOperationException("bad");
        GameEventHandler counting = args => calls += (int)args[0]!;
        // The failing handler is registered first, so the counting one is reached only if the
        // exception is caught. It throws in both dispatches, giving two errors, while the counter
        // adds 2 once and is then removed.
        GameEventBus<TestEvent>.Listen(TestEvent.Ping, failing);
        GameEventBus<TestEvent>.Listen(TestEvent.Ping, counting);

        GameEventBus<TestEvent>.Dispatch(TestEvent.Ping, 2);
        GameEventBus<TestEvent>.Remove(TestEvent.Ping, counting);
        GameEventBus<TestEvent>.Dispatch(TestEvent.Ping, 2);

        Assert.Equal(2, calls);
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void ADispatchWithTheHandlersArgumentTypesAllocatesNothing()
    {
        using var host = new TestHost();
        var listener = new SceneObject("l").AddComponent<CountingListener>();
        // These first calls keep one-time set-up out of the measured windows.
        GameEventBus<TestEvent>.Dispatch(TestEvent.Shot, 0.5f);
        GameEventBus<TestEvent>.Dispatch(TestEvent.Ping);

        // Steady-state allocation shows in every window; the runtime's one-off work in one at most.
        var fewest = long.MaxValue;
        for (var window = 0; window < 3 && fewest > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                GameEventBus<TestEvent>.Dispatch(TestEvent.Shot, 0.5f);
                GameEventBus<TestEvent>.Dispatch(TestEvent.Ping);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // One window without allocation is enough, and it ends the loop early.
        Assert.Equal(0, fewest);
        // Two calls before the loop and 200 in the first window make 202; further windows only add
        // to it.
        Assert.True(listener.Calls >= 202);
    }

    [Fact]
    public void AHandlerAddedDuringADispatchWaitsForTheNextOne()
    {
        using var host = new TestHost();
        var first = new SceneObject("first").AddComponent<Listener>();
        Listener? late = null;
        // The new listener wakes as soon as it is added, in the middle of the first dispatch, yet
        // must hear only the second. The ??= keeps that second Ping from creating another one.
        first.OnPingAction = () => late ??= new SceneObject("late").AddComponent<Listener>();

        GameEventBus<TestEvent>.Dispatch(TestEvent.Ping);
        GameEventBus<TestEvent>.Dispatch(TestEvent.Ping);

        Assert.Equal(new[] { "Ping", "Ping" }, first.Heard);
        Assert.Equal(new[] { "Ping" }, late!.Heard);
    }

    /// <summary>
    /// Counts instead of recording text, since building strings would itself allocate.
    /// </summary>
    private sealed class CountingListener : EventListener<TestEvent>
    {
        public int Calls { get; private set; }

        [OnEvent(TestEvent.Ping)]
        private void OnPing() => Calls++;

        [OnEvent(TestEvent.Shot)]
        private void OnShot(float cooldown) => Calls += cooldown > 0f ? 1 : 0;
    }

    private sealed class Listener : EventListener<TestEvent>
    {
        public List<string> Heard { get; } = new();

        public Action? OnPingAction { get; set; }

        [OnEvent(TestEvent.Ping)]
        private void OnPing()
        {
            Heard.Add("Ping");
            OnPingAction?.Invoke();
        }

        [OnEvent(TestEvent.Pong)]
        private void OnPong() => Heard.Add("Pong");

        /// <summary>
        /// Invariant formatting keeps the decimal point the same under every culture, so "Shot 0.8"
        /// matches.
        /// </summary>
        [OnEvent(TestEvent.Shot)]
        private void OnShot(float cooldown) => Heard.Add(FormattableString.Invariant($"Shot {cooldown}"));
    }
}
