/*
 * Decides, from the enemy's current state, whether it stands, turns or walks, and passes the
 * actual work to _mover. StepMovement does this for each time step, while
 * RequestPathToCurrentTarget picks the point that a new path should lead to. The two share _state,
 * so a state that walks needs a path requested for it before FollowPath has anything to follow.
 * The internal members let the helper objects call the variants' protected hooks.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using Path = Zelka.Engine.Pathfinding.Path;

// Movement's face on the controller: which way each state moves; walking a path and turning are EnemyPathMover's.
public partial class EnemyController
{
    public void TurnTowards(Vector2 worldDir, float dt, float turnSpeedDeg) => _mover.TurnTowards(worldDir, dt, turnSpeedDeg);

    public void TurnTowardsCurrentIdleAlertDirection(float dt)
    {
        // Without a target the enemy keeps its rotation. The target is a world position, so the
        // enemy's own position is subtracted to get a direction.
        if (_sight.TryGetIdleAlertTarget(out var target))
        {
            TurnTowards(target - WorldPosition2D, dt, AimTurnSpeedDegPerSec);
        }
    }

    public void FaceDirectionImmediate(Vector2 worldDir) => _mover.FaceDirectionImmediate(worldDir);

    /// <summary>
    /// Goes further than StopPathFollow, which drops the path but neither ends the path wait nor
    /// clears the velocity.
    /// </summary>
    public void Halt()
    {
        _mover.StopPathWait();
        _mover.ClearPath();
        _mover.ZeroVelocity();
    }

    public void StopPathFollow() => _mover.ClearPath();

    /// <summary>
    /// States not listed here, and a patrol without a current point, request nothing.
    /// </summary>
    public void RequestPathToCurrentTarget()
    {
        switch (_state)
        {
            case EnemyState.Patrol when _patrol.HasCurrentPoint:
                EnqueuePathRequest(_patrol.CurrentPoint);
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

    public void EnqueuePathRequest(Vector2 worldTarget) => _mover.EnqueuePathRequest(worldTarget);

    public void OnPathComplete(Path? p) => _mover.OnPathComplete(p);

    public void TickRepathTimer(float dt) => _mover.TickRepathTimer(dt);

    // The variants' path hooks, for the mover.
    internal bool ShouldFollowPathNow => ShouldFollowPathThisFrame();

    internal float PathMoveSpeedNow => GetPathMoveSpeed();

    // The variant's spotting hook, for the sight's probe.
    internal bool TrySpotPlayerNow() => TrySpotPlayerForAttack();

    // The fire hooks and tuning, for the attack lock.
    internal bool MayBreakFrozenLockNow => AllowEnemyAiToBreakFrozenAttackLockForLivePlayer();

    internal void FireLockedShotNow() => FireLockedShot();

    internal float SpotDelayBeforeFireNow => SpotDelayBeforeFire;

    internal float AimAlignedAngleToleranceNow => AimAlignedAngleTolerance;

    /// <summary>
    /// A case that returns holds the enemy in place; whatever leaves the switch by break or matches
    /// no case goes on to follow its path.
    /// </summary>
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
                _mover.ZeroVelocity();
                return;
            case EnemyState.AttackLock:
                TurnTowards(_attackLock.LockedPosition - _rigidbody.Position, dt, AimTurnSpeedDegPerSec);
                _mover.ZeroVelocity();
                return;
            case EnemyState.StationaryAlert:
                _mover.ZeroVelocity();
                if (HasAlertDirections)
                {
                    TurnTowardsCurrentIdleAlertDirection(dt);
                }
                else
                {
                    // With nothing set to look at, the enemy spins steadily: 180 degrees per
                    // second over a 0.02 s step adds 3.6 degrees.
                    _rigidbody.MoveRotation(_rigidbody.Rotation + stationaryAlertScanTurnSpeedDegPerSec * dt);
                }
                return;
            // The guard matters: a Hold without a corpse inspection matches no case and falls
            // through to FollowPath.
            case EnemyState.Hold when _corpseInspection.IsActive:
                _mover.ZeroVelocity();
                TurnTowards(_corpseInspection.LookPosition - _rigidbody.Position, dt, AimTurnSpeedDegPerSec);
                return;
            case EnemyState.Patrol when !HasPatrolRoute:
                _mover.ZeroVelocity();
                TurnTowardsCurrentIdleAlertDirection(dt);
                return;
        }
        _mover.FollowPath(dt);
    }
}
