/*
 * Subscribes one handler per listed event to the static event bus and appends each raise to a
 * single list until disposed.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Events;

namespace Zelka.Game.Tests.PlayerTests;

/// <summary>Records the listed events in the order they were raised, with their first argument.</summary>
internal sealed class EventRecorder : IDisposable
{
    private readonly List<(GameEvent Event, GameEventHandler Handler)> _handlers = [];

    public EventRecorder(params GameEvent[] events)
    {
        foreach (var value in events)
        {
            // Each pass captures its own value, so every handler records the event it was
            // registered for.
            GameEventHandler handler = args => Raised.Add((value, args.Length > 0 ? args[0] : null));
            GameEventBus<GameEvent>.Listen(value, handler);
            _handlers.Add((value, handler));
        }
    }

    public List<(GameEvent Event, object? Argument)> Raised { get; } = [];

    public int Count(GameEvent value) => Raised.Count(r => r.Event == value);

    public void Dispose()
    {
        // Removal needs the same delegate instances that were registered, hence the stored pairs.
        foreach (var (value, handler) in _handlers)
        {
            GameEventBus<GameEvent>.Remove(value, handler);
        }
    }
}
