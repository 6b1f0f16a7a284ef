using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;

/// <summary>
/// An enemy's lock on a point it means to shoot: the locked point (frozen, or following the player for burst
/// weapons), the sniper's reload, aiming until the facing is within tolerance, the spot delay after that, and the one
/// shot per lock, and the lock taken on the player on sight. The shot itself is the controller's fire pipeline.
/// </summary>
internal sealed class EnemyAttackLock
{
    private readonly EnemyController _owner;
    private Vector2 _lockedPos;
    private bool _attackLockFreezeWorldTarget;
    private float _fireCountdown;
    private bool _firedThisLockEntry;
    private float _sniperReloadRemaining;
    private bool _aimAligned;

    public EnemyAttackLock(EnemyController owner) => _owner = owner;

    public Vector2 LockedPosition => _lockedPos;

    public bool UsesFrozenWorldTarget => _attackLockFreezeWorldTarget;

    public float FireCountdown => _fireCountdown;

    public float SniperReloadRemaining => _sniperReloadRemaining;

    public bool FiredThisLockEntry => _firedThisLockEntry;

    public bool AimAligned => _aimAligned;

    public void LockOn(Vector2 lockedWorldPosition, bool freezeTargetWorldPosition)
    {
        _lockedPos = lockedWorldPosition;
        _attackLockFreezeWorldTarget = freezeTargetWorldPosition;
        ResetAim();
    }

    /// <summary>Moves an unfrozen lock onto the player's latest position.</summary>
    public void Follow(Vector2 playerWorldPosition)
    {
        if (!_attackLockFreezeWorldTarget)
        {
            _lockedPos = playerWorldPosition;
        }
    }

    public void ReleaseFrozenTarget() => _attackLockFreezeWorldTarget = false;

    /// <summary>Aims afresh: the next shot waits for the facing again, then the whole spot delay.</summary>
    public void ResetAim()
    {
        _aimAligned = false;
        ResetFireCountdown();
    }

    public void ResetFireCountdown()
    {
        _fireCountdown = 0f;
        _firedThisLockEntry = false;
    }

    public void ResetForNewGame()
    {
        ResetFireCountdown();
        _sniperReloadRemaining = 0f;
        _attackLockFreezeWorldTarget = false;
    }

    /// <summary>Locks on the cached player's position, not frozen.</summary>
    public void LockOnPlayer()
    {
        _owner.TryCachePlayer();
        if (_owner.CachedPlayerTransform is { } player)
        {
            _owner.EnterAttackLockAt(player.Position.XY(), false);
        }
    }

    /// <summary>Attacks the player again when it is alive and seen; true when it did.</summary>
    public bool TryReengageLivePlayer()
    {
        if (_owner.IsStopped || _owner.IsDead)
        {
            return false;
        }
        _owner.TryCachePlayer();
        if (_owner.CachedPlayerTransform is not { } player || !_owner.CanDetectPlayerNow)
        {
            return false;
        }
        _owner.EnterAttackLockAt(player.Position.XY(), false);
        _owner.OnLivePlayerReengagedNow();
        return true;
    }

    public void StartSniperReload(float seconds) => _sniperReloadRemaining = seconds;

    public void Step(float dt)
    {
        if (_attackLockFreezeWorldTarget && _owner.MayBreakFrozenLockNow && _owner.TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        if (_firedThisLockEntry)
        {
            return;
        }
        var ready = true;
        if (_owner.enemyWeaponType == EnemyWeaponType.SniperRifle)
        {
            _sniperReloadRemaining = MathF.Max(0f, _sniperReloadRemaining - dt);
            ready = _sniperReloadRemaining <= 0f;
        }
        if (_aimAligned)
        {
            _fireCountdown -= dt;
            if (_fireCountdown <= 0f)
            {
                _firedThisLockEntry = true;
                _owner.FireLockedShotNow();
            }
        }
        else if (ready && IsAimAligned())
        {
            _aimAligned = true;
            _fireCountdown = _owner.SpotDelayBeforeFire;
        }
    }

    /// <summary>True without a body or on a degenerate lock; else the facing is within the aim tolerance of the locked point.</summary>
    public bool IsAimAligned()
    {
        var body = _owner.Body;
        if (!body.IsAlive())
        {
            return true;
        }
        var toTarget = _lockedPos - body.Position;
        if (toTarget.LengthSquared() < 0.000001f)
        {
            return true;
        }
        var delta = EnemyPathMover.WrapSignedDegrees(EnemyPathMover.FacingAngleOf(toTarget) - body.Rotation);
        return MathF.Abs(delta) <= _owner.AimAlignedAngleTolerance;
    }
}
