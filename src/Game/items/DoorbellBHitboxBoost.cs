using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// What the beacons share: the living enemies overlapping a beacon's circle this frame, and the enemy hit-area
/// boost a beacon keeps on them, pushed as they enter and popped as they leave or the beacon goes.
/// </summary>
public static class DoorbellBHitboxBoost
{
    /// <summary>
    /// Fills <paramref name="inside"/> with each living enemy a collider of which overlaps the circle; an enemy's own
    /// player-shot trigger does not count, and colliders beyond the buffer are not seen.
    /// </summary>
    public static void CollectLivingEnemiesInside(Vector2 center, float radius, LayerMask enemyMask, Collider2D[] hits,
        HashSet<EnemyController> inside)
    {
        inside.Clear();
        var count = Physics2D.OverlapCircle(center, radius, new ContactFilter2D(enemyMask), hits);
        for (var i = 0; i < count; i++)
        {
            var collider = hits[i];
            var enemy = collider.IsAlive() ? collider.GetComponentInParent<EnemyController>() : null;
            if (enemy.IsAlive() && !enemy.IsDead && !enemy.IsPlayerShotHitbox(collider))
            {
                inside.Add(enemy);
            }
        }
    }

    /// <summary>
    /// Pops the beacon's boost from the enemies that left (all gathered before any is popped), pushes it onto the
    /// newcomers, and makes this frame's set the last frame's.
    /// </summary>
    public static void Sync(Component beacon, HashSet<EnemyController> insideLastFrame, HashSet<EnemyController> insideThisFrame,
        List<EnemyController> scratch, float radiusMultiplier)
    {
        scratch.Clear();
        foreach (var enemy in insideLastFrame)
        {
            if (!insideThisFrame.Contains(enemy))
            {
                scratch.Add(enemy);
            }
        }
        foreach (var leaver in scratch)
        {
            if (leaver.IsAlive())
            {
                leaver.PopDoorbellBPlayerShotHitboxBoost(beacon);
            }
        }
        foreach (var enemy in insideThisFrame)
        {
            if (!insideLastFrame.Contains(enemy))
            {
                enemy.PushDoorbellBPlayerShotHitboxBoost(beacon, radiusMultiplier);
            }
        }
        insideLastFrame.Clear();
        insideLastFrame.UnionWith(insideThisFrame);
    }

    /// <summary>The beacon is going: every enemy it boosted lets the boost go.</summary>
    public static void PopAll(Component beacon, HashSet<EnemyController> insideLastFrame)
    {
        foreach (var enemy in insideLastFrame)
        {
            if (enemy.IsAlive())
            {
                enemy.PopDoorbellBPlayerShotHitboxBoost(beacon);
            }
        }
        insideLastFrame.Clear();
    }
}
