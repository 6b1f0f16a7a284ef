/*
 * Hands gun calls to two objects: _gun for firing, charging, the aim joystick and sound, and
 * _shots for working out what a shot meets. On a primary press TryUsePrimary starts a charge for
 * Sniper or fires InstantSniper at once, and Update then runs HandleSniperChargingTime in each
 * live frame without dialogue. The constructor gives the gun the same resolver that _shots holds,
 * so calls from here and from the gun reach one instance. ShotResolution carries the outcome
 * between the resolving methods.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Physics;

// The gun's face on the item controller; the gun itself is SniperGun, where its shots go SniperShotResolver.
public sealed partial class PlayerEnemyRayController
{
    public bool IsMobileAimJoystickGestureActive => _gun.IsMobileAimJoystickGestureActive;

    public bool MobileAimJoystickHadValidDrag => _gun.MobileAimJoystickHadValidDrag;

    public bool IsMobileAimJoystickFireCancelled => _gun.IsMobileAimJoystickFireCancelled;

    internal bool IsSniperCharging => _gun.IsCharging;

    public bool TryGetAimDirection(out Vector2 dir2) => _gun.TryGetAimDirection(out dir2);

    /// <summary>
    /// TryUsePrimary passes false, so a shot from the primary button never asks for mobile aim
    /// assist.
    /// </summary>
    public void TryFireSniper(bool allowMobileAimAssist) => _gun.TryFireSniper(allowMobileAimAssist);

    internal ShotResolution ResolvePlayerSniperShot(Vector2 origin, Vector2 direction, float castRadius) =>
        _shots.ResolvePlayerSniperShot(origin, direction, castRadius);

    /// <summary>
    /// ShotResolution is a struct, so it goes in by reference: passed by value, whatever this pass
    /// writes would be lost with the copy. The caller must have initialised shot first, while
    /// terminator is purely a result.
    /// </summary>
    internal void ProcessPiercingPlayerSniperEnemyRay(Vector2 origin, Vector2 direction, float distance, float castRadius,
        ref ShotResolution shot, out float terminator) =>
        _shots.ProcessPiercingPlayerSniperEnemyRay(origin, direction, distance, castRadius, ref shot, out terminator);

    internal bool TryResolvePlayerSniperEnemyRay(Vector2 origin, Vector2 direction, float distance, float castRadius,
        ref ShotResolution shot) =>
        _shots.TryResolvePlayerSniperEnemyRay(origin, direction, distance, castRadius, ref shot);

    public bool TryFindMobileAimAssistDirection(Vector2 origin, Vector2 originalAimDirection, out Vector2 assistedDirection) =>
        _shots.TryFindMobileAimAssistDirection(origin, originalAimDirection, out assistedDirection);

    public void ApplySniperShotNoiseAttractions(Vector2 origin, Vector2 dirN, float visualDistance, bool hasPrimaryEnemyLayerHit,
        float obstacleBulletCapWorld) =>
        _gun.ApplySniperShotNoiseAttractions(origin, dirN, visualDistance, hasPrimaryEnemyLayerHit, obstacleBulletCapWorld);

    public static Vector2 GetDirectionBetween(Vector2 from, Vector2 to, Vector2 fallback) => SniperShotResolver.GetDirectionBetween(from, to, fallback);

    public void TryStartSniperCharge() => _gun.TryStartSniperCharge();

    public void HandleSniperChargingTime() => _gun.HandleSniperChargingTime();

    /// <summary>
    /// Update calls this in each dialogue frame without first checking IsSniperCharging, so it must
    /// do nothing when no charge is running.
    /// </summary>
    public void CancelSniperChargeIfActive() => _gun.CancelSniperChargeIfActive();

    public void NotifyMobileAimJoystickPressed() => _gun.NotifyMobileAimJoystickPressed();

    public void NotifyMobileAimJoystickDragChanged(Vector2 normalizedStick) => _gun.NotifyMobileAimJoystickDragChanged(normalizedStick);

    public void NotifyMobileAimJoystickReleased() => _gun.NotifyMobileAimJoystickReleased();

    public void TryFireGunOnMobileAimJoystickRelease() => _gun.TryFireGunOnMobileAimJoystickRelease();

    public float GetMobileAimAssistCastRadius() => _gun.GetMobileAimAssistCastRadius();

    public void PlaySniperShootSound() => _gun.PlaySniperShootSound();

    /// <summary>
    /// The gun's task is handed back without being awaited here, so a failure in the effect
    /// surfaces where the caller awaits it.
    /// </summary>
    public Task PlayShotDiscEffectAsync(Vector3 worldPos) => _gun.PlayShotDiscEffectAsync(worldPos);

    /// <summary>One body or shield on a piercing shot, at its nearest hit; shields sort before bodies at equal distance.</summary>
    public readonly record struct SniperOrderedEnemyRayHit(float Distance, int SortBucket, RaycastHit2D Hit, EnemyController? Enemy,
        EnemyShieldHitbox? Shield);

    /// <summary>The outcome of one resolution; <see cref="DeliveredCount"/> counts the bodies and shields that received it.</summary>
    internal struct ShotResolution
    {
        public Vector2 Direction;
        public float BulletCap;
        public RaycastHit2D PrimaryHit;
        /// <summary>
        /// PrimaryHit is not nullable, so this flag tells a real hit from a default value; a
        /// default ShotResolution has it false.
        /// </summary>
        public bool HasPrimaryHit;
        public EnemyController? DamagedEnemy;
        public EnemyShieldHitbox? ShieldBlocker;
        public float WallBreakDistance;
        public float VisualDistance;
        public int DeliveredCount;
    }
}
