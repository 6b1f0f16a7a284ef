/*
 * Builds and draws one line of text over an enemy from the live values of its state machine,
 * sight, mover, attack lock, patrol, stun and lit-shot counter. Draw first decides whether the
 * label can be shown and where, and only then calls Text, so a hidden label costs no formatting.
 * Text picks a format by state. The class only reads its collaborators, so it can be called at any
 * point without changing behaviour.
 */
using System.Globalization;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using static EnemyController;

/// <summary>
/// The debug overlay's line over an enemy: its state with the timers, targets and path progress that drive it.
/// </summary>
internal sealed class EnemyDebugLabel
{
    private static readonly DebugLabelStyle s_style =
        new(18f, true, new Color(1f, 0.95f, 0.2f, 1f), DebugLabelAlignment.UpperCenter);

    private readonly EnemyController _owner;
    private readonly EnemyStateMachine _states;
    private readonly EnemyStun _stun;
    private readonly EnemyLitShotCounter _litShotCounter;
    private readonly EnemySight _sight;
    private readonly EnemyPathMover _mover;
    private readonly EnemyAttackLock _attackLock;
    private readonly EnemyPatrolRoute _patrol;

    public EnemyDebugLabel(EnemyController owner, EnemyStateMachine states, EnemyStun stun, EnemyLitShotCounter litShotCounter,
        EnemySight sight, EnemyPathMover mover, EnemyAttackLock attackLock, EnemyPatrolRoute patrol)
    {
        _owner = owner;
        _states = states;
        _stun = stun;
        _litShotCounter = litShotCounter;
        _sight = sight;
        _mover = mover;
        _attackLock = attackLock;
        _patrol = patrol;
    }

    /// <summary>Draws the line when the enemy's debug visualization is on and a camera shows it.</summary>
    public void Draw()
    {
        // The camera is tested last and bound here, so a scene without a main camera draws
        // nothing.
        if (!_owner.debugVisualization || _owner.IsStopped || !_owner.Body.IsAlive() || Camera.Main is not { } camera)
        {
            return;
        }
        var anchor = _owner.WorldPosition2D + new Vector2(0f, _owner.debugLabelOffsetY);
        // The enemy's own Z goes into the projection, so the depth tested next is that of the
        // enemy and not of the zero plane.
        var screen = camera.WorldToScreenPoint(anchor.ToVector3(_owner.Transform.Position.Z));
        // A depth below 0.01 means the point is at or behind the camera, where the projected X and
        // Y would put the label in a false place.
        if (screen.Z < 0.01f)
        {
            return;
        }
        DebugGui.Label(new Vector2(screen.X, screen.Y), Text(), s_style);
    }

    private string Text()
    {
        // Keeps the decimal point the same on every machine: 0.25 prints as "0.25" and not "0,25"
        // under a comma locale.
        var c = CultureInfo.InvariantCulture;
        var pathCount = _mover.PathCount;
        // A missing array counts as length 0, which sends the Patrol and StationaryAlert arms
        // below to their plainer variants.
        var routeCount = _owner.patrolPath?.Length ?? 0;
        var lookCount = _owner.alertDirectionTargets?.Length ?? 0;
        // The probe timer is shown against the interval of the current state: this one for Patrol
        // and Return, the alert one for Alerted, Investigate and both stationary states.
        var patrolProbe = _owner.patrolProbeInterval;
        var alertProbe = _owner.alertProbeInterval;
        var locked = _attackLock.LockedPosition;
        // Arms are tried from the top, so guarded ones must stay above the plain arm of the same
        // state. Patrol prefers a route over look directions: with 4 route points and 2 directions
        // it prints the route line. AttackLock tests fired, then aligned, then sniper reload, then
        // aiming, so an aligned sniper shows its fire countdown even while reloading, and a reload
        // of 0.001 seconds or less falls through to "aiming". The last arm takes every state not
        // named above it, so a new state would be labelled LitShotWindup until it gets its own
        // arm.
        return _states.State switch
        {
            EnemyState.Patrol when routeCount > 0 => string.Format(c,
                "[Patrol] idx={0}/{1} probe={2:0.00}/{3:0.00} repath={4:0.00} wp={5}/{6}",
                _patrol.Index, routeCount, _sight.ProbeTimer, patrolProbe, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.Patrol when lookCount > 0 => string.Format(c,
                "[Patrol] (idle alert dir {0}/{1}) next={2:0.0}s probe={3:0.00}/{4:0.00}",
                _sight.AlertDirectionIndex, lookCount, _sight.AlertDirectionTimer, _sight.ProbeTimer, patrolProbe),
            EnemyState.Patrol => string.Format(c, "[Patrol] (idle) probe={0:0.00}/{1:0.00}", _sight.ProbeTimer, patrolProbe),
            EnemyState.Alerted => string.Format(c, "[Alerted] probe={0:0.00}/{1:0.00} repath={2:0.00} wp={3}/{4}",
                _sight.ProbeTimer, alertProbe, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.Investigate => string.Format(c, "[Investigate] probe={0:0.00}/{1:0.00} repath={2:0.00} wp={3}/{4}",
                _sight.ProbeTimer, alertProbe, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.Return => string.Format(c, "[Return] probe={0:0.00}/{1:0.00} repath={2:0.00} wp={3}/{4}",
                _sight.ProbeTimer, patrolProbe, _mover.RepathTimer, _mover.Waypoint, pathCount),
            EnemyState.AttackLock when _attackLock.FiredThisLockEntry => "[AttackLock] …",
            EnemyState.AttackLock when _attackLock.AimAligned =>
                string.Format(c, "[AttackLock] fire in {0:0.00}s -> ({1:0.0},{2:0.0})", _attackLock.FireCountdown, locked.X, locked.Y),
            EnemyState.AttackLock when _owner.enemyWeaponType == EnemyWeaponType.SniperRifle && _attackLock.SniperReloadRemaining > 0.001f =>
                string.Format(c, "[AttackLock] sniper reload {0:0.00}s -> ({1:0.0},{2:0.0})", _attackLock.SniperReloadRemaining, locked.X, locked.Y),
            EnemyState.AttackLock => string.Format(c, "[AttackLock] aiming -> ({0:0.0},{1:0.0})", locked.X, locked.Y),
            EnemyState.Stunned => string.Format(c, "[Stunned] {0:0.00}s", _stun.Remaining),
            EnemyState.Hold => string.Format(c, "[Hold] {0:0.0}s", _states.HoldRemaining),
            EnemyState.StationaryAlert when lookCount > 0 => string.Format(c,
                "[StationaryAlert] dir={0}/{1} next={2:0.0}s probe={3:0.00}/{4:0.00}",
                _sight.AlertDirectionIndex, lookCount, _sight.AlertDirectionTimer, _sight.ProbeTimer, alertProbe),
            EnemyState.StationaryAlert => string.Format(c, "[StationaryAlert] probe={0:0.00}/{1:0.00}", _sight.ProbeTimer, alertProbe),
            EnemyState.StationaryWatch => string.Format(c, "[StationaryWatch] probe={0:0.00}/{1:0.00}", _sight.ProbeTimer, alertProbe),
            _ => string.Format(c, "[LitShotWindup] {0:0.00}s", _litShotCounter.WindupRemaining),
        };
    }
}
