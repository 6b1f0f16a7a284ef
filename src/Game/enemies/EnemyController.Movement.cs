using System.Collections;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Path = Zelka.Engine.Pathfinding.Path;

public partial class EnemyController
{
    private const int PathfinderWaitFrames = 600;

    /// <summary>Turns the body toward a direction by at most one step of the turn rate; the last partial step lands exactly.</summary>
    public void TurnTowards(Vector2 worldDir, float dt, float turnSpeedDeg)
    {
        if (!_rigidbody.IsAlive() || worldDir.LengthSquared() < 0.000001f)
        {
            return;
        }
        var target = FacingAngleOf(worldDir);
        var current = _rigidbody.Rotation;
        var delta = WrapSignedDegrees(target - current);
        var step = turnSpeedDeg * dt;
        _rigidbody.MoveRotation(-step < delta && delta < step ? target : current + MathF.CopySign(step, delta));
    }

    public void TurnTowardsCurrentIdleAlertDirection(float dt)
    {
        if (_alertDirectionIndex < 0 || _alertDirectionIndex >= (alertDirectionTargets?.Length ?? 0))
        {
            return;
        }
        TurnTowards(alertDirectionTargets![_alertDirectionIndex] - WorldPosition2D, dt, AimTurnSpeedDegPerSec);
    }

    public void FaceDirectionImmediate(Vector2 worldDir)
    {
        if (worldDir.LengthSquared() < 0.000001f)
        {
            return;
        }
        var angle = FacingAngleOf(worldDir);
        if (_rigidbody.IsAlive())
        {
            _rigidbody.Rotation = angle;
            Transform.EulerZ = angle;
            _rigidbody.LinearVelocity = Vector2.Zero;
        }
        else
        {
            Transform.EulerZ = angle;
        }
    }

    public void Halt()
    {
        StopPathWait();
        ClearPath();
        ZeroVelocity();
    }

    public void StopPathFollow() => ClearPath();

    public void RequestPathToCurrentTarget()
    {
        switch (_state)
        {
            case EnemyState.Patrol when _patrolIndex >= 0 && _patrolIndex < patrolPath.Length:
                EnqueuePathRequest(patrolPath[_patrolIndex]);
                break;
            case EnemyState.Alerted:
                EnqueuePathRequest(_lastAlertPos);
                break;
            case EnemyState.Investigate:
                EnqueuePathRequest(_lastSeenPos);
                break;
            case EnemyState.Return:
                EnqueuePathRequest(_spawnPoint);
                break;
        }
    }

    public void EnqueuePathRequest(Vector2 worldTarget)
    {
        if (!Pathfinder.Active.IsAlive() || !_seeker.IsAlive() || !_rigidbody.IsAlive())
        {
            return;
        }
        _seeker.StartPath(_rigidbody.Position.ToVector3(), worldTarget.ToVector3(), _pathRequest);
    }

    public void OnPathComplete(Path? p)
    {
        if (p == null)
        {
            return;
        }
        if (p.Error)
        {
            if (debugVisualization)
            {
                Log.Warning("[Enemy] Path error: " + p.ErrorText, this);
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
    private static float FacingAngleOf(Vector2 direction) => MathF.Atan2(direction.Y, direction.X) * Mathf.Rad2Deg - 90f;

    private static float WrapSignedDegrees(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }

    private void StepMovement(float dt)
    {
        if (IsStopped || !_rigidbody.IsAlive())
        {
            return;
        }
        switch (_state)
        {
            case EnemyState.Stunned:
            case EnemyState.StationaryWatch:
            case EnemyState.LitShotCounterWindup:
                ZeroVelocity();
                return;
            case EnemyState.AttackLock:
                TurnTowards(_lockedPos - _rigidbody.Position, dt, AimTurnSpeedDegPerSec);
                ZeroVelocity();
                return;
            case EnemyState.StationaryAlert:
                ZeroVelocity();
                if (HasAlertDirections)
                {
                    TurnTowardsCurrentIdleAlertDirection(dt);
                }
                else
                {
                    _rigidbody.MoveRotation(_rigidbody.Rotation + stationaryAlertScanTurnSpeedDegPerSec * dt);
                }
                return;
            case EnemyState.Hold when _corpseInspectionActive:
                ZeroVelocity();
                TurnTowards(_corpseInspectionLookPos - _rigidbody.Position, dt, AimTurnSpeedDegPerSec);
                return;
            case EnemyState.Patrol when !HasPatrolRoute:
                ZeroVelocity();
                TurnTowardsCurrentIdleAlertDirection(dt);
                return;
        }
        FollowPath(dt);
    }

    private void FollowPath(float dt)
    {
        var body = _rigidbody!;
        if (!ShouldFollowPathThisFrame())
        {
            ZeroVelocity();
            return;
        }
        if (_repathTimer >= repathInterval)
        {
            _repathTimer = 0f;
            RequestPathToCurrentTarget();
        }
        if (_path == null || _path.Count == 0)
        {
            return;
        }
        if (_waypoint >= _path.Count)
        {
            ZeroVelocity();
            return;
        }
        var position = body.Position;
        var waypoint = _path[_waypoint].XY();
        while (Vector2.Distance(waypoint, position) < nextWaypointDistance)
        {
            _waypoint++;
            if (_waypoint >= _path.Count)
            {
                ZeroVelocity();
                return;
            }
            waypoint = _path[_waypoint].XY();
        }
        var offset = waypoint - position;
        var length = offset.Length();
        var direction = length > 0.0001f ? offset / length : Vector2.Zero;
        TurnTowards(direction, dt, moveTurnSpeedDegPerSec);
        body.MovePosition(position + direction * MathF.Min(GetPathMoveSpeed() * dt, length));
    }

    private void StartPathWait(Vector2 worldTarget)
    {
        StopPathWait();
        var routine = StartRoutine(WaitForPathfinderThenFollow(worldTarget));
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
            Log.Error($"[EnemyController] The pathfinder is not initialised; '{SceneObject.Name}' cannot follow a path.", this);
            yield break;
        }
        _repathTimer = 0f;
        _pathFollowing = true;
        EnqueuePathRequest(worldTarget);
    }

    private void StopPathWait()
    {
        StopRoutine(_pathWaitRoutine);
        _pathWaitRoutine = null;
    }

    private void ClearPath()
    {
        _pathFollowing = false;
        _path = null;
        _waypoint = 0;
    }

    private void ZeroVelocity()
    {
        if (_rigidbody.IsAlive())
        {
            _rigidbody.LinearVelocity = Vector2.Zero;
        }
    }
}
