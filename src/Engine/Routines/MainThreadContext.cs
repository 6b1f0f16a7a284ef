using System.Collections.Concurrent;
using Zelka.Engine.Core;

namespace Zelka.Engine.Routines;

/// <summary>
/// The main thread's synchronization context: awaits on the main thread resume in the frame loop (step 4),
/// never on pool threads.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    public static readonly MainThreadContext Instance = new();

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    public void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                Log.Error($"[Routine] An async continuation failed: {ex}");
            }
        }
    }

    public void Reset() => _queue.Clear();
}
