using System.Numerics;

/// <summary>
/// Where an enemy is on its patrol route: the point it heads for, starting from the nearest one and going round in
/// order. The route itself is the level's, on the controller.
/// </summary>
internal sealed class EnemyPatrolRoute
{
    private readonly EnemyController _owner;
    private int _patrolIndex;

    public EnemyPatrolRoute(EnemyController owner) => _owner = owner;

    public int Index => _patrolIndex;

    public Vector2 CurrentPoint => _owner.patrolPath[_patrolIndex];

    public bool HasCurrentPoint => _patrolIndex >= 0 && _patrolIndex < _owner.patrolPath.Length;

    public void Reset() => _patrolIndex = 0;

    public void Advance() => _patrolIndex = (_patrolIndex + 1) % _owner.patrolPath.Length;

    /// <summary>Heads for the route's point nearest the position, the first of equals.</summary>
    public Vector2 StartNearest(Vector2 position)
    {
        var route = _owner.patrolPath;
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < route.Length; i++)
        {
            var d = Vector2.DistanceSquared(route[i], position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        _patrolIndex = best;
        return route[best];
    }
}
