using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// The trigger circle the player's gun finds on an enemy: found or added beside the body, kept on the body's centre,
/// sized by the base radius times the largest beacon boost, and switched off with death. Also tells the body's own
/// collider apart from it.
/// </summary>
internal sealed class EnemyShotHitbox
{
    private readonly EnemyController _owner;
    private readonly Dictionary<long, float> _doorbellBPlayerShotHitboxBoostMultipliers = new();

    public EnemyShotHitbox(EnemyController owner) => _owner = owner;

    public bool IsHitbox(Collider2D? collider) =>
        collider.IsAlive() && _owner.playerShotHitbox.IsAlive() && ReferenceEquals(collider, _owner.playerShotHitbox);

    /// <summary>A beacon enlarges the trigger the gun finds; the largest multiplier of all beacons applies.</summary>
    public void PushBoost(Component? sourceBeacon, float radiusMultiplier)
    {
        if (_owner.IsDead || !sourceBeacon.IsAlive())
        {
            return;
        }
        _doorbellBPlayerShotHitboxBoostMultipliers[sourceBeacon.InstanceId] = MathF.Max(radiusMultiplier, 1f);
        Refresh();
    }

    public void PopBoost(Component? sourceBeacon)
    {
        // A beacon pops its boost while it is being destroyed, so only a missing reference is refused.
        if (sourceBeacon is null)
        {
            return;
        }
        _doorbellBPlayerShotHitboxBoostMultipliers.Remove(sourceBeacon.InstanceId);
        if (!_owner.IsDead)
        {
            Refresh();
        }
    }

    // The body is the first solid collider that is not the hitbox, else the first collider that is not the hitbox.
    public T? FindBody<T>() where T : Collider2D
    {
        var colliders = new List<T>();
        _owner.SceneObject.GetComponents(colliders);
        T? fallback = null;
        foreach (var collider in colliders)
        {
            if (IsHitbox(collider))
            {
                continue;
            }
            if (!collider.IsTrigger)
            {
                return collider;
            }
            fallback ??= collider;
        }
        return fallback;
    }

    public void Refresh()
    {
        var hitbox = _owner.playerShotHitbox;
        if (!hitbox.IsAlive())
        {
            var circles = new List<CircleCollider2D>();
            _owner.SceneObject.GetComponents(circles);
            hitbox = circles.Find(c => c.IsTrigger) ?? _owner.SceneObject.AddComponent<CircleCollider2D>();
            _owner.playerShotHitbox = hitbox;
        }
        var bodyCircle = FindBody<CircleCollider2D>();
        if (bodyCircle != null && !ReferenceEquals(bodyCircle, hitbox))
        {
            hitbox.Offset = bodyCircle.Offset;
        }
        hitbox.IsTrigger = true;
        var multiplier = 1f;
        foreach (var boost in _doorbellBPlayerShotHitboxBoostMultipliers.Values)
        {
            multiplier = MathF.Max(multiplier, boost);
        }
        hitbox.Radius = _owner.PlayerShotHitboxRadius * multiplier;
        hitbox.Enabled = !_owner.IsDead;
    }
}
