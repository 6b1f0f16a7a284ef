using static EnemyController;

/// <summary>
/// A stunned enemy's countdown and the state it wakes into (the stationary alert unless told otherwise; never the
/// stun again). A stun of no time wakes at once.
/// </summary>
internal sealed class EnemyStun
{
    private readonly EnemyController _owner;
    private float _stunRemaining;
    private EnemyState _stateAfterStun = EnemyState.StationaryAlert;

    public EnemyStun(EnemyController owner) => _owner = owner;

    public float Remaining => _stunRemaining;

    public void Reset()
    {
        _stunRemaining = 0f;
        _stateAfterStun = EnemyState.StationaryAlert;
    }

    public void Enter(float seconds, EnemyState stateAfterStun)
    {
        if (_owner.IsStopped || _owner.IsDead)
        {
            return;
        }
        _owner.ResetCorpseInvestigationFlow();
        _stateAfterStun = stateAfterStun == EnemyState.Stunned ? EnemyState.StationaryAlert : stateAfterStun;
        _stunRemaining = MathF.Max(seconds, 0f);
        _owner.ChangeState(EnemyState.Stunned);
        if (_stunRemaining <= 0f)
        {
            Complete();
        }
    }

    public void Complete()
    {
        _stunRemaining = 0f;
        _owner.ChangeState(_stateAfterStun);
    }

    public void Tick(float dt)
    {
        _stunRemaining -= dt;
        if (_stunRemaining <= 0f)
        {
            Complete();
        }
    }
}
