/*
 * Carries one message from Log to its captures and Logged subscribers.
 */
namespace Zelka.Engine.Core;

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context);
