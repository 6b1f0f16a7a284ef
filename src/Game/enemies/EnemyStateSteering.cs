using Zelka.Engine.Core;
using static EnemyController;

/// <summary>
/// Which way an enemy moves in each state, one fixed step at a time: standing states hold still, the attack lock
/// turns onto the locked point, the stationary alert scans or looks between its directions, a corpse visit looks at
/// the corpse, and the walking states follow their path.
/// </summary>
internal sealed class EnemyStateSteering
{
    private readonly EnemyController _owner;
    private readonly EnemyStateMachine _states;
    private readonly EnemyPathMover _mover;
    private readonly EnemyAttackLock _attackLock;

    public EnemyStateSteering(EnemyController owner, EnemyStateMachine states, EnemyPathMover mover, EnemyAttackLock attackLock)
    {
        _owner = owner;
        _states = states;
        _mover = mover;
        _attackLock = attackLock;
    }

    public void Step(float dt)
    {
        var body = _owner.Body;
        if (_owner.IsStopped || !body.IsAlive())
        {
            return;
        }
        switch (_states.State)
        {
            case EnemyState.Stunned:
            case EnemyState.StationaryWatch:
            case EnemyState.LitShotCounterWindup:
                _mover.ZeroVelocity();
                return;
            case EnemyState.AttackLock:
                _owner.TurnTowards(_attackLock.LockedPosition - body.Position, dt, _owner.AimTurnSpeedDegPerSecNow);
                _mover.ZeroVelocity();
                return;
            case EnemyState.StationaryAlert:
                _mover.ZeroVelocity();
                if (_owner.HasAlertDirections)
                {
                    _owner.TurnTowardsCurrentIdleAlertDirection(dt);
                }
                else
                {
                    body.MoveRotation(body.Rotation + _owner.stationaryAlertScanTurnSpeedDegPerSec * dt);
                }
                return;
            case EnemyState.Hold when _states.CorpseInspection.IsActive:
                _mover.ZeroVelocity();
                _owner.TurnTowards(_states.CorpseInspection.LookPosition - body.Position, dt, _owner.AimTurnSpeedDegPerSecNow);
                return;
            case EnemyState.Patrol when !_owner.HasPatrolRoute:
                _mover.ZeroVelocity();
                _owner.TurnTowardsCurrentIdleAlertDirection(dt);
                return;
        }
        _mover.FollowPath(dt);
    }
}
