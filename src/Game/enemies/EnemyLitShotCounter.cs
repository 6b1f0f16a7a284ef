using System.Numerics;
using static EnemyController;

/// <summary>
/// The windup after an enemy refused a shot in light: it stands still for the lit-shot delay (at least a moment),
/// then locks on the shooter's position, frozen; seeing the live player meanwhile attacks at once when allowed.
/// </summary>
internal sealed class EnemyLitShotCounter
{
    private readonly EnemyController _owner;
    private Vector2 _pendingShooterWorld;
    private float _windupRemaining;

    public EnemyLitShotCounter(EnemyController owner) => _owner = owner;

    public float WindupRemaining => _windupRemaining;

    public void Reset()
    {
        _windupRemaining = 0f;
        _pendingShooterWorld = Vector2.Zero;
    }

    public void BeginAgainst(Vector2 shooterWorldPosition)
    {
        _pendingShooterWorld = shooterWorldPosition;
        StartWindup();
    }

    /// <summary>The windup without facing or feedback; answers whether it began.</summary>
    public bool TryEnterWindup()
    {
        if (_owner.IsStopped || _owner.IsDead)
        {
            return false;
        }
        StartWindup();
        return true;
    }

    public void Step(float dt)
    {
        if (_owner.MayBreakFrozenLockNow && _owner.TryReengageLivePlayerIfDetectable())
        {
            return;
        }
        _windupRemaining -= dt;
        if (_windupRemaining <= 0f)
        {
            _owner.EnterAttackLockAt(_pendingShooterWorld, true);
        }
    }

    private void StartWindup()
    {
        _windupRemaining = MathF.Max(_owner.litShotCounterDelayBeforeAttackLockSeconds, 0.01f);
        _owner.ChangeState(EnemyState.LitShotCounterWindup);
    }
}
