/*
 * Holds an enemy's weapon settings and runs its pistol and uzi bursts. TryBeginBurstFire picks a
 * config, and BeginBurstInternal either starts RunBurstCoroutine or hands control straight back to
 * the enemy. The routine fires each shot through FireOneProjectileSpread, which takes the aim from
 * the enemy and the direction from EnemyWeaponAccuracy, then waits out the reload. FinishBurst
 * ends each started burst by telling the enemy and clearing the running state, which both burst
 * weapons share, so one loadout runs one burst at a time.
 */
using System.Collections;
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Routines;
using Zelka.Engine.Shapes;

namespace Zelk48.SampleScene;

/// <summary>
/// An enemy's weapon: the shared aim and sniper values, the strike line, sounds and muzzle light, and the two burst
/// weapons. A pistol or uzi enemy hands its shot here; the burst fires travelling line bullets with a random spread,
/// reloads, and then gives control back to the enemy's attack lock.
/// </summary>
public sealed class EnemyWeaponLoadout : Behaviour
{
    // Timing & aim (shared)
    public float spotDelayBeforeFire = 0.2f;
    public float aimTurnSpeedDegPerSec = 1440f;
    public float aimAlignedAngleTolerance = 0.5f;

    // Sniper hitscan
    public float sniperReloadSeconds = 2f;

    // Strike line (hitscan kill mainly)
    public Line? strikeLine;
    public float strikeLinePeakThickness = 0.24f;
    public float strikeLineGrowDuration = 0.1f;
    public float strikeLineHoldDelay = 0.2f;
    public float strikeLineFadeDuration = 0.4f;
    public float strikeLineRootOffDelayAfterLineTween = 0.12f;

    // Shoot feedback
    public AudioClip? shootClip;
    public AudioClip? reloadClip;
    public Light2D? fireLight;
    public EnemyFireLightController? enemyFireLight;
    public FireLight2DFlashSettings fireLightFlash = new(0f, 0.15f, 1f, 0f, true, true);

    // Burst weapons
    public BurstWeaponConfig pistol = new();
    public BurstWeaponConfig uzi = new();

    private EnemyController? _enemy;
    private Routine? _burstRoutine;
    /// <summary>
    /// Needed beside _burstRoutine because the first shot is fired inside the start call, before
    /// the routine has been assigned; IsBurstRunning therefore checks both.
    /// </summary>
    private bool _burstRunning;

    public float SpotDelayBeforeFire => spotDelayBeforeFire;

    public float AimTurnSpeedDegPerSec => aimTurnSpeedDegPerSec;

    public float AimAlignedAngleTolerance => aimAlignedAngleTolerance;

    public float SniperReloadSeconds => sniperReloadSeconds;

    public Line? StrikeLine => strikeLine;

    public float StrikeLinePeakThickness => strikeLinePeakThickness;

    public float StrikeLineGrowDuration => strikeLineGrowDuration;

    public float StrikeLineHoldDelay => strikeLineHoldDelay;

    public float StrikeLineFadeDuration => strikeLineFadeDuration;

    public float StrikeLineRootOffDelayAfterLineTween => strikeLineRootOffDelayAfterLineTween;

    public AudioClip? ShootClip => shootClip;

    public AudioClip? ReloadClip => reloadClip;

    public Light2D? FireLight => fireLight;

    public EnemyFireLightController? EnemyFireLight => enemyFireLight;

    public FireLight2DFlashSettings FireLightFlash => fireLightFlash;

    public bool IsBurstRunning => _burstRunning || _burstRoutine != null;

    /// <summary>
    /// Starts a burst for Pistol and Uzi; false for any other weapon, or when no enemy is above this loadout, so the
    /// enemy fires its own hitscan shot. A request while a burst runs is accepted and changes nothing.
    /// </summary>
    public bool TryBeginBurstFire(EnemyWeaponType weaponType)
    {
        CacheEnemy();
        return weaponType switch
        {
            EnemyWeaponType.Pistol => BeginBurstInternal(pistol),
            EnemyWeaponType.Uzi => BeginBurstInternal(uzi),
            _ => false,
        };
    }

    /// <summary>
    /// A burst weapon's own clip wins and the shared one fills in when it is null; SniperRifle uses
    /// the shared clip directly.
    /// </summary>
    public AudioClip? GetShootClip(EnemyWeaponType weaponType) => weaponType switch
    {
        EnemyWeaponType.Pistol => pistol.shootClip ?? shootClip,
        EnemyWeaponType.Uzi => uzi.shootClip ?? shootClip,
        _ => shootClip,
    };

    public AudioClip? GetReloadClip(EnemyWeaponType weaponType) => weaponType switch
    {
        EnemyWeaponType.Pistol => pistol.reloadClip ?? reloadClip,
        EnemyWeaponType.Uzi => uzi.reloadClip ?? reloadClip,
        _ => reloadClip,
    };

    /// <summary>Fills an empty strike line, muzzle light controller and muzzle light from the enemy's tree by their names.</summary>
    public void DiscoverStrikeLineAndFireLightUnder(Transform? enemyRoot)
    {
        if (enemyRoot == null)
        {
            return;
        }
        if (!strikeLine.IsAlive())
        {
            strikeLine = enemyRoot.Find("Strike Line")?.SceneObject.GetComponent<Line>();
        }
        if (!enemyFireLight.IsAlive())
        {
            enemyFireLight = enemyRoot.GetComponentInChildren<EnemyFireLightController>(includeInactive: true);
        }
        // The light is searched from the most specific place outward: the controller's own object,
        // its children, the strike line's "Fire Light" child, and last the whole enemy tree. A
        // light that is already alive is kept.
        if (enemyFireLight.IsAlive() && !fireLight.IsAlive())
        {
            fireLight = enemyFireLight.GetComponent<Light2D>()
                ?? enemyFireLight.GetComponentInChildren<Light2D>(includeInactive: true);
        }
        if (fireLight.IsAlive())
        {
            return;
        }
        if (strikeLine.IsAlive())
        {
            fireLight = strikeLine.Transform.Find("Fire Light")?.SceneObject.GetComponent<Light2D>();
        }
        if (!fireLight.IsAlive())
        {
            fireLight = FindNamedLight(enemyRoot);
        }
    }

    protected override void Awake() => CacheEnemy();

    protected override void OnEnable() => CacheEnemy();

    /// <summary>
    /// Overwrites the cached owner on each call, so a loadout moved under another enemy picks up
    /// the new one at the next enable or burst request. Inactive parents count too.
    /// </summary>
    private void CacheEnemy() => _enemy = GetComponentInParent<EnemyController>(includeInactive: true);

    /// <summary>
    /// True means the request has been dealt with, not that a shot was fired; only a missing enemy
    /// gives false, which sends the caller to its hitscan shot.
    /// </summary>
    private bool BeginBurstInternal(BurstWeaponConfig cfg)
    {
        if (!_enemy.IsAlive())
        {
            CacheEnemy();
            if (!_enemy.IsAlive())
            {
                return false;
            }
        }
        var enemy = _enemy;
        // A burst that cannot run still has to release the enemy's attack cycle, so the finish
        // call is made here, where no routine will exist to make it.
        if (!enemy.CanUseBurstWeaponBehaviour || !enemy.IsBurstEquippedWeaponConfigured
            || !IsActiveAndEnabled || string.IsNullOrEmpty(cfg.bulletPrefab))
        {
            enemy.FinishBurstWeaponCycleOrFallbackIdle();
            return true;
        }
        if (!IsBurstRunning && !enemy.ShouldAbortBurstWeaponSequences)
        {
            // Must be set before StartRoutine: a burst without waits runs to its end inside that
            // call, and setting the flag afterwards would leave it true for good.
            _burstRunning = true;
            var routine = StartRoutine(RunBurstCoroutine(cfg));
            // A burst without waits ends inside the start call and has already cleared its state.
            _burstRoutine = routine.IsRunning ? routine : null;
        }
        return true;
    }

    /// <summary>
    /// With the defaults, shots leave at about 0, 0.13, 0.26 and 0.39 seconds. The wait also
    /// follows the last shot, so the reload begins near 0.52 and control returns near 2.52.
    /// </summary>
    private IEnumerator RunBurstCoroutine(BurstWeaponConfig cfg)
    {
        // The finally block also runs on the early exit inside the loop, so an aborted burst hands
        // control back just as a completed one does.
        try
        {
            var count = cfg.burstShotCount;
            for (var i = 0; i < count; i++)
            {
                // Checked again before each shot, since the enemy may die or be told to abort
                // during the wait. Leaving here skips the reload as well.
                if (!CanGoOnWithBurst(cfg))
                {
                    yield break;
                }
                FireOneProjectileSpread(cfg);
                var delay = MathF.Max(cfg.interShotDelaySeconds, 0.0001f);
                // A zero or negative delay becomes 0.0001, which falls under this threshold, so
                // the remaining shots follow at once without a wait.
                if (delay > 0.001f)
                {
                    yield return new WaitForSeconds(delay);
                }
            }
            var enemy = _enemy;
            if (enemy.IsAlive() && cfg.reloadSecondsAfterBurst > 0.001f && !enemy.ShouldSkipBurstReloadAfterFire
                && !enemy.ShouldAbortBurstWeaponSequences && enemy.CanUseBurstWeaponBehaviour)
            {
                enemy.PlayEnemyReloadSoundForCurrentWeapon();
                var animation = enemy.GetComponentInChildren<EnemyCharacterAnimationController>();
                // The animation controller, when there is one, plays and times the reload hold;
                // otherwise a plain wait of the same configured length stands in.
                if (animation != null)
                {
                    yield return animation.CoPlayBurstReloadHold(cfg.reloadSecondsAfterBurst);
                }
                else
                {
                    yield return new WaitForSeconds(cfg.reloadSecondsAfterBurst);
                }
            }
        }
        finally
        {
            FinishBurst();
        }
    }

    private bool CanGoOnWithBurst(BurstWeaponConfig cfg) =>
        _enemy.IsAlive() && !string.IsNullOrEmpty(cfg.bulletPrefab) && !_enemy.ShouldAbortBurstWeaponSequences
        && _enemy.CanUseBurstWeaponBehaviour;

    private void FinishBurst()
    {
        // The enemy is told before the state is cleared, so a burst requested from within this
        // call still finds one running and starts nothing.
        if (_enemy.IsAlive())
        {
            _enemy.FinishBurstWeaponCycleOrFallbackIdle();
        }
        _burstRoutine = null;
        _burstRunning = false;
    }

    private void FireOneProjectileSpread(BurstWeaponConfig cfg)
    {
        // CanGoOnWithBurst has checked the enemy just before this call, with no wait in between.
        var enemy = _enemy!;
        // Has to precede the reads below, because the locked position it refreshes may become the
        // aim point.
        enemy.RefreshBurstAttackLockedPositionTowardCachedPlayerPosition();
        var origin = enemy.BurstShotOriginWorld2D;
        Vector2 aim;
        // A frozen lock keeps the shot on the locked point. Otherwise the cached player position
        // is used, with the locked point as fallback when none is cached.
        if (enemy.AttackLockUsesFrozenWorldTarget)
        {
            aim = enemy.AttackLockedWorldPosition2;
        }
        else if (!enemy.TryGetCachedPlayerWorld2(out aim))
        {
            aim = enemy.AttackLockedWorldPosition2;
        }
        // With the defaults at distance 10, the spread radius is 0.25 * 0.35 * 10 = 0.875 units;
        // the cap of 11 is reached only past about 125 units.
        var direction = EnemyWeaponAccuracy.ComputeShotDirectionWorld2D(origin, aim, Math.Clamp(cfg.accuracy01, 0f, 1f),
            cfg.spreadRadiusPerWorldDistance, cfg.maxSpreadRadiusWorld);
        // Animation and shot feedback come before the bullet is made, so they play even if the
        // template yields none.
        enemy.RequestEnemyFireAnimation();
        enemy.PlayBurstShotFeedbackAlongWorldDirection(direction);

        var copy = Templates.Instantiate(cfg.bulletPrefab!);
        if (copy == null)
        {
            return;
        }
        var bullet = copy.GetComponent<EnemyLineBullet>();
        // A copy without the bullet component is destroyed, or each shot would leave a stray
        // object in the scene.
        if (bullet == null)
        {
            Destroy(copy);
            return;
        }
        bullet.Activate(origin, direction, enemy, enemy.BurstWeaponObstacleMask, enemy.BurstWeaponPlayerCollisionMask,
            cfg.headAdvanceSpeedWorldUnitsPerSecond, cfg.tailCatchUpSpeedWorldUnitsPerSecond, cfg.maxProjectileRangeWorld,
            cfg.projectileLinePeakThickness, cfg.bulletMaxVisualTracerAlongWorld);
    }

    /// <summary>
    /// Searches depth first, starting with the node itself. A node with the right name but no
    /// Light2D does not end the search; its children are still visited.
    /// </summary>
    private static Light2D? FindNamedLight(Transform node)
    {
        if (node.SceneObject.Name == "Fire Light" && node.SceneObject.GetComponent<Light2D>() is { } light)
        {
            return light;
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (FindNamedLight(node.GetChild(i)) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>One burst weapon: its sounds and its line bullets.</summary>
    public sealed class BurstWeaponConfig
    {
        // Audio
        public AudioClip? shootClip;
        public AudioClip? reloadClip;

        // Projectile
        /// <summary>The name of the template copied for each shot; without it the weapon does not fire.</summary>
        public string? bulletPrefab;
        /// <summary>
        /// Zero or less fires nothing, yet the burst still goes on to its reload.
        /// </summary>
        public int burstShotCount = 4;
        public float interShotDelaySeconds = 0.13f;
        public float reloadSecondsAfterBurst = 2f;
        /// <summary>
        /// Clamped to 0..1 when a shot is fired: 1 hits the aim point exactly, 0 gives the widest
        /// spread.
        /// </summary>
        public float accuracy01 = 0.75f;
        public float spreadRadiusPerWorldDistance = 0.35f;
        public float maxSpreadRadiusWorld = 11f;
        public float maxProjectileRangeWorld = 48f;
        public float headAdvanceSpeedWorldUnitsPerSecond = 80f;
        public float tailCatchUpSpeedWorldUnitsPerSecond = 110f;
        public float projectileLinePeakThickness = 0.13f;
        public float bulletMaxVisualTracerAlongWorld = 1.05f;

        public AudioClip? ShootClip => shootClip;

        public AudioClip? ReloadClip => reloadClip;

        public string? BulletPrefab => bulletPrefab;

        public int BurstShotCount => burstShotCount;

        public float InterShotDelaySeconds => interShotDelaySeconds;

        public float ReloadSecondsAfterBurst => reloadSecondsAfterBurst;

        public float Accuracy01 => accuracy01;

        public float SpreadRadiusPerWorldDistance => spreadRadiusPerWorldDistance;

        public float MaxSpreadRadiusWorld => maxSpreadRadiusWorld;

        public float MaxProjectileRangeWorld => maxProjectileRangeWorld;

        public float HeadAdvanceSpeedWorldUnitsPerSecond => headAdvanceSpeedWorldUnitsPerSecond;

        public float TailCatchUpSpeedWorldUnitsPerSecond => tailCatchUpSpeedWorldUnitsPerSecond;

        public float ProjectileLinePeakThickness => projectileLinePeakThickness;

        public float BulletMaxVisualTracerAlongWorld => bulletMaxVisualTracerAlongWorld;
    }
}
