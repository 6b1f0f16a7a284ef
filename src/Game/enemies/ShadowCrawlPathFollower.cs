using System.Numerics;
using Zelka.Engine.Core;

/// <summary>The crawl's path toward a light: its waypoints and the step along them at the crawl's speed and turn rate.</summary>
internal sealed class ShadowCrawlPathFollower
{
    private readonly ShadowCrawlerEnemyController _owner;
    private readonly List<Vector3> _points = new();
    private int _waypoint;

    public ShadowCrawlPathFollower(ShadowCrawlerEnemyController owner) => _owner = owner;

    public void Follow(IReadOnlyList<Vector3> points)
    {
        _points.Clear();
        _points.AddRange(points);
        _waypoint = 0;
    }

    public void Clear()
    {
        _points.Clear();
        _waypoint = 0;
    }

    /// <summary>
    /// Moves toward the current waypoint, passing over every one already within reach, and holds still once the last
    /// is reached. Nothing without a path or a body.
    /// </summary>
    public void Step(float dt)
    {
        var body = _owner.Body;
        if (_points.Count == 0 || !body.IsAlive())
        {
            return;
        }
        var position = body.Position;
        if (!EnemyPathMover.TryAdvanceWaypoint(_points, ref _waypoint, position, _owner.crawlNextWaypointDistance, out var waypoint))
        {
            _owner.ZeroBodyVelocity();
            return;
        }
        var offset = waypoint - position;
        var length = offset.Length();
        var direction = length > 0.0001f ? offset / length : Vector2.Zero;
        _owner.TurnCrawlTowards(direction, dt);
        body.MovePosition(position + direction * MathF.Min(_owner.CrawlSpeed * dt, length));
    }
}
