using System.Numerics;
using Zelka.Engine.Core;

/// <summary>
/// A shield collider in front of an enemy: the player's shot stops on it, and the owner turns to watch where the
/// shot came from.
/// </summary>
public sealed class EnemyShieldHitbox : Behaviour
{
    public EnemyController? enemyOwner;
    public float blockedShotStationaryWatchSeconds = 1.5f;
    public float blockedShotInvestigateDistance = 5f;

    public EnemyController? EnemyOwner => enemyOwner.IsAlive() ? enemyOwner : null;

    public void HandleBlockedShot(Vector2 shotDirection) =>
        EnemyOwner?.ReactToShieldBlockedShot(shotDirection, blockedShotStationaryWatchSeconds, blockedShotInvestigateDistance);

    protected override void Awake()
    {
        if (!enemyOwner.IsAlive())
        {
            enemyOwner = GetComponentInParent<EnemyController>();
        }
    }
}
