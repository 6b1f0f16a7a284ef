using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Pathfinding;
using Path = Zelka.Engine.Pathfinding.Path;

/// <summary>
/// The light a crawling shadow crawler heads for: of the nearest level lights, the one with the shortest path to the
/// point at the standoff from its centre; the path request there; and whether the crawler stands at a light's edge.
/// </summary>
internal sealed class ShadowCrawlLightSeeker
{
    private readonly ShadowCrawlerEnemyController _owner;
    private readonly ShadowCrawlPathFollower _follower;
    private readonly List<Light2D> _candidates = new();
    private readonly Path _comparePath = new();
    private Seeker? _seeker;
    private Light2D? _target;
    private Path? _pendingPath;

    public ShadowCrawlLightSeeker(ShadowCrawlerEnemyController owner, ShadowCrawlPathFollower follower)
    {
        _owner = owner;
        _follower = follower;
    }

    public Light2D? Target => _target.IsAlive() ? _target : null;

    private float Standoff => MathF.Max(_owner.lightCenterStandoffDistance, 0.01f);

    public void Attach(Seeker? seeker)
    {
        _seeker = seeker;
        if (_seeker != null)
        {
            _seeker.PathCompleted += OnPathCompleted;
        }
    }

    public void Detach()
    {
        if (_seeker != null)
        {
            _seeker.PathCompleted -= OnPathCompleted;
        }
    }

    /// <summary>Drops the light, the path being followed and the one still being computed.</summary>
    public void Stop()
    {
        _follower.Clear();
        _target = null;
        _pendingPath = null;
        _seeker?.CancelCurrentPathRequest();
    }

    /// <summary>
    /// Compares the paths to the nearest few usable lights and requests a path to the shortest one's standoff point;
    /// the nearest light when no path is found. Nothing without a pathfinder, a body or a seeker.
    /// </summary>
    public void PickAndPathToBestLight()
    {
        var pathfinder = Pathfinder.Active;
        var body = _owner.Body;
        if (!pathfinder.IsAlive() || !body.IsAlive() || !_seeker.IsAlive())
        {
            return;
        }
        var start = body.Position;
        var start3 = start.ToVector3(0f);
        _candidates.Clear();
        foreach (var light in Lighting2D.Lights)
        {
            if (IsUsableLevelLight(light))
            {
                _candidates.Add(light);
            }
        }
        if (_candidates.Count == 0)
        {
            return;
        }
        _candidates.Sort((a, b) =>
            Vector3.DistanceSquared(start3, a.Transform.Position).CompareTo(Vector3.DistanceSquared(start3, b.Transform.Position)));

        Light2D? best = null;
        var bestLength = float.PositiveInfinity;
        var compared = Math.Min(Math.Max(_owner.maxLightsForPathCompare, 1), _candidates.Count);
        for (var i = 0; i < compared; i++)
        {
            var light = _candidates[i];
            var target = StandoffTarget(start, light);
            pathfinder.ComputePath(start3, target.ToVector3(0f), _comparePath);
            if (_comparePath.Error || _comparePath.Points.Count == 0)
            {
                continue;
            }
            // Strictly shorter: a tie keeps the nearer light.
            if (_comparePath.TotalLength < bestLength)
            {
                bestLength = _comparePath.TotalLength;
                best = light;
            }
        }
        _target = best ?? _candidates[0];
        _candidates.Clear();
        RequestPathTo(StandoffTarget(body.Position, _target));
    }

    /// <summary>True at the standoff of any usable light; the sought one is met a little early.</summary>
    public bool IsAtLightStandoff(Vector2 position)
    {
        var standoff = Standoff;
        var tolerance = MathF.Max(_owner.lightStandoffArriveTolerance, 0.01f);
        // The crawl stops within a waypoint's reach of the standoff point.
        var soughtTolerance = MathF.Max(tolerance, _owner.crawlNextWaypointDistance + 0.02f);
        if (IsAtLightStandoff(_target, position, standoff, soughtTolerance))
        {
            return true;
        }
        foreach (var light in Lighting2D.Lights)
        {
            if (IsAtLightStandoff(light, position, standoff, tolerance))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLdtkPlacedLight(Light2D? light) =>
        light.IsAlive() && (light.GetComponentInParent<LdtkLightCircleMaskSource>(includeInactive: true) != null
            || light.GetComponentInParent<LdtkLightDirectionImporter>(includeInactive: true) != null);

    private static bool IsUsableLevelLight(Light2D? light) =>
        light.IsAlive() && light.IsActiveAndEnabled && IsLdtkPlacedLight(light);

    private static bool IsAtLightStandoff(Light2D? light, Vector2 position, float standoff, float tolerance) =>
        IsUsableLevelLight(light) && MathF.Abs(Vector2.Distance(position, light!.Position2D) - standoff) <= tolerance;

    private Vector2 StandoffTarget(Vector2 fromWorld, Light2D? light) =>
        light.IsAlive() ? ShadowCrawlerEnemyController.ComputeLightStandoffWorldPosition(fromWorld, light.Position2D, Standoff) : fromWorld;

    private void RequestPathTo(Vector2 worldTarget)
    {
        var body = _owner.Body;
        if (!_seeker.IsAlive() || !body.IsAlive() || !Pathfinder.Active.IsAlive())
        {
            return;
        }
        _seeker.CancelCurrentPathRequest();
        _pendingPath = _seeker.StartPath(body.Position.ToVector3(0f), worldTarget.ToVector3(0f));
    }

    // A path that comes back after the crawl ended, during the wait, or for an older request is not followed.
    private void OnPathCompleted(Path path)
    {
        if (!_owner.IsCrawling || path != _pendingPath || _owner.CurrentCrawlSubState == ShadowCrawlerEnemyController.CrawlSubState.WaitingToSeekLight
            || path.Error || !path.IsStartToEnd)
        {
            return;
        }
        _pendingPath = null;
        if (path.Points.Count > 0)
        {
            _follower.Follow(path.Points);
        }
    }
}
