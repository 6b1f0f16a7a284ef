/*
 * Answers a survivable hit with a sideways roll and one return shot. OnNonLethalPlayerShot stores
 * the shooter's position and starts the DodgeRoll routine, which moves the body, waits out the
 * stun and then takes a frozen attack lock on that position. From there the inherited fire
 * pipeline runs, with _shootingRememberedPosition switching the overrides to the remembered shot's
 * wall breaking, tile cap, start skin and miss feedback. HandleLostPlayerAfterFire or
 * HandleFireBlockedByObstacle ends the shot: both try a live player first, and otherwise
 * FinishRememberedShot clears the flag and releases the frozen target.
 */
using System.Collections;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Routines;

/// <summary>
/// A wounded-style enemy that, on a hit that does not kill, rolls sideways while stunned and then fires one shot at
/// the place the player shot from, breaking the breakable low walls along that shot.
/// </summary>
public sealed class DodgeRollEnemyController : HealthEnemyController
{
    public float dodgeDistance = 2.5f;
    public float dodgeDuration = 0.22f;
    public float dodgeObstacleRadius = 0.18f;
    public float rememberedShotAlertDelaySeconds = 0.85f;

    // No longer read; kept so that stored scenes keep their data.
    public bool rememberedShotShootThroughObstacles = true;
    public bool destroyObstacleTilesOnRememberedShot = true;
    public int maxDestructibleTilesPerRememberedShot = 512;
    /// <summary>
    /// Distance from the muzzle at which tile breaking starts; the base caps it at half the shot's
    /// length.
    /// </summary>
    public float rememberedShotObstacleSegmentStartSkin = 0.02f;

    /// <summary>
    /// Held while a roll is under way, so that a second hit can stop it before starting its own.
    /// </summary>
    private Routine? _dodgeRollRoutine;
    private Vector2 _rememberedShooterPosition;
    private bool _hasRememberedShooterPosition;
    private bool _shootingRememberedPosition;

    protected override void OnLivePlayerReengagedAfterDetectingWhileAggressive() => _shootingRememberedPosition = false;

    protected override void HandleLostPlayerAfterFire()
    {
        if (TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        if (_shootingRememberedPosition)
        {
            FinishRememberedShot();
            return;
        }
        base.HandleLostPlayerAfterFire();
    }

    protected override void OnEnemyGameStarted()
    {
        base.OnEnemyGameStarted();
        _rememberedShooterPosition = Vector2.Zero;
        _hasRememberedShooterPosition = false;
        _shootingRememberedPosition = false;
    }

    protected override bool ShouldPlayFireFeedbackOnMiss() => _shootingRememberedPosition;

    protected override bool ShouldDestroyObstacleTilesOnFire() => _shootingRememberedPosition && destroyObstacleTilesOnRememberedShot;

    protected override int MaxDestructibleObstacleTilesPerFire =>
        _shootingRememberedPosition ? maxDestructibleTilesPerRememberedShot : base.MaxDestructibleObstacleTilesPerFire;

    protected override float FireObstacleSegmentStartSkin =>
        _shootingRememberedPosition ? rememberedShotObstacleSegmentStartSkin : base.FireObstacleSegmentStartSkin;

    /// <summary>
    /// The base shot returns here before any sound or line has been played, so the remembered shot
    /// has to play its own feedback.
    /// </summary>
    protected override void HandleFireBlockedByObstacle()
    {
        if (TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        if (_shootingRememberedPosition)
        {
            // Steel took the shot; the player still sees where it was aimed.
            PlayEnemyFireFeedbackToward(_rememberedShooterPosition);
            FinishRememberedShot();
            return;
        }
        base.HandleFireBlockedByObstacle();
    }

    protected override void OnNonLethalPlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        StopRoutine(_dodgeRollRoutine);
        _dodgeRollRoutine = null;
        _rememberedShooterPosition = shooterWorldPosition;
        _hasRememberedShooterPosition = true;
        // A hit during a remembered shot puts the overrides back to normal until the new roll has
        // ended.
        _shootingRememberedPosition = false;
        var routine = StartRoutine(DodgeRoll(shotDirection));
        // A routine that has already ended by now is not kept, as its own clearing of the field
        // came before this assignment.
        _dodgeRollRoutine = routine.IsRunning ? routine : null;
    }

    private IEnumerator DodgeRoll(Vector2 shotDirection)
    {
        Halt();
        FaceIncomingShotSourceImmediate(shotDirection);
        // The stun lasts at least as long as the roll: a wound stun of 0.1 s with a 0.22 s roll
        // gives 0.22 s.
        EnterStunned(MathF.Max(woundStunSeconds, dodgeDuration), EnemyState.StationaryWatch);
        var body = Body;
        if (CanReceiveDamage && body.IsAlive() && TryChooseDodgeDirection(body.Position, shotDirection, out var direction, out var distance))
        {
            // The floor of 0.01 s keeps the speed finite when the duration is set to zero.
            var duration = MathF.Max(dodgeDuration, 0.01f);
            var speed = distance / duration;
            var remaining = distance;
            // The path is summed in this local instead of being read back from the body, so the
            // targets stay on one straight line.
            var position = body.Position;
            var elapsed = 0f;
            while (elapsed < duration && CanReceiveDamage)
            {
                yield return WaitForFixedUpdate.Instance;
                // The body can be destroyed during the wait, so it is checked again before it is
                // moved.
                if (!body.IsAlive())
                {
                    break;
                }
                elapsed += Time.FixedDeltaTime;
                // At the default 2.5 units in 0.22 s the speed is about 11.36, so a 0.02 s physics
                // step moves about 0.227 units; the cap stops the last step from overshooting.
                var step = MathF.Min(speed * Time.FixedDeltaTime, remaining);
                if (step <= 0f)
                {
                    break;
                }
                position += direction * step;
                body.MovePosition(position);
                remaining -= step;
            }
            if (!CanReceiveDamage || !body.IsAlive())
            {
                _dodgeRollRoutine = null;
                yield break;
            }
            // Covers the distance that rounding left over, so the roll ends at the chosen spot.
            if (remaining > 0f)
            {
                body.MovePosition(position + direction * remaining);
            }
        }
        // This wait also runs when no side was free: the enemy then stays in place but still
        // shoots back.
        while (IsStunned && !IsDead)
        {
            yield return null;
        }
        _dodgeRollRoutine = null;
        FireAtRememberedPosition();
    }

    /// <summary>Sideways to the shot: a random side when both are free, else the side with more room (left on a tie).</summary>
    private bool TryChooseDodgeDirection(Vector2 start, Vector2 shotDirection, out Vector2 direction, out float distance)
    {
        direction = Vector2.Zero;
        distance = 0f;
        if (dodgeDistance <= 0f)
        {
            return false;
        }
        // A shot direction shorter than 0.001 cannot be normalized reliably, so the enemy's own up
        // axis stands in.
        var along = shotDirection.LengthSquared() > 1e-6f ? Vector2.Normalize(shotDirection) : Transform.Up.XY();
        // Quarter turns of the shot's direction: for a shot along (0, 1), left is (-1, 0) and
        // right is (1, 0).
        var left = new Vector2(-along.Y, along.X);
        var right = new Vector2(along.Y, -along.X);
        var leftRoom = RoomToward(start, left);
        var rightRoom = RoomToward(start, right);
        var full = dodgeDistance - 0.001f;
        if (leftRoom >= full && rightRoom >= full)
        {
            direction = GameRandom.Value < 0.5f ? left : right;
            distance = dodgeDistance;
            return true;
        }
        // With 1.2 units free on the left and 0.8 on the right, it rolls left by 1.2, not by the
        // full distance.
        var takeLeft = leftRoom >= MathF.Min(rightRoom, full);
        direction = takeLeft ? left : right;
        distance = takeLeft ? leftRoom : rightRoom;
        return distance > 0.001f;
    }

    private float RoomToward(Vector2 start, Vector2 side)
    {
        var radius = MathF.Max(dodgeObstacleRadius, 0f);
        // An obstacle hit at distance 1.0 with radius 0.18 leaves 0.82 units of room, which keeps
        // a gap before the wall.
        return Physics2D.CircleCast(start, radius, side, dodgeDistance, new ContactFilter2D(EnemyObstacleMask), out var hit)
            ? MathF.Max(0f, hit.Distance - radius)
            : dodgeDistance;
    }

    private void FireAtRememberedPosition()
    {
        if (!CanReceiveDamage)
        {
            return;
        }
        if (_hasRememberedShooterPosition)
        {
            // Set before the lock is taken, so the overrides already answer for this shot; the
            // true argument keeps the aim from following the player.
            _shootingRememberedPosition = true;
            EnterAttackLockAt(_rememberedShooterPosition, true);
            return;
        }
        ResetCorpseInvestigationFlow();
        EnterStationaryAlert();
    }

    private void FinishRememberedShot()
    {
        _shootingRememberedPosition = false;
        ClearAttackLockFreezeWorldTarget();
        EnterStunnedThenStationaryWatch(rememberedShotAlertDelaySeconds);
    }
}
