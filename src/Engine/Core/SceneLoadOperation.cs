namespace Zelka.Engine.Core;

/// <summary>An asynchronous scene load; done at the end of the frame in which the engine performs it.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene?> _completion = new();

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene, or null when the request was refused.</summary>
    public Scene? Scene { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    public Task<Scene?> Task => _completion.Task;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        _completion.TrySetResult(scene);
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error($"[SceneManager] A load-completed handler failed: {ex}");
        }
    }
}
