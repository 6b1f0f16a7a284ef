/*
 * Sets off all placed explosives in a single call. TryDetonateAllRemoteExplosives empties both
 * placed lists, and for each item still alive ApplyExplosionDamage applies kills, broken tiles and
 * noise at once, while the disc and light effects run on as tasks nobody waits for. The owner
 * controller supplies the tuning values, masks and round state, and the lifetime token that ends
 * the effects early. The two kill passes share one overlap buffer, so they must run one after the
 * other.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Physics;
using Zelka.Engine.Routines;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;

using static PlayerEnemyRayController;

/// <summary>
/// The remote detonation of every placed sensor bomb and mine: the blast's kills (enemies, then the player), the broken
/// low walls, the noise, and the flash disc and fading light it leaves.
/// </summary>
internal sealed class RemoteDetonation
{
    /// <summary>
    /// The most colliders one overlap query can hand back; it applies to each blast's enemy pass
    /// and player pass separately.
    /// </summary>
    private const int ExplosionOverlapCapacity = 64;

    private readonly PlayerEnemyRayController _owner;
    /// <summary>
    /// Both lists are kept by reference, not copied, so entries removed here also vanish for
    /// whoever passed them in.
    /// </summary>
    private readonly List<PlacedItem> _placedMines;
    private readonly List<PlacedItem> _placedSensorBombs;
    /// <summary>
    /// Reused by each query to avoid allocating per blast. A new query overwrites it, so its
    /// results must be used up first.
    /// </summary>
    private readonly Collider2D[] _explosionOverlapScratch = new Collider2D[ExplosionOverlapCapacity];

    public RemoteDetonation(PlayerEnemyRayController owner, List<PlacedItem> placedMines, List<PlacedItem> placedSensorBombs)
    {
        _owner = owner;
        _placedMines = placedMines;
        _placedSensorBombs = placedSensorBombs;
    }

    /// <summary>
    /// Blows up every placed sensor bomb and then every placed mine, each list from its last entry; no control of the
    /// game reaches it yet. Counts, cooldowns and item events other than the empty refusal are left alone.
    /// </summary>
    public void TryDetonateAllRemoteExplosives()
    {
        // The refusal is sent only when both lists are empty, and it names the Mine for both
        // kinds. Entries whose visual is already gone still count here; they are dropped silently
        // below.
        if (_placedMines.Count == 0 && _placedSensorBombs.Count == 0)
        {
            _owner.DispatchItemBlocked(PlayerItemId.Mine, PlayerItemUseBlockReason.NoAmmo);
            return;
        }
        // Walking from the end lets RemoveAt(i) run without shifting entries not yet visited: with
        // three bombs the order is 2, 1, 0. Each entry is removed before its blast, so a dead
        // visual leaves the list too.
        for (var i = _placedSensorBombs.Count - 1; i >= 0; i--)
        {
            var bomb = _placedSensorBombs[i].Visual;
            _placedSensorBombs.RemoveAt(i);
            if (!bomb.IsAlive())
            {
                continue;
            }
            var position = bomb.Transform.Position;
            var beacon = bomb.GetComponent<SensorBombBeacon>();
            // A bomb without a beacon blasts with the mine's radius.
            var radius = beacon != null ? beacon.DetectionRadius : _owner.mineExplosionRadius;
            ApplyExplosionDamage(position, radius);
            // Not awaited, so the loop goes straight on and the remaining items blow up in this
            // same call.
            PlayExplosionDiscAsync(position, radius).Forget(_owner);
            PlaySensorBombExplodeLightAsync(position).Forget(_owner);
            if (beacon != null)
            {
                // The bomb stays for its ring's pulse.
                beacon.NotifyTriggerPulse();
                EngineObject.Destroy(bomb, beacon.RingPulseDestroyDelaySeconds);
            }
            else
            {
                EngineObject.Destroy(bomb);
            }
        }
        // Mines use the owner's radius, flash no light and are destroyed at once, as they have no
        // ring to wait for.
        for (var i = _placedMines.Count - 1; i >= 0; i--)
        {
            var mine = _placedMines[i].Visual;
            _placedMines.RemoveAt(i);
            if (!mine.IsAlive())
            {
                continue;
            }
            var position = mine.Transform.Position;
            ApplyExplosionDamage(position, _owner.mineExplosionRadius);
            PlayExplosionDiscAsync(position, _owner.mineExplosionRadius).Forget(_owner);
            EngineObject.Destroy(mine);
        }
    }

    /// <summary>
    /// Both kill passes test line of sight before this blast breaks any tiles, so its own damage to
    /// the walls cannot open a path to a target. The noise uses the mine's attract radius for
    /// sensor bombs as well.
    /// </summary>
    private void ApplyExplosionDamage(Vector3 worldPos, float explosionRadius)
    {
        KillEnemiesInExplosion(worldPos, explosionRadius);
        KillPlayerInExplosion(worldPos, explosionRadius);
        DestroyObstacleTilesInMineExplosion(worldPos, explosionRadius);
        EnemyNoiseAttraction.AttractEnemies(worldPos.XY(), _owner.mineNoiseAttractRadius, _owner.enemyMask);
    }

    // Light does not protect from a blast. An enemy with several colliders is called once per collider; a dead one ignores the rest.
    private void KillEnemiesInExplosion(Vector3 worldPos, float explosionRadius)
    {
        var hits = _explosionOverlapScratch;
        var count = Physics2D.OverlapCircle(worldPos.XY(), explosionRadius, new ContactFilter2D(_owner.enemyMask), hits);
        for (var i = 0; i < count; i++)
        {
            var collider = hits[i];
            var enemy = collider.IsAlive() ? collider.GetComponentInParent<EnemyController>() : null;
            // Colliders the enemy reports as its player-shot hitbox do not count for blasts. Line
            // of sight comes last, so it is tested only for colliders that could be hit.
            if (enemy == null || enemy.IsPlayerShotHitbox(collider) || !HasExplosionLineOfSight(worldPos, collider))
            {
                continue;
            }
            // The hit point is the spot on the collider nearest the blast, while the direction
            // points from the blast towards the collider's centre.
            enemy.TakeMineExplosion(collider.ClosestPoint(worldPos.XY()), GetExplosionKnockbackDirection(worldPos, collider),
                _owner.mineExplosionDeathKnockbackMultiplier);
        }
    }

    // The first player collider in sight ends the run; later blasts find it ended and leave the player alone.
    private void KillPlayerInExplosion(Vector3 worldPos, float explosionRadius)
    {
        // Checked per blast, so one that kills the player makes the following ones in the same
        // detonation return here.
        if (_owner.IsRoundEnded)
        {
            return;
        }
        var hits = _explosionOverlapScratch;
        var count = Physics2D.OverlapCircle(worldPos.XY(), explosionRadius, new ContactFilter2D(_owner.playerMask), hits);
        for (var i = 0; i < count; i++)
        {
            var collider = hits[i];
            if (!collider.IsAlive() || !HasExplosionLineOfSight(worldPos, collider))
            {
                continue;
            }
            // The mask may match a collider with no Player above it; that one is passed over and
            // the search continues.
            var player = collider.GetComponentInParent<Player>();
            if (player == null)
            {
                continue;
            }
            _owner.EndRound();
            var direction = GetExplosionKnockbackDirection(worldPos, collider);
            BloodSplatterSystem.Play(new BloodSplatterRequest(collider.ClosestPoint(worldPos.XY()), direction, Vector2.Zero,
                _owner.obstacleMask, 0, 0f, 0f, 0f, 0f, default));
            player.DieFromExplosion(direction, _owner.mineExplosionDeathKnockbackMultiplier);
            return;
        }
    }

    private void DestroyObstacleTilesInMineExplosion(Vector3 worldPos, float explosionRadius)
    {
        // Needs both the switch and a positive limit. The limit is handed over anew for each
        // blast, not shared across the whole detonation.
        if (_owner.destroyObstacleTilesOnMineExplosion && _owner.maxDestructibleTilesPerMineExplosion > 0)
        {
            DestructibleTilemap.TryDestroyTilesInExplosionDiscForAllInstances(worldPos, explosionRadius, _owner.maxDestructibleTilesPerMineExplosion);
        }
    }

    /// <summary>
    /// The line runs to the centre of the target's bounds, not to its nearest edge, so a target
    /// whose centre is hidden is spared even if part of it is exposed.
    /// </summary>
    private bool HasExplosionLineOfSight(Vector3 explosionWorldPos, Collider2D target) =>
        DestructibleTilemap.HasClearExplosionLineOfSight(explosionWorldPos.XY(), target.Bounds.Center.XY(), _owner.obstacleMask.Value,
            MineExplosionRaycastSkin);

    /// <summary>
    /// Gives a unit vector away from the blast: from (0, 0) to a centre at (3, 4) the length is 5
    /// and the result (0.6, 0.8). If the centre lies within 0.001 of the blast, the target's
    /// transform position is tried, and if that is as close, the push goes straight up.
    /// </summary>
    private static Vector2 GetExplosionKnockbackDirection(Vector3 explosionWorldPos, Collider2D target)
    {
        var origin = explosionWorldPos.XY();
        var offset = target.Bounds.Center.XY() - origin;
        if (offset.LengthSquared() <= 1e-6f)
        {
            offset = target.Transform.Position.XY() - origin;
            if (offset.LengthSquared() <= 1e-6f)
            {
                offset = Vector2.UnitY;
            }
        }
        var length = offset.Length();
        return length <= 1e-5f ? Vector2.Zero : offset / length;
    }

    /// <summary>The blast's flash: a disc that opens to the blast radius while it fades; ends with the controller.</summary>
    private async Task PlayExplosionDiscAsync(Vector3 worldPos, float explosionRadius)
    {
        // Without a lifetime token nothing could end the effect with the controller, so no visual
        // is created.
        if (!_owner.TryGetLifetimeToken(out var token))
        {
            return;
        }
        var visual = _owner.CreateItemVisual(MineExplosionVisualName, null, worldPos, _owner.mineExplosionColor, 0f);
        if (visual == null)
        {
            return;
        }
        try
        {
            var disc = visual.GetComponentInChildren<Disc>(includeInactive: true);
            // A visual without a disc has nothing to animate but still stays for the flash
            // duration before the finally block removes it.
            if (disc == null)
            {
                await Routine.Delay(_owner.mineExplosionFlashDuration, TimeMode.Game, token);
                return;
            }
            var color = _owner.mineExplosionColor;
            SetDiscColor(disc, color);
            // The fade runs on this local value, and each step rebuilds the colour from the
            // original with the new alpha, so red, green and blue stay unchanged.
            var alpha = color.A;
            var grow = Tween.To(() => disc.Radius, r => disc.Radius = r, explosionRadius, _owner.mineExplosionFlashDuration).SetTarget(disc);
            var fade = Tween.To(() => alpha, a =>
            {
                alpha = a;
                SetDiscColor(disc, color.WithAlpha(a));
            }, 0f, _owner.mineExplosionFlashDuration).SetTarget(disc);
            // Cancelling the token kills both tweens. The registration is disposed once the wait
            // ends, so a later cancellation no longer reaches them, and the check after it makes a
            // cancelled flash end as cancelled rather than completed.
            await using (token.Register(() =>
            {
                grow.Kill();
                fade.Kill();
            }))
            {
                await Task.WhenAll(grow.AwaitCompletion(), fade.AwaitCompletion());
            }
            token.ThrowIfCancellationRequested();
        }
        finally
        {
            // Reached on completion, on the early return and on cancellation alike. The check
            // covers a visual that was destroyed elsewhere in the meantime.
            if (visual.IsAlive())
            {
                EngineObject.Destroy(visual);
            }
        }
    }

    /// <summary>A sensor bomb's blast lights its surroundings and the light fades out; ends with the controller.</summary>
    private async Task PlaySensorBombExplodeLightAsync(Vector3 worldPos)
    {
        if (!_owner.TryGetLifetimeToken(out var token) || string.IsNullOrEmpty(_owner.sensorBombExplodeLightPrefab))
        {
            return;
        }
        var copy = Templates.Instantiate(_owner.sensorBombExplodeLightPrefab);
        if (copy == null)
        {
            return;
        }
        try
        {
            // Placed before it is activated, so the light does not first show at the template's
            // position.
            copy.Transform.Position = worldPos;
            copy.SetActive(true);
            var light = copy.GetComponentInChildren<Light2D>(includeInactive: true);
            // Returning inside the try still runs the finally block, so a copy without a light is
            // destroyed too.
            if (light == null)
            {
                return;
            }
            // The light's alpha is its intensity.
            light.Color = light.Color.WithAlpha(1f);
            // Starts from the alpha of 1 set above and falls evenly: halfway through the fade time
            // it is 0.5. Each step changes only the alpha, so the template's colour is kept.
            var tween = Tween.To(() => light.Color.A, a => light.Color = light.Color.WithAlpha(a), 0f, _owner.sensorBombExplodeLightFadeSeconds)
                .SetEase(Ease.Linear).SetTarget(light);
            await using (token.Register(() => tween.Kill()))
            {
                await tween.AwaitCompletion();
            }
            token.ThrowIfCancellationRequested();
        }
        finally
        {
            if (copy.IsAlive())
            {
                EngineObject.Destroy(copy);
            }
        }
    }
}
