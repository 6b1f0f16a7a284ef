/*
 * Turns a hit on an enemy into its outcome: ignored, refused, deadly or merely alarming. The
 * player's shot, the mine and the debug kill each check that the enemy can still be hit, play
 * their effects and end in the controller's Die, though a shot refused in light leaves the enemy
 * alive. A shield block instead halts the enemy and starts a routine that holds StationaryWatch,
 * then alerts the enemy to a point back along the shot. The handle of that routine is the only
 * field that changes after construction, and it lets a newer block replace an older watch.
 */
using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Routines;
using static EnemyController;

/// <summary>
/// How an enemy takes what hits it: the player's shot (refused in light with a counter-attack on the shooter, else
/// blood and death), a mine's blast, the debug kill, and the shield's block, after which it watches the shot's way a
/// while and then goes to look.
/// </summary>
internal sealed class EnemyHitReactions
{
    private readonly EnemyController _owner;
    private readonly EnemyStateMachine _states;
    private readonly EnemyLitShotCounter _litShotCounter;
    private readonly EnemyDeath _death;
    /// <summary>
    /// Null when no watch is pending; the routine clears it itself once its wait is over.
    /// </summary>
    private Routine? _shieldReactionRoutine;

    public EnemyHitReactions(EnemyController owner, EnemyStateMachine states, EnemyLitShotCounter litShotCounter, EnemyDeath death)
    {
        _owner = owner;
        _states = states;
        _litShotCounter = litShotCounter;
        _death = death;
    }

    private bool CannotBeHit => _death.IsDead || _owner.IsStopped;

    private bool IsWatching => !CannotBeHit && _states.State == EnemyState.StationaryWatch;

    public PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        if (CannotBeHit)
        {
            return PlayerShotResolution.Ignored;
        }
        // Light is asked before any damage is done, so a refused shot gives no blood and no death.
        if (_owner.TryReactToPlayerShotUnderLdtkLightNow(impactPoint, shotDirection, shooterWorldPosition))
        {
            return PlayerShotResolution.Blocked;
        }
        _owner.PlayValidPlayerShotHitFeedback();
        _owner.PlayDeathBlood(impactPoint, shotDirection);
        _owner.Die(shotDirection, 1f);
        return PlayerShotResolution.DamagedPassthrough;
    }

    /// <summary>Standing in a level light, the enemy refuses the shot and turns on the shooter after a windup.</summary>
    public bool ApplyLitShotRule(Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        if (!_owner.blockPlayerShotWhenLitByLdtkLight
            || !EnemyCorpseDiscoveryController.IsWorldPositionLitForCorpseRules(_owner.WorldPosition2D))
        {
            return false;
        }
        _owner.FaceIncomingShotSourceImmediate(shotDirection);
        // The counter stores this position and enters its windup state; when the windup runs out,
        // the attack locks on the stored point, even if the shooter has moved since.
        _litShotCounter.BeginAgainst(shooterWorldPosition);
        _owner.PlayInvalidPlayerShotHitFeedback();
        return true;
    }

    public void TakeMineExplosion(Vector2 impactPoint, Vector2 knockbackDirection, float knockbackImpulseMultiplier)
    {
        if (CannotBeHit)
        {
            return;
        }
        _owner.PlayDeathBlood(impactPoint, knockbackDirection);
        _owner.Die(knockbackDirection, knockbackImpulseMultiplier);
    }

    public void DebugKillAlong(Vector2 hitDirection)
    {
        if (CannotBeHit)
        {
            return;
        }
        _owner.PlayValidPlayerShotHitFeedback();
        // A direction shorter than about 0.001 cannot be normalised reliably, so +X stands in for
        // it.
        var unit = hitDirection.LengthSquared() > 0.000001f ? Vector2.Normalize(hitDirection) : Vector2.UnitX;
        var position = _owner.WorldPosition2D;
        var bodyCollider = _death.FindBodyCollider();
        // Probing from one unit back along the hit puts the blood on the side the hit came from:
        // an enemy at (5, 0) hit along (1, 0) is probed from (4, 0).
        var impact = bodyCollider != null ? bodyCollider.ClosestPoint(position - unit) : position;
        _owner.PlayDeathBlood(impact, hitDirection);
        _owner.Die(hitDirection, 1f);
    }

    public bool ReactToShieldBlockedShot(Vector2 shotDirection, float watchSeconds, float investigateDistance)
    {
        if (CannotBeHit)
        {
            return false;
        }
        // Facing is the reverse of the shot's flight, so a shot along (0, -3) gives (0, 1); a
        // near-zero shot keeps the present facing.
        var facing = shotDirection.LengthSquared() > 0.000001f ? -Vector2.Normalize(shotDirection) : _owner.Transform.Up.XY();
        _owner.Halt();
        _states.ClearCorpseFlow();
        _owner.FaceDirectionImmediate(facing);
        _owner.PlayInvalidPlayerShotHitFeedback();
        // An earlier watch must end here, or both routines would run and each could raise its own
        // alert.
        _owner.StopRoutine(_shieldReactionRoutine);
        var routine = _owner.StartRoutine(WatchAfterShieldBlock(facing, MathF.Max(watchSeconds, 0f), MathF.Max(investigateDistance, 0f)));
        // A routine that has already ended is not kept, so the field holds only a handle that can
        // still be stopped.
        _shieldReactionRoutine = routine.IsRunning ? routine : null;
        return true;
    }

    private IEnumerator WatchAfterShieldBlock(Vector2 facing, float watchSeconds, float investigateDistance)
    {
        if (CannotBeHit)
        {
            yield break;
        }
        _states.ClearCorpseFlow();
        _owner.ChangeState(EnemyState.StationaryWatch);
        var remaining = watchSeconds;
        // Death, a stop or a change to another state ends the wait early, with time still
        // remaining.
        while (remaining > 0f && IsWatching)
        {
            yield return null;
            remaining -= Time.DeltaTime;
        }
        _shieldReactionRoutine = null;
        // Remaining time means the watch was broken off, so no alert follows. The state is checked
        // again because it may have changed during the last frame; a watch of zero seconds skips
        // the loop and goes straight on.
        if (remaining > 0f || !IsWatching)
        {
            yield break;
        }
        var unit = facing.LengthSquared() > 0.000001f ? Vector2.Normalize(facing) : _owner.Transform.Up.XY();
        // Measured from where the enemy stands now: at (2, 3) facing (0, 1) with distance 5, it
        // goes to look at (2, 8).
        _states.AlertTo(_owner.WorldPosition2D + unit * investigateDistance);
    }
}
