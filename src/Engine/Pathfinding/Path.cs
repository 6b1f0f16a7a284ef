using System.Numerics;

namespace Zelka.Engine.Pathfinding;

/// <summary>
/// The result of one path request. A request handed out by <see cref="Seeker.StartPath"/> is filled when the
/// pathfinder computes it; until then <see cref="IsDone"/> is false and the points are empty.
/// </summary>
public sealed class Path
{
    private readonly List<Vector3> _points = new();

    public Vector3 Start { get; private set; }

    public Vector3 End { get; private set; }

    /// <summary>True when no path could be found; <see cref="ErrorText"/> says why.</summary>
    public bool Error { get; private set; }

    public string ErrorText { get; private set; } = "";

    /// <summary>World points from the start to the end; the list is owned by the path and refilled if it is reused.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public float TotalLength { get; private set; }

    /// <summary>True for a point-to-point path from <see cref="Start"/> to <see cref="End"/> (every request made here).</summary>
    public bool IsStartToEnd { get; private set; }

    public bool IsDone { get; private set; }

    /// <summary>Cancelled or superseded before it was computed; such a path is never delivered.</summary>
    internal bool IsCancelled { get; private set; }

    internal List<Vector3> PointBuffer => _points;

    /// <summary>Counts the requests this path was handed to, so a queued request it no longer answers is skipped.</summary>
    internal int Version { get; private set; }

    internal void BeginRequest(Vector3 start, Vector3 end)
    {
        Version++;
        Reset(start, end);
    }

    internal void Reset(Vector3 start, Vector3 end)
    {
        Start = start;
        End = end;
        Error = false;
        ErrorText = "";
        TotalLength = 0f;
        IsStartToEnd = true;
        IsDone = false;
        IsCancelled = false;
        _points.Clear();
    }

    internal void Cancel() => IsCancelled = true;

    internal void Fail(string errorText)
    {
        _points.Clear();
        TotalLength = 0f;
        Error = true;
        ErrorText = errorText;
        IsDone = true;
    }

    internal void Complete()
    {
        var length = 0f;
        for (var i = 1; i < _points.Count; i++)
        {
            length += Vector3.Distance(_points[i - 1], _points[i]);
        }
        TotalLength = length;
        IsDone = true;
    }
}
