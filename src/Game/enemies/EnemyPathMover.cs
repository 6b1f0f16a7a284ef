using System.Collections;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Routines;
using Path = Zelka.Engine.Pathfinding.Path;

/// <summary>
/// An enemy's walking and turning: the path it follows (asked of its seeker, asked again on the repath timer, waited
/// for while the pathfinder starts up), the fixed-step move along it, and turning at a capped rate.
/// Which target to walk to and when to stand still are the controller's states.
/// </summary>
internal sealed class EnemyPathMover
{
    private const int PathfinderWaitFrames = 600;

    private readonly EnemyController _owner;
    private Seeker? _seeker;
    private IReadOnlyList<Vector3>? _path;
    private readonly List<Vector3> _pathPoints = new();
    private readonly Path _pathRequest = new();
    private int _waypoint;
    private float _repathTimer;
    private Routine? _pathWaitRoutine;
    private bool _pathFollowing;

    public EnemyPathMover(EnemyController owner) => _owner = owner;

    public bool IsFollowingPath => _pathFollowing;

    public float RepathTimer => _repathTimer;

    public int PathCount => _path?.Count ?? 0;

    public int Waypoint => _waypoint;

    public void AttachSeeker(Seeker? seeker)
    {
        _seeker = seeker;
        if (_seeker != null)
        {
            _seeker.PathCompleted += OnPathComplete;
        }
    }

    public void DetachSeeker()
    {
        if (_seeker != null)
        {
            _seeker.PathCompleted -= OnPathComplete;
        }
    }

    /// <summary>Makes the next fixed step ask for a fresh path.</summary>
    public void MakeRepathDue() => _repathTimer = _owner.repathInterval;

    public void RestartRepathTimer() => _repathTimer = 0f;

    public void TickRepathTimer(float dt)
    {
        if (_pathFollowing)
        {
            _repathTimer += dt;
        }
    }

    /// <summary>Turns the body toward a direction by at most one step of the turn rate; the last partial step lands exactly.</summary>
    public void TurnTowards(Vector2 worldDir, float dt, float turnSpeedDeg)
    {
        var body = _owner.Body;
        if (!body.IsAlive() || worldDir.LengthSquared() < 0.000001f)
        {
            return;
        }
        var target = FacingAngleOf(worldDir);
        var current = body.Rotation;
        var delta = WrapSignedDegrees(target - current);
        var step = turnSpeedDeg * dt;
        body.MoveRotation(-step < delta && delta < step ? target : current + MathF.CopySign(step, delta));
    }

    public void FaceDirectionImmediate(Vector2 worldDir)
    {
        if (worldDir.LengthSquared() < 0.000001f)
        {
            return;
        }
        var angle = FacingAngleOf(worldDir);
        var body = _owner.Body;
        if (body.IsAlive())
        {
            body.Rotation = angle;
            _owner.Transform.EulerZ = angle;
            body.LinearVelocity = Vector2.Zero;
        }
        else
        {
            _owner.Transform.EulerZ = angle;
        }
    }

    public void EnqueuePathRequest(Vector2 worldTarget)
    {
        var body = _owner.Body;
        if (!Pathfinder.Active.IsAlive() || !_seeker.IsAlive() || !body.IsAlive())
        {
            return;
        }
        _seeker.StartPath(body.Position.ToVector3(), worldTarget.ToVector3(), _pathRequest);
    }

    public void OnPathComplete(Path? p)
    {
        if (p == null)
        {
            return;
        }
        if (p.Error)
        {
            if (_owner.debugVisualization)
            {
                Log.Warning("[Enemy] Path error: " + p.ErrorText, _owner);
            }
            return;
        }
        if (p.IsStartToEnd && p.Points.Count >= 1)
        {
            // The request's path is refilled by the next request, so the enemy walks its own copy.
            _pathPoints.Clear();
            _pathPoints.AddRange(p.Points);
            _path = _pathPoints;
            _waypoint = 0;
        }
    }

    // Facing is along local up, so the angle of a direction is its polar angle less 90 degrees.
    public static float FacingAngleOf(Vector2 direction) => MathF.Atan2(direction.Y, direction.X) * Mathf.Rad2Deg - 90f;

    public static float WrapSignedDegrees(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    /// <summary>
    /// Passes over every waypoint from <paramref name="waypoint"/> on that lies within <paramref name="reach"/> of the
    /// position; false once the last one is passed.
    /// </summary>
    public static bool TryAdvanceWaypoint(IReadOnlyList<Vector3> path, ref int waypoint, Vector2 position, float reach,
        out Vector2 target)
    {
        for (; waypoint < path.Count; waypoint++)
        {
            target = path[waypoint].XY();
            if (Vector2.Distance(target, position) >= reach)
            {
                return true;
            }
        }
        target = default;
        return false;
    }

    public void FollowPath(float dt)
    {
        var body = _owner.Body!;
        if (!_owner.ShouldFollowPathNow)
        {
            ZeroVelocity();
            return;
        }
        if (_repathTimer >= _owner.repathInterval)
        {
            _repathTimer = 0f;
            _owner.RequestPathToCurrentTarget();
        }
        if (_path == null || _path.Count == 0)
        {
            return;
        }
        var position = body.Position;
        if (!TryAdvanceWaypoint(_path, ref _waypoint, position, _owner.nextWaypointDistance, out var waypoint))
        {
            ZeroVelocity();
            return;
        }
        var offset = waypoint - position;
        var length = offset.Length();
        var direction = length > 0.0001f ? offset / length : Vector2.Zero;
        TurnTowards(direction, dt, _owner.moveTurnSpeedDegPerSec);
        body.MovePosition(position + direction * MathF.Min(_owner.PathMoveSpeedNow * dt, length));
    }

    /// <summary>Follows a path to the target once the pathfinder is up; waits some frames for it first.</summary>
    public void StartPathWait(Vector2 worldTarget)
    {
        StopPathWait();
        var routine = _owner.StartRoutine(WaitForPathfinderThenFollow(worldTarget));
        _pathWaitRoutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator WaitForPathfinderThenFollow(Vector2 worldTarget)
    {
        for (var frame = 0; frame < PathfinderWaitFrames && !Pathfinder.Active.IsAlive(); frame++)
        {
            yield return null;
        }
        _pathWaitRoutine = null;
        if (!Pathfinder.Active.IsAlive())
        {
            Log.Error($"[EnemyController] The pathfinder is not initialised; '{_owner.SceneObject.Name}' cannot follow a path.", _owner);
            yield break;
        }
        _repathTimer = 0f;
        _pathFollowing = true;
        EnqueuePathRequest(worldTarget);
    }

    public void StopPathWait()
    {
        _owner.StopRoutine(_pathWaitRoutine);
        _pathWaitRoutine = null;
    }

    public void ClearPath()
    {
        _pathFollowing = false;
        _path = null;
        _waypoint = 0;
    }

    /// <summary>Stops where it stands: no path wait, no path, no velocity.</summary>
    public void Halt()
    {
        StopPathWait();
        ClearPath();
        ZeroVelocity();
    }

    public void ZeroVelocity()
    {
        var body = _owner.Body;
        if (body.IsAlive())
        {
            body.LinearVelocity = Vector2.Zero;
        }
    }
}
