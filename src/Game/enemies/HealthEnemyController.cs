/*
 * Keeps a health count that is filled in Awake and again at game start, and that TakePlayerShot
 * spends. A shot is first ignored or blocked, then costs health, and then leads either to Die or
 * to the wound blood, the animation and OnNonLethalPlayerShot. The returned resolution tells the
 * caller how the shot ended.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;

/// <summary>
/// An enemy that takes several of the player's shots: a hit that does not kill splatters a little blood, plays the
/// wound animation, turns it toward the shooter, stuns it and stops a piercing shot.
/// </summary>
public class HealthEnemyController : EnemyController
{
    public int maxHealth = 2;
    public int playerShotDamage = 1;
    public bool becomeStationaryAlertOnWound = true;
    public float woundStunSeconds = 1f;
    public int woundBloodCount = 10;
    public float woundBloodConeAngleDegrees = 55f;
    public float woundBloodMinDistance = 0.03f;
    public float woundBloodMaxDistance = 1.15f;
    public float woundBloodSpawnDuration = 0.04f;
    public Color woundBloodTint = new(0f, 0f, 0f, 0f);

    private int _currentHealth;

    protected override void Awake()
    {
        base.Awake();
        // At least 1, even when maxHealth is set to zero or below.
        _currentHealth = Math.Max(1, maxHealth);
    }

    protected override void OnEnemyGameStarted()
    {
        base.OnEnemyGameStarted();
        _currentHealth = Math.Max(1, maxHealth);
    }

    public override PlayerShotResolution TakePlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        if (!CanReceiveDamage)
        {
            return PlayerShotResolution.Ignored;
        }
        // Asked before health is touched, so a blocked shot costs nothing.
        if (TryReactToPlayerShotUnderLdtkLight(impactPoint, shotDirection, shooterWorldPosition))
        {
            return PlayerShotResolution.Blocked;
        }
        if (_currentHealth <= 0)
        {
            _currentHealth = Math.Max(1, maxHealth);
        }
        // Each hit costs at least 1 and the count stops at 0. With the defaults of 2 health and 1
        // damage, the first shot leaves 1 and wounds, the second leaves 0 and kills.
        _currentHealth = Math.Max(0, _currentHealth - Math.Max(1, playerShotDamage));
        PlayValidPlayerShotHitFeedback();
        if (_currentHealth == 0)
        {
            PlayDeathBlood(impactPoint, shotDirection);
            Die(shotDirection, 1f);
            return PlayerShotResolution.DamagedPassthrough;
        }
        PlayConfiguredWoundBlood(impactPoint, shotDirection);
        RequestEnemyWoundAnimation();
        OnNonLethalPlayerShot(impactPoint, shotDirection, shooterWorldPosition);
        return PlayerShotResolution.DamagedStopping;
    }

    public override void DebugKillImmediatelyWithDirection(Vector2 hitDirection)
    {
        _currentHealth = 0;
        base.DebugKillImmediatelyWithDirection(hitDirection);
    }

    protected virtual void OnNonLethalPlayerShot(Vector2 impactPoint, Vector2 shotDirection, Vector2 shooterWorldPosition)
    {
        // Turned at once, because steering only zeroes the velocity of a stunned enemy and would
        // not turn it.
        FaceIncomingShotSourceImmediate(shotDirection);
        if (becomeStationaryAlertOnWound)
        {
            EnterStunnedThenStationaryAlert(woundStunSeconds);
        }
    }

    protected virtual void PlayConfiguredWoundBlood(Vector2 impactPoint, Vector2 shotDirection) =>
        PlayWoundBlood(impactPoint, shotDirection, woundBloodCount, woundBloodConeAngleDegrees, woundBloodMinDistance,
            woundBloodMaxDistance, woundBloodSpawnDuration, woundBloodTint);
}
