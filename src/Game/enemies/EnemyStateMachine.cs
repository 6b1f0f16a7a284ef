/*
 * Keeps an enemy's current state and the points its walks aim for: the spawn point, the last alert
 * and the last seen point. Step first turns arrivals into state changes, then runs the step of
 * whichever state results. The public commands store a target and then ask the controller to
 * change state, which comes back to Enter for the setup, so the target has to be stored first. An
 * alert normally runs through Alerted, Investigate, Hold, Return and Patrol; a corpse visit with a
 * second leg goes from Hold back to Alerted before returning. Restart sets the spawn point and the
 * starting state for a run.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Pathfinding;
using static EnemyController;

/// <summary>
/// An enemy's states and what moves it between them: the per-frame step of each state, what entering a state sets
/// up, the alerts that send it after a point, the hold at the last seen point (with the corpse visit's two legs) and
/// the return to its spawn point; the stun and the lit-shot counter's windup keep their own timers (EnemyStun,
/// EnemyLitShotCounter). Entering a state always goes through the controller's SetState, which the variants override.
/// </summary>
internal sealed class EnemyStateMachine
{
    private readonly EnemyController _owner;
    private readonly EnemySight _sight;
    private readonly EnemyPathMover _mover;
    private readonly EnemyAttackLock _attackLock;
    private readonly EnemyPatrolRoute _patrol;
    private readonly EnemyStun _stun;
    private readonly EnemyLitShotCounter _litShotCounter;
    private readonly EnemyCorpseInspection _corpseInspection = new();
    /// <summary>
    /// Written by Restart and Enter alone; the other methods change it through the controller.
    /// </summary>
    private EnemyState _state;
    private Vector2 _spawnPoint;
    /// <summary>
    /// The target of Alerted, copied to the last seen point when the enemy arrives there.
    /// </summary>
    private Vector2 _lastAlertPos;
    /// <summary>
    /// The target of Investigate: either an alert point just reached or the locked point of an
    /// attack that lost the player.
    /// </summary>
    private Vector2 _lastSeenPos;
    private float _holdRemaining;

    public EnemyStateMachine(EnemyController owner, EnemySight sight, EnemyPathMover mover, EnemyAttackLock attackLock,
        EnemyPatrolRoute patrol, EnemyStun stun, EnemyLitShotCounter litShotCounter)
    {
        _owner = owner;
        _sight = sight;
        _mover = mover;
        _attackLock = attackLock;
        _patrol = patrol;
        _stun = stun;
        _litShotCounter = litShotCounter;
    }

    public EnemyState State => _state;

    public Vector2 LastAlertPosition => _lastAlertPos;

    public Vector2 LastSeenPosition => _lastSeenPos;

    public float HoldRemaining => _holdRemaining;

    public EnemyCorpseInspection CorpseInspection => _corpseInspection;

    /// <summary>
    /// BeginAlertToPosition and EnterStanding test this before touching anything, so a refused call
    /// leaves the target and the state as they were.
    /// </summary>
    private bool IsOut => _owner.IsStopped || _owner.IsDead;

    /// <summary>A new run: everything back to its start, patrolling from the spawn point.</summary>
    public void Restart(Vector2 spawnPoint)
    {
        _spawnPoint = spawnPoint;
        _stun.Reset();
        _attackLock.ResetForNewGame();
        _mover.RestartRepathTimer();
        _holdRemaining = 0f;
        _sight.ResetProbe();
        _patrol.Reset();
        _litShotCounter.Reset();
        // The idle look and the patrol are reset before EnterPatrol below, which picks a new
        // direction or route point from them.
        _sight.ResetIdleLook();
        ClearCorpseFlow();
        // Assigned directly, because Enter returns early when the state is already Patrol and
        // would then skip the setup.
        _state = EnemyState.Patrol;
        EnterPatrol();
    }

    public void Step(float dt)
    {
        // A stunned enemy neither arrives nor probes. When the tick ends the stun, the state it
        // wakes into gets its first step on the next call.
        if (_state == EnemyState.Stunned)
        {
            _stun.Tick(dt);
            return;
        }
        // Runs before the switch, so a state entered by arriving is stepped in this same call.
        ProcessLooseArrivals();
        switch (_state)
        {
            case EnemyState.Patrol:
                if (!_owner.HasPatrolRoute)
                {
                    _sight.TickIdleAlertDirection(dt);
                }
                StepPathFollowingProbe(dt, _owner.patrolProbeInterval);
                break;
            case EnemyState.Return:
                StepPathFollowingProbe(dt, _owner.patrolProbeInterval);
                break;
            case EnemyState.Alerted:
            case EnemyState.Investigate:
                StepPathFollowingProbe(dt, _owner.alertProbeInterval);
                break;
            case EnemyState.StationaryWatch:
                _sight.Probe(dt, _owner.alertProbeInterval);
                break;
            case EnemyState.StationaryAlert:
                _sight.TickIdleAlertDirection(dt);
                _sight.Probe(dt, _owner.alertProbeInterval);
                break;
            case EnemyState.Hold:
                StepHold(dt);
                break;
            case EnemyState.AttackLock:
                _attackLock.Step(dt);
                break;
            case EnemyState.LitShotCounterWindup:
                _litShotCounter.Step(dt);
                break;
        }
    }

    /// <summary>What entering a state sets up; the controller's SetState runs this.</summary>
    public void Enter(EnemyState next)
    {
        // Entering the current state again does nothing, which is why a repeated alert repaths by
        // hand and ReenterPatrol does its own setup.
        if (next == _state)
        {
            return;
        }
        // Stored before the setup below, because the Investigate case can change state again from
        // inside this call; assigned afterwards, it would overwrite that Hold.
        _state = next;
        _sight.ResetProbe();
        _mover.RestartRepathTimer();
        switch (next)
        {
            case EnemyState.Patrol:
                EnterPatrol();
                break;
            case EnemyState.Alerted:
                _mover.ZeroVelocity();
                _mover.StartPathWait(_lastAlertPos);
                break;
            case EnemyState.AttackLock:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                break;
            case EnemyState.Stunned:
                _mover.Halt();
                _attackLock.ResetAim();
                break;
            case EnemyState.Investigate:
                _mover.ZeroVelocity();
                // An enemy already close to the point with a clear line to it needs no path and
                // goes on to Hold at once.
                if (_sight.IsLooseArrivalAt(_lastSeenPos, _owner.arriveDistanceToAlertPoint))
                {
                    _holdRemaining = _owner.holdSecondsAtLastSeen;
                    _owner.ChangeState(EnemyState.Hold);
                }
                else
                {
                    _mover.StartPathWait(_lastSeenPos);
                }
                break;
            case EnemyState.Hold:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                // Decides the length of the hold on entry, whatever was stored before; a corpse
                // visit's first hold has its own duration.
                _holdRemaining = _corpseInspection.IsFirstHold
                    ? _owner.corpseInspectFirstHoldSeconds
                    : _owner.holdSecondsAtLastSeen;
                break;
            case EnemyState.Return:
                _mover.ZeroVelocity();
                _mover.StartPathWait(_spawnPoint);
                break;
            case EnemyState.StationaryAlert:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                _sight.SelectNextIdleAlertDirection();
                break;
            case EnemyState.StationaryWatch:
                _mover.ClearPath();
                _mover.ZeroVelocity();
                break;
            case EnemyState.LitShotCounterWindup:
                _mover.Halt();
                break;
        }
    }

    /// <summary>The shared alert: chase the player's position, or repath when already chasing.</summary>
    public void HearAlert(Vector2 playerPosition)
    {
        ClearCorpseFlow();
        _lastAlertPos = playerPosition;
        // In the stationary, attack lock, stunned and windup states the alert only stores the
        // position and drops the corpse visit. BeginAlertToPosition differs in that it also
        // interrupts the two stationary states.
        switch (_state)
        {
            case EnemyState.Alerted:
                if (Pathfinder.Active.IsAlive())
                {
                    RepathNow();
                }
                break;
            case EnemyState.Investigate:
            case EnemyState.Patrol:
            case EnemyState.Hold:
            case EnemyState.Return:
                _owner.ChangeState(EnemyState.Alerted);
                break;
        }
    }

    public bool AlertToPosition(Vector2 alertWorldPosition)
    {
        ClearCorpseFlow();
        return BeginAlertToPosition(alertWorldPosition);
    }

    /// <summary>Sends the enemy to a point; false when stopped or in a state an alert does not interrupt.</summary>
    public bool BeginAlertToPosition(Vector2 alertWorldPosition)
    {
        if (IsOut)
        {
            return false;
        }
        // Stored before the change of state, since entering Alerted starts the path wait with this
        // point. It stays stored even when the switch below answers false.
        _lastAlertPos = alertWorldPosition;
        switch (_state)
        {
            case EnemyState.Alerted:
                // Already chasing, so a change of state would set nothing up; the new point needs
                // a path request, and without a live pathfinder the alert is refused.
                if (!Pathfinder.Active.IsAlive())
                {
                    return false;
                }
                RepathNow();
                return true;
            case EnemyState.Investigate:
            case EnemyState.Patrol:
            case EnemyState.Hold:
            case EnemyState.Return:
            case EnemyState.StationaryAlert:
            case EnemyState.StationaryWatch:
                _owner.ChangeState(EnemyState.Alerted);
                return true;
            default:
                return false;
        }
    }

    public bool AlertToCorpse(Vector2 corpseWorldPosition, Vector2 inspectWorldPosition, Vector2? corpseSourceWorldPosition)
    {
        ClearCorpseFlow();
        // The walk goes to the inspection point, not to the corpse itself. The visit is recorded
        // only once the alert is accepted, but an earlier visit has been dropped by then either
        // way.
        if (!BeginAlertToPosition(inspectWorldPosition))
        {
            return false;
        }
        _corpseInspection.Begin(corpseWorldPosition, corpseSourceWorldPosition);
        return true;
    }

    /// <summary>Alerted straight at a point, whatever the state (after the watch that follows a shield block).</summary>
    public void AlertTo(Vector2 worldTarget)
    {
        _lastAlertPos = worldTarget;
        ClearCorpseFlow();
        _owner.ChangeState(EnemyState.Alerted);
    }

    public void UpdateAlertChaseTarget(Vector2 worldTarget)
    {
        _lastAlertPos = worldTarget;
        // Outside Alerted the point is only remembered, and no path is requested.
        if (_state == EnemyState.Alerted && Pathfinder.Active.IsAlive())
        {
            RepathNow();
        }
    }

    public void ReenterPatrol()
    {
        if (_state != EnemyState.Patrol)
        {
            _owner.ChangeState(EnemyState.Patrol);
            return;
        }
        _sight.ResetProbe();
        _mover.RestartRepathTimer();
        EnterPatrol();
    }

    /// <summary>A standing state (the stationary alert or watch), left by the corpse visit.</summary>
    public void EnterStanding(EnemyState state)
    {
        if (IsOut)
        {
            return;
        }
        ClearCorpseFlow();
        _owner.ChangeState(state);
    }

    public void BeginReturn()
    {
        ClearCorpseFlow();
        _owner.ChangeState(EnemyState.Return);
    }

    public void EnterAttackLockAt(Vector2 lockedWorldPosition, bool freezeTargetWorldPosition)
    {
        _mover.StopPathWait();
        ClearCorpseFlow();
        _mover.ClearPath();
        // The lock is set before the state changes, and it also takes effect when the enemy is
        // already in AttackLock, where Enter would return early.
        _attackLock.LockOn(lockedWorldPosition, freezeTargetWorldPosition);
        _owner.ChangeState(EnemyState.AttackLock);
    }

    /// <summary>After a shot that lost the player: attack again when seen, else go and look where the lock was.</summary>
    public void ReengageOrInvestigateLockedPoint()
    {
        if (_owner.TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        _attackLock.ReleaseFrozenTarget();
        // Has to be set before the change of state: entering Investigate tests for arrival at this
        // point and otherwise starts the path wait for it.
        _lastSeenPos = _attackLock.LockedPosition;
        _owner.ChangeState(EnemyState.Investigate);
    }

    public void RequestPathToCurrentTarget()
    {
        // States without a walking target, and a patrol without a current point, request nothing.
        switch (_state)
        {
            case EnemyState.Patrol when _patrol.HasCurrentPoint:
                _mover.EnqueuePathRequest(_patrol.CurrentPoint);
                break;
            case EnemyState.Alerted:
                _mover.EnqueuePathRequest(_lastAlertPos);
                break;
            case EnemyState.Investigate:
                _mover.EnqueuePathRequest(_lastSeenPos);
                break;
            case EnemyState.Return:
                _mover.EnqueuePathRequest(_spawnPoint);
                break;
        }
    }

    public void ClearCorpseFlow() => _corpseInspection.Clear();

    private void EnterPatrol()
    {
        _mover.StopPathWait();
        _mover.ClearPath();
        _mover.ZeroVelocity();
        if (_owner.HasPatrolRoute)
        {
            // Before the game starts, an enemy with a route stands without a path; once started,
            // it heads for the point StartNearest picks from its position.
            if (_owner.EnemyGameStarted)
            {
                _mover.StartPathWait(_patrol.StartNearest(_owner.WorldPosition2D));
            }
        }
        else
        {
            _sight.SelectNextIdleAlertDirection();
        }
    }

    private void RepathNow()
    {
        // Marks the repath as due and also queues the request now, so the new target does not wait
        // for the timer.
        _mover.MakeRepathDue();
        RequestPathToCurrentTarget();
    }

    private void StepPathFollowingProbe(float dt, float interval)
    {
        _mover.TickRepathTimer(dt);
        _sight.Probe(dt, interval);
    }

    private void StepHold(float dt)
    {
        // With a hold of 1 second and steps of 0.4, the remainder goes 0.6, 0.2, -0.2, and the
        // hold ends on the third step.
        _holdRemaining -= dt;
        // When the look started an attack, the method must stop here, or an expired hold would
        // replace the attack with Return.
        if (_sight.Probe(dt, _owner.alertProbeInterval))
        {
            return;
        }
        // The second leg is tried only once the time is up; if there is one, the enemy is Alerted
        // again and must not be sent home.
        if (_holdRemaining <= 0f && !TryBeginCorpseSecondInvestigateLeg())
        {
            ClearCorpseFlow();
            _owner.ChangeState(EnemyState.Return);
        }
    }

    private bool TryBeginCorpseSecondInvestigateLeg()
    {
        if (!_corpseInspection.TryTakeSecondLegTarget(out var source))
        {
            return false;
        }
        // The corpse visit is not cleared here, unlike in the other alerts, because it continues
        // at the source point.
        _lastAlertPos = source;
        _owner.ChangeState(EnemyState.Alerted);
        return true;
    }

    private void ProcessLooseArrivals()
    {
        if (!_owner.Body.IsAlive())
        {
            return;
        }
        switch (_state)
        {
            case EnemyState.Patrol when _owner.patrolPath.Length > 1 && _mover.IsFollowingPath:
                // The larger distance counts: with 0.2 to arrive and 0.5 to the next waypoint, a
                // visible point is reached from 0.5 away.
                if (_sight.IsLooseArrivalAt(_patrol.CurrentPoint, MathF.Max(_owner.patrolArriveDistance, _owner.nextWaypointDistance)))
                {
                    // The repath timer is ticked later in the same Step, by which time the patrol
                    // has advanced to its next point.
                    _mover.MakeRepathDue();
                    _patrol.Advance();
                }
                break;
            case EnemyState.Alerted:
                if (_owner.ShouldAlertedLooseArrivalBecomeInvestigateNow
                    && _sight.IsLooseArrivalAt(_lastAlertPos, _owner.arriveDistanceToAlertPoint))
                {
                    // Investigate works from the last seen point. Its entry repeats this arrival
                    // test with the same point and distance, so the enemy normally goes straight
                    // on to Hold.
                    _lastSeenPos = _lastAlertPos;
                    _owner.ChangeState(EnemyState.Investigate);
                }
                break;
            case EnemyState.Investigate:
                if (_sight.IsLooseArrivalAt(_lastSeenPos, _owner.arriveDistanceToAlertPoint))
                {
                    _owner.ChangeState(EnemyState.Hold);
                }
                break;
            case EnemyState.Return:
                if (_sight.IsLooseArrivalAt(_spawnPoint, _owner.arriveDistanceToAlertPoint))
                {
                    _owner.ChangeState(EnemyState.Patrol);
                }
                break;
        }
    }
}
