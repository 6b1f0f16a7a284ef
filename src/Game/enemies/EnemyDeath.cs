/*
 * Runs an enemy's death once: Die stops the enemy, stores the hit direction, deals with the body,
 * changes its look and then sends the events. The body takes one of two paths. Either
 * EnemyDeathKnockback throws it and calls ScheduleCorpseNotification when it settles, or its
 * collider goes off at once and Die calls that method itself. CollectIconRoots has to run before
 * Die, because Die hides only the icons already gathered. IsDead, HasHitDirection and HitDirection
 * keep the result for other code to read.
 */
using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;

/// <summary>
/// An enemy's death: the direction of the killing hit, the body thrown back or its collider switched off, the dead
/// light, the death look of the body sprite, the icons hidden, the stable id recorded and the death events in their
/// order, and the corpse announced once it lies still.
/// </summary>
internal sealed class EnemyDeath
{
    private const string EnemyIconNamePrefix = "EnemyIcon";

    /// <summary>
    /// Shared by all enemies, so a change to this material shows on every corpse that uses it. The
    /// flag below records that the shader was looked up, which keeps a missing shader from being
    /// searched for at each death.
    /// </summary>
    private static Material? s_defaultDeathVisibleMaterial;
    private static bool s_defaultDeathVisibleMaterialTried;

    private readonly EnemyController _owner;
    private readonly EnemyShotHitbox _hitbox;
    private readonly EnemyFireFeedback _fireFeedback;
    private readonly EnemyDeathKnockback _knockback;
    private readonly List<SceneObject> _enemyIconRootsToHideOnDeath = new();
    /// <summary>
    /// Set only in Die and not cleared anywhere in the class, so an instance dies at most once.
    /// </summary>
    private bool _dead;
    /// <summary>
    /// Unit length while the flag below is true, zero while it is false; read the two together.
    /// </summary>
    private Vector2 _deathHitDirection;
    private bool _hasDeathHitDirection;

    public EnemyDeath(EnemyController owner, EnemyShotHitbox hitbox, EnemyFireFeedback fireFeedback)
    {
        _owner = owner;
        _hitbox = hitbox;
        _fireFeedback = fireFeedback;
        _knockback = new EnemyDeathKnockback(owner);
    }

    public bool IsDead => _dead;

    public bool HasHitDirection => _hasDeathHitDirection;

    public Vector2 HitDirection => _deathHitDirection;

    public void ForgetHitDirection()
    {
        _deathHitDirection = Vector2.Zero;
        _hasDeathHitDirection = false;
    }

    /// <summary>The icons are found once, at wake, among the enemy's children.</summary>
    public void CollectIconRoots()
    {
        _enemyIconRootsToHideOnDeath.Clear();
        var self = _owner.SceneObject;
        var transforms = new List<Transform>();
        // Inactive children count too, so an icon that is hidden at wake but shown later is still
        // hidden at death.
        self.GetComponentsInChildren(transforms, includeInactive: true);
        foreach (var t in transforms)
        {
            var obj = t.SceneObject;
            // The enemy's own object is left out, since switching it off with the icons would take
            // the whole corpse away. The match is case-sensitive: "EnemyIconAlert" is taken,
            // "enemyIcon" is not.
            if (!ReferenceEquals(obj, self) && obj.Name.StartsWith(EnemyIconNamePrefix, StringComparison.Ordinal)
                && !_enemyIconRootsToHideOnDeath.Contains(obj))
            {
                _enemyIconRootsToHideOnDeath.Add(obj);
            }
        }
    }

    public void Die(Vector2 knockbackDirection, float impulseMultiplier)
    {
        if (_dead || _owner.IsStopped)
        {
            return;
        }
        _owner.MarkGameOver();
        // Squared length above 0.000001 means a length above 0.001. Anything shorter counts as no
        // direction, which keeps Normalize away from a zero vector and also rules out the
        // knockback below.
        var hasDirection = knockbackDirection.LengthSquared() > 0.000001f;
        if (hasDirection)
        {
            _deathHitDirection = Vector2.Normalize(knockbackDirection);
            _hasDeathHitDirection = true;
            _owner.FaceIncomingShotSourceImmediate(knockbackDirection);
        }
        else
        {
            ForgetHitDirection();
        }

        _fireFeedback.StopStrikeLine();
        _owner.Halt();
        var bodyCollider = FindBodyCollider();
        if (_owner.playerShotHitbox.IsAlive())
        {
            _owner.playerShotHitbox.Enabled = false;
        }
        // Each condition must hold, or the body stays where it fell. The impulse multiplier is not
        // among them: with 0 the knockback still begins, adds no push, and ends through its own
        // settling check.
        var knockback = _owner.deathKnockbackEnabled && _owner.Body.IsAlive() && bodyCollider != null && hasDirection
            && _owner.deathKnockbackImpulse > 0f && _owner.deathKnockbackMaxSeconds > 0f;
        if (knockback)
        {
            _knockback.Begin(knockbackDirection, impulseMultiplier, bodyCollider!);
        }
        else if (bodyCollider != null)
        {
            bodyCollider.Enabled = false;
        }

        if (_owner.activateDeadLightOnDeath && _owner.deadLightRoot.IsAlive())
        {
            _owner.deadLightRoot.SetActive(true);
        }
        ApplyDeathBodyLook();
        foreach (var icon in _enemyIconRootsToHideOnDeath)
        {
            if (icon.IsAlive())
            {
                icon.SetActive(false);
            }
        }

        // Set before the events, so a handler that reads IsDead sees true, and before
        // ScheduleCorpseNotification, which returns early while it is false.
        _dead = true;
        _owner.RaiseDeathAnimationRequested();
        var stableId = _owner.RuntimeCheckpointEnemyId;
        // An enemy without a stable id skips the checkpoint record and its event but still raises
        // EnemyDied.
        if (!string.IsNullOrEmpty(stableId))
        {
            CheckpointSession.NotifyEnemyKilled(stableId);
            GameEventBus<GameEvent>.Dispatch(GameEvent.CheckpointEnemyKilled, stableId);
        }
        GameEventBus<GameEvent>.Dispatch(GameEvent.EnemyDied);
        GamepadKillHaptics.PlayMediumImpact();
        _owner.OnEnemyDiedDispatchedNow();
        // After a knockback the announcement is left to its settle routine; making it here too
        // would announce the corpse twice, the first time while it may still be moving.
        if (!knockback)
        {
            ScheduleCorpseNotification();
        }
    }

    // The body is the first solid collider that is not the hitbox, else the first collider that is not the hitbox.
    public Collider2D? FindBodyCollider() => _hitbox.FindBody<Collider2D>();

    /// <summary>Tells the corpse discovery about the body a frame later, once it is settled in the scene.</summary>
    public void ScheduleCorpseNotification()
    {
        if (!_dead || !EnemyCorpseDiscoveryController.CorpseDiscoveryEnabled)
        {
            return;
        }
        _owner.StartRoutine(NotifyCorpseNextFrame());
    }

    private IEnumerator NotifyCorpseNextFrame()
    {
        yield return null;
        // Checked again because the enemy may have been disabled during the frame that was waited.
        if (_owner.IsActiveAndEnabled && _dead)
        {
            EnemyCorpseDiscoveryController.NotifyCorpseSettled(_owner);
        }
    }

    private void ApplyDeathBodyLook()
    {
        var sprite = _owner.bodySpriteRenderer;
        if (!sprite.IsAlive())
        {
            return;
        }
        // With the death look turned off the sprite is hidden altogether, not left in its living
        // colours.
        if (!_owner.ApplyDeathBodySpriteAppearanceNow)
        {
            sprite.Enabled = false;
            return;
        }
        var material = _owner.deathVisibleMaterial ?? DefaultDeathVisibleMaterial();
        // When neither material exists the sprite keeps its own and only the colour changes.
        if (material != null)
        {
            sprite.SharedMaterial = material;
        }
        sprite.Color = _owner.deathColor;
    }

    private static Material? DefaultDeathVisibleMaterial()
    {
        if (!s_defaultDeathVisibleMaterialTried)
        {
            s_defaultDeathVisibleMaterialTried = true;
            if (Shader.Find(Material.UnlitSpriteShader) != null)
            {
                s_defaultDeathVisibleMaterial = new Material(Material.UnlitSpriteShader) { Name = "Enemy Death Visible Material" };
            }
        }
        return s_defaultDeathVisibleMaterial;
    }
}
