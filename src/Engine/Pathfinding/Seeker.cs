using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Pathfinding;

/// <summary>
/// An object's path requests to the active pathfinder. A new request supersedes the one still pending; results
/// arrive on the main thread at the start of the next frame, in request order. A cancelled or superseded request,
/// or one whose seeker was disabled or destroyed, never calls back.
/// </summary>
public sealed class Seeker : Behaviour
{
    private Path? _pending;

    /// <summary>Raised for every delivered path, after the request's own callback.</summary>
    public event Action<Path>? PathCompleted;

    /// <summary>True when no request is waiting for its result.</summary>
    public bool IsDone => _pending == null;

    /// <summary>Requests a path from start to end; the returned path is filled when it is delivered.</summary>
    public Path StartPath(Vector3 start, Vector3 end, Action<Path>? callback = null) =>
        StartPath(start, end, new Path(), callback);

    /// <summary>
    /// Requests a path into <paramref name="path"/>, which the caller owns and reuses request after request: its
    /// points are cleared now and refilled on delivery, so a caller that keeps points copies them.
    /// </summary>
    public Path StartPath(Vector3 start, Vector3 end, Path path, Action<Path>? callback = null)
    {
        CancelCurrentPathRequest();
        path.BeginRequest(start, end);
        var pathfinder = Pathfinder.Active;
        if (pathfinder == null)
        {
            Log.Error("[Seeker] No pathfinder is active; the path request was dropped.", this);
            path.Fail("No pathfinder is active.");
            return path;
        }
        _pending = path;
        pathfinder.Enqueue(this, path, callback);
        return path;
    }

    public void CancelCurrentPathRequest()
    {
        _pending?.Cancel();
        _pending = null;
    }

    internal void Deliver(Path path, Action<Path>? callback)
    {
        // A seeker destroyed this frame answers "gone" before its deferred teardown runs.
        if (path != _pending || !this.IsAlive())
        {
            return;
        }
        _pending = null;
        try
        {
            callback?.Invoke(path);
            PathCompleted?.Invoke(path);
        }
        catch (Exception ex)
        {
            Log.Error($"[Seeker] A path callback on {SceneObject.Name} failed: {ex}", this);
        }
    }

    protected internal override void OnDisable() => CancelCurrentPathRequest();
}
