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
    private readonly EnemySight _sight;
    private readonly EnemyPathMover _mover;
    private readonly EnemyAttackLock _attackLock;

    public EnemyStateSteering(EnemyController owner, EnemyStateMachine states, EnemySight sight, EnemyPathMover mover,
        EnemyAttackLock attackLock)
    {
        _owner = owner;
        _states = states;
        _sight = sight;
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
                _mover.TurnTowards(_attackLock.LockedPosition - body.Position, dt, _owner.AimTurnSpeedDegPerSec);
                _mover.ZeroVelocity();
                return;
            case EnemyState.StationaryAlert:
                _mover.ZeroVelocity();
                if (_owner.HasAlertDirections)
                {
                    TurnTowardsIdleAlertDirection(dt);
                }
                else
                {
                    body.MoveRotation(body.Rotation + _owner.stationaryAlertScanTurnSpeedDegPerSec * dt);
                }
                return;
            case EnemyState.Hold when _states.CorpseInspection.IsActive:
                _mover.ZeroVelocity();
                _mover.TurnTowards(_states.CorpseInspection.LookPosition - body.Position, dt, _owner.AimTurnSpeedDegPerSec);
                return;
            case EnemyState.Patrol when !_owner.HasPatrolRoute:
                _mover.ZeroVelocity();
                TurnTowardsIdleAlertDirection(dt);
                return;
        }
        _mover.FollowPath(dt);
    }

    public void TurnTowardsIdleAlertDirection(float dt)
    {
        if (_sight.TryGetIdleAlertTarget(out var target))
        {
            _mover.TurnTowards(target - _owner.WorldPosition2D, dt, _owner.AimTurnSpeedDegPerSec);
        }
    }
}
