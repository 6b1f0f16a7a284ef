using Zelka.Engine.Core;

namespace Zelka.Engine.Routines;

public static class TaskExtensions
{
    /// <summary>
    /// Runs a task without awaiting it: cancellation ends it quietly, any other exception is logged with the
    /// owner's class name.
    /// </summary>
    public static async void Forget(this Task task, EngineObject? owner = null)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
            // Cancellation is how routines are told to end; it is not a failure.
        }
        catch (Exception ex)
        {
            var name = owner?.GetType().Name ?? "Routine";
            Log.Error($"[{name}] {ex}", owner);
        }
    }
}
