namespace Zelka.Engine.Events;

/// <summary>A handler of static listeners: it receives the event's positional arguments.</summary>
public delegate void GameEventHandler(ReadOnlySpan<object?> args);
