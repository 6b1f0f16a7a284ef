/*
 * Works out how far one sniper shot travels and whom it meets, as a ShotResolution that the caller
 * turns into noise, broken tiles and effects. ResolvePlayerSniperShot measures the wall limit
 * first and casts for enemies only within it. A piercing shot is then delivered to enemies during
 * the walk, while a plain one only records its first target and leaves delivery to the caller.
 * Both sort hits into shields and bodies and skip enemies that are dead or not ahead of the
 * muzzle. TryFindMobileAimAssistDirection only returns a direction. All casts share one hit
 * buffer, so its contents hold only until the next cast.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using static PlayerEnemyRayController;

/// <summary>
/// Where a sniper shot goes: how far walls let it travel, which shield or body it meets first, and, for a piercing
/// shot, every body it is handed to in order. Also the touch stick's aim assist, which casts for enemies the same way.
/// </summary>
internal sealed class SniperShotResolver
{
    private static readonly Comparison<SniperOrderedEnemyRayHit> s_orderedHitComparison = CompareOrderedHits;

    private readonly PlayerEnemyRayController _owner;
    /// <summary>
    /// Reused by each cast. Entries past the returned count may be left from an earlier cast, so
    /// loops must stop at that count.
    /// </summary>
    private readonly RaycastHit2D[] _enemyRaycastHits = new RaycastHit2D[EnemyRaycastHitCapacity];
    /// <summary>
    /// Filled and enumerated by the piercing walk. It must not change during that walk, so nothing
    /// reached through TakePlayerShot may resolve another piercing shot on this instance.
    /// </summary>
    private readonly List<SniperOrderedEnemyRayHit> _sniperPierceOrderedScratch = new(EnemyRaycastHitCapacity);

    public SniperShotResolver(PlayerEnemyRayController owner) => _owner = owner;

    /// <summary>One resolution of a shot: how far it travels, what stopped it, and whom the piercing walk hit.</summary>
    public ShotResolution ResolvePlayerSniperShot(Vector2 origin, Vector2 direction, float castRadius)
    {
        var unit = NormalizeShotDirection(direction);
        var bulletCap = DestructibleTilemap.GetMaxBulletTravelDistance(origin, unit, _owner.maxRayDistance, _owner.obstacleMask, false);
        // Ending the cast at the wall keeps enemies behind it from being hit.
        var castDistance = MathF.Min(_owner.maxRayDistance, bulletCap);
        // Starts out describing a miss, with each distance at the wall limit. The branches below
        // shorten them when something stops the shot.
        var shot = new ShotResolution
        {
            Direction = unit,
            BulletCap = bulletCap,
            WallBreakDistance = bulletCap,
            VisualDistance = bulletCap,
        };
        if (_owner.sniperPiercesEnemies)
        {
            ProcessPiercingPlayerSniperEnemyRay(origin, unit, castDistance, castRadius, ref shot, out var terminator);
            // Tiles are broken only up to just short of the stopping point, so those at or behind
            // the enemy are spared. If the epsilon were 0.05, a stop at 6 would give 5.95. The
            // clamp keeps a hit at the muzzle from going negative.
            shot.WallBreakDistance = MathF.Min(bulletCap, MathF.Max(0f, terminator - ObstacleDestructDistanceEpsilon));
            shot.VisualDistance = shot.HasPrimaryHit ? terminator : bulletCap;
        }
        else if (TryResolvePlayerSniperEnemyRay(origin, unit, castDistance, castRadius, ref shot))
        {
            shot.WallBreakDistance = MathF.Min(bulletCap, MathF.Max(0f, shot.PrimaryHit.Distance - ObstacleDestructDistanceEpsilon));
            shot.VisualDistance = shot.PrimaryHit.Distance;
        }
        return shot;
    }

    /// <summary>
    /// Hands the shot to every enemy body along it, nearest first, until a shield or a stopping answer ends it.
    /// A shield at the same distance as a body (within 0.0001) comes first.
    /// </summary>
    public void ProcessPiercingPlayerSniperEnemyRay(Vector2 origin, Vector2 direction, float distance, float castRadius,
        ref ShotResolution shot, out float terminator)
    {
        // Set up front so that a shot with no room to travel returns a defined value and delivers
        // nothing.
        terminator = distance;
        if (distance <= 0f)
        {
            return;
        }
        var unit = NormalizeShotDirection(direction);
        var count = CastEnemies(origin, unit, distance, castRadius);

        // The first pass only looks for the nearest shield and the nearest body distance. If the
        // shield comes first, the shot ends there and no ordered list is needed.
        var nearestShieldIndex = -1;
        EnemyShieldHitbox? nearestShield = null;
        var bodyAhead = false;
        var nearestBodyDistance = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            if (TryGetShield(hit, out var shield))
            {
                if (IsLiveAndAhead(shield.EnemyOwner, origin, unit)
                    && (nearestShieldIndex < 0 || hit.Distance < _enemyRaycastHits[nearestShieldIndex].Distance))
                {
                    nearestShieldIndex = i;
                    nearestShield = shield;
                }
            }
            else if (IsLiveAndAhead(BodyEnemyOf(hit), origin, unit))
            {
                bodyAhead = true;
                nearestBodyDistance = MathF.Min(nearestBodyDistance, hit.Distance);
            }
        }

        // The shield loses only to a body that is nearer by more than 0.0001. With a body at 3, a
        // shield at 3.00005 stops the shot before anyone is hurt, while one at 3.2 falls through
        // to the ordered walk, where the body is served first.
        if (nearestShield != null
            && !(bodyAhead && _enemyRaycastHits[nearestShieldIndex].Distance > nearestBodyDistance + 0.0001f))
        {
            var shieldHit = _enemyRaycastHits[nearestShieldIndex];
            StopOnShield(origin, unit, shieldHit, nearestShield, shieldHit.Distance, ref shot, out terminator);
            return;
        }

        // The second pass gathers one entry per shield and per enemy. They are sorted afterwards,
        // because the walk must deliver from near to far whatever order the cast returned.
        _sniperPierceOrderedScratch.Clear();
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            if (TryGetShield(hit, out var shield))
            {
                if (IsLiveAndAhead(shield.EnemyOwner, origin, unit))
                {
                    // Bucket 0 puts a shield ahead of a body, bucket 1, when their distances are
                    // equal.
                    KeepNearest(new SniperOrderedEnemyRayHit(hit.Distance, 0, hit, null, shield));
                }
            }
            else if (BodyEnemyOf(hit) is { } enemy && IsLiveAndAhead(enemy, origin, unit))
            {
                KeepNearest(new SniperOrderedEnemyRayHit(hit.Distance, 1, hit, enemy, null));
            }
        }
        _sniperPierceOrderedScratch.Sort(s_orderedHitComparison);

        foreach (var entry in _sniperPierceOrderedScratch)
        {
            // Bodies in front of the shield have already received the shot; those behind it are
            // not reached.
            if (entry.Shield != null)
            {
                StopOnShield(origin, unit, entry.Hit, entry.Shield, entry.Distance, ref shot, out terminator);
                return;
            }
            var enemy = entry.Enemy!;
            // Tested again because delivering the shot to a nearer enemy may have destroyed this
            // one since the list was built.
            if (!enemy.IsAlive())
            {
                continue;
            }
            var bodyCentre = entry.Hit.Collider.IsAlive() ? entry.Hit.Collider.Bounds.Center.XY() : entry.Hit.Point;
            // Counted before the answer is known, so a kill that lets the shot pass still counts
            // as received. The caller relies on this to avoid a second, assisted shot.
            shot.DeliveredCount++;
            var answer = enemy.TakePlayerShot(entry.Hit.Point, GetDirectionBetween(origin, bodyCentre, unit), origin);
            // These two answers end the walk and become the primary hit. Any other answer lets the
            // shot continue to the next entry and leaves no primary hit.
            if (answer is PlayerShotResolution.Blocked or PlayerShotResolution.DamagedStopping)
            {
                shot.PrimaryHit = entry.Hit;
                shot.HasPrimaryHit = true;
                shot.ShieldBlocker = null;
                terminator = entry.Distance;
                return;
            }
        }
        terminator = distance;
    }

    /// <summary>The first enemy body or shield along the shot, without handing it the shot.</summary>
    public bool TryResolvePlayerSniperEnemyRay(Vector2 origin, Vector2 direction, float distance, float castRadius,
        ref ShotResolution shot)
    {
        if (distance <= 0f)
        {
            return false;
        }
        var unit = NormalizeShotDirection(direction);
        var count = CastEnemies(origin, unit, distance, castRadius);
        // Indexes into the shared buffer, with -1 for none found. The strict comparison below
        // keeps the earlier entry when two distances are equal.
        var shieldIndex = -1;
        var bodyIndex = -1;
        EnemyShieldHitbox? nearestShield = null;
        EnemyController? nearestBody = null;
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            if (TryGetShield(hit, out var shield))
            {
                if (IsLiveAndAhead(shield.EnemyOwner, origin, unit) && (shieldIndex < 0 || hit.Distance < _enemyRaycastHits[shieldIndex].Distance))
                {
                    shieldIndex = i;
                    nearestShield = shield;
                }
            }
            else if (BodyEnemyOf(hit) is { } enemy && IsLiveAndAhead(enemy, origin, unit)
                && (bodyIndex < 0 || hit.Distance < _enemyRaycastHits[bodyIndex].Distance))
            {
                bodyIndex = i;
                nearestBody = enemy;
            }
        }
        // The same tie rule as in the piercing walk: with a body at 5 and a shield at 5.00005,
        // 5.0001 >= 5.00005 picks the shield. Exactly one of ShieldBlocker and DamagedEnemy is set
        // on success, and the caller uses that to choose whom to notify.
        if (shieldIndex >= 0 && (bodyIndex < 0 || _enemyRaycastHits[bodyIndex].Distance + 0.0001f >= _enemyRaycastHits[shieldIndex].Distance))
        {
            shot.PrimaryHit = _enemyRaycastHits[shieldIndex];
            shot.HasPrimaryHit = true;
            shot.ShieldBlocker = nearestShield;
            // Raised although the caller does the notifying, so that a found target rules out aim
            // assist.
            shot.DeliveredCount++;
            return true;
        }
        if (bodyIndex >= 0)
        {
            shot.PrimaryHit = _enemyRaycastHits[bodyIndex];
            shot.HasPrimaryHit = true;
            shot.DamagedEnemy = nearestBody;
            shot.DeliveredCount++;
            return true;
        }
        return false;
    }

    /// <summary>For the touch stick: the direction to the enemy nearest in angle inside a wide cast along the aim.</summary>
    public bool TryFindMobileAimAssistDirection(Vector2 origin, Vector2 originalAimDirection, out Vector2 assistedDirection)
    {
        assistedDirection = Vector2.Zero;
        if (!_owner.enableMobileAimAssist || originalAimDirection.LengthSquared() < 1e-8f)
        {
            return false;
        }
        var radius = MathF.Max(_owner.sniperEnemyHitCastRadius * _owner.mobileAimAssistCastRadiusMultiplier, _owner.mobileAimAssistMinCastRadius);
        // A cast no wider than the shot's own could find nothing the shot had not already tried,
        // so no assist is offered.
        if (radius <= _owner.sniperEnemyHitCastRadius + 0.00001f)
        {
            return false;
        }
        var unit = NormalizeShotDirection(originalAimDirection);
        // The search ends at the wall along the original aim, before any candidate direction is
        // known.
        var distance = MathF.Min(_owner.maxRayDistance,
            DestructibleTilemap.GetMaxBulletTravelDistance(origin, originalAimDirection, _owner.maxRayDistance, _owner.obstacleMask, false));
        if (distance <= 0.00001f)
        {
            return false;
        }
        var count = Physics2D.CircleCastAll(origin, radius, unit, distance, new ContactFilter2D(_owner.enemyMask, includeTriggers: true), _enemyRaycastHits);
        if (count == 0)
        {
            return false;
        }
        EnemyController? candidate = null;
        var candidateAngle = float.PositiveInfinity;
        var candidateSqr = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var hit = _enemyRaycastHits[i];
            // A shield stands for its owner, so the assist aims at the enemy's position and not at
            // the shield's.
            var enemy = TryGetShield(hit, out var shield) ? shield.EnemyOwner : BodyEnemyOf(hit);
            if (!IsLiveAndAhead(enemy, origin, unit))
            {
                continue;
            }
            var offset = enemy.WorldPosition2D - origin;
            var sqr = offset.LengthSquared();
            // An enemy on top of the muzzle gives no usable direction.
            if (sqr < 1e-8f)
            {
                continue;
            }
            var lengths = unit.Length() * offset.Length();
            // The clamp is needed because rounding can push the cosine just past 1, where Acos
            // returns NaN. With an aim of (0, 1) and an offset of (1, 1), the cosine is about
            // 0.707 and the angle 45 degrees.
            var angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(unit, offset) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
            // The smaller angle wins, and distance decides only between angles within 0.0001
            // degrees: of two enemies at 10 degrees, one 5 away beats one 8 away.
            if (candidate == null || angle < candidateAngle - 0.0001f || (MathF.Abs(angle - candidateAngle) <= 0.0001f && sqr < candidateSqr))
            {
                candidate = enemy;
                candidateAngle = angle;
                candidateSqr = sqr;
            }
        }
        if (candidate == null)
        {
            return false;
        }
        var toCandidate = candidate.WorldPosition2D - origin;
        if (toCandidate.LengthSquared() < 1e-8f)
        {
            return false;
        }
        var assisted = Vector2.Normalize(toCandidate);
        // Walls are measured again along the new line, which may cross one the original aim
        // missed. If this candidate is blocked there is no assist; the next best is not tried.
        var cap = DestructibleTilemap.GetMaxBulletTravelDistance(origin, assisted, _owner.maxRayDistance, _owner.obstacleMask, false);
        if (cap < toCandidate.Length() - ObstacleDestructDistanceEpsilon)
        {
            return false;
        }
        assistedDirection = assisted;
        return true;
    }

    /// <summary>
    /// Unit vector from <paramref name="from"/> to <paramref name="to"/>; for points closer than 0.001 the normalized
    /// fallback, and up when that is degenerate too.
    /// </summary>
    public static Vector2 GetDirectionBetween(Vector2 from, Vector2 to, Vector2 fallback)
    {
        var delta = to - from;
        // Vectors normalized here are longer than 0.001, well above the cutoff in NormalizeOrZero,
        // so the result is a unit vector and not zero.
        if (delta.LengthSquared() > 1e-6f)
        {
            return NormalizeOrZero(delta);
        }
        return fallback.LengthSquared() > 1e-6f ? NormalizeOrZero(fallback) : Vector2.UnitY;
    }

    /// <summary>
    /// Fills the shared buffer and returns the number of hits. A radius of practically zero uses a
    /// plain ray instead of a circle, and trigger colliders are included in both cases.
    /// </summary>
    private int CastEnemies(Vector2 origin, Vector2 unit, float distance, float castRadius)
    {
        var filter = new ContactFilter2D(_owner.enemyMask, includeTriggers: true);
        return castRadius <= 0.00001f
            ? Physics2D.RaycastAll(origin, unit, distance, filter, _enemyRaycastHits)
            : Physics2D.CircleCastAll(origin, castRadius, unit, distance, filter, _enemyRaycastHits);
    }

    /// <summary>
    /// Notifies the shield itself, so the caller must not do so again for a piercing shot. The
    /// plain path records the shield without passing through here.
    /// </summary>
    private void StopOnShield(Vector2 origin, Vector2 unit, RaycastHit2D hit, EnemyShieldHitbox shield, float distance,
        ref ShotResolution shot, out float terminator)
    {
        shot.PrimaryHit = hit;
        shot.HasPrimaryHit = true;
        shot.ShieldBlocker = shield;
        shot.DeliveredCount++;
        terminator = distance;
        shield.HandleBlockedShot(GetDirectionBetween(origin, hit.Point, unit));
    }

    /// <summary>
    /// A cast can return several colliders of one enemy, and each enemy must receive the shot once.
    /// Hits on the same body at 4.2 and 4.0 leave one entry at 4.0. A shield is matched apart from
    /// its owner, so both can be listed.
    /// </summary>
    private void KeepNearest(SniperOrderedEnemyRayHit entry)
    {
        for (var i = 0; i < _sniperPierceOrderedScratch.Count; i++)
        {
            var existing = _sniperPierceOrderedScratch[i];
            var same = entry.Shield != null ? ReferenceEquals(existing.Shield, entry.Shield) : existing.Shield == null && ReferenceEquals(existing.Enemy, entry.Enemy);
            if (same)
            {
                if (entry.Distance < existing.Distance)
                {
                    _sniperPierceOrderedScratch[i] = entry;
                }
                return;
            }
        }
        _sniperPierceOrderedScratch.Add(entry);
    }

    /// <summary>
    /// Looks only at the collider's own object, while BodyEnemyOf also climbs its parents. Callers
    /// test for a shield first, since a shield placed under an enemy would otherwise count as its
    /// body.
    /// </summary>
    private static bool TryGetShield(RaycastHit2D hit, [NotNullWhen(true)] out EnemyShieldHitbox? shield)
    {
        shield = hit.Collider.IsAlive() ? hit.Collider.GetComponent<EnemyShieldHitbox>() : null;
        return shield != null;
    }

    private static EnemyController? BodyEnemyOf(RaycastHit2D hit) =>
        hit.Collider.IsAlive() ? hit.Collider.GetComponentInParent<EnemyController>() : null;

    /// <summary>
    /// Rejects null, destroyed and dead enemies. The position test uses the enemy's own position
    /// and not the contact point, so a wide cast that brushes an enemy behind the muzzle does not
    /// count.
    /// </summary>
    private static bool IsLiveAndAhead([NotNullWhen(true)] EnemyController? enemy, Vector2 origin, Vector2 unit) =>
        enemy.IsAlive() && !enemy.IsDead && IsSniperTargetInForwardHalfPlane(origin, unit, enemy.WorldPosition2D);

    /// <summary>
    /// As the aim has length 1, the dot product is the distance ahead of the muzzle: with an aim of
    /// (0, 1), an offset of (3, 2) gives 2, however far it lies to the side.
    /// </summary>
    private static bool IsSniperTargetInForwardHalfPlane(Vector2 origin, Vector2 unit, Vector2 target) =>
        Vector2.Dot(unit, target - origin) > SniperForwardHitDotEpsilon;

    /// <summary>
    /// A direction too short to use becomes right, so the casts still receive a unit vector.
    /// </summary>
    private static Vector2 NormalizeShotDirection(Vector2 direction)
    {
        if (direction.LengthSquared() <= 1e-8f)
        {
            return Vector2.UnitX;
        }
        return NormalizeOrZero(direction);
    }

    private static Vector2 NormalizeOrZero(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    /// <summary>
    /// Compares exactly, leaving the 0.0001 tolerance to the check before the list is built. A
    /// tolerance here could make a equal b and b equal c but not a equal c, which is no valid order
    /// for sorting.
    /// </summary>
    private static int CompareOrderedHits(SniperOrderedEnemyRayHit a, SniperOrderedEnemyRayHit b)
    {
        var byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.SortBucket.CompareTo(b.SortBucket);
    }
}
