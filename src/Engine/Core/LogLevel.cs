/*
 * Grades a message; Log's Info, Warning and Error each set one.
 */
namespace Zelka.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
