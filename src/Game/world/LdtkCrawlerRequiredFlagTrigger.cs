/*
 * Watches one trigger box and records a named condition in LdtkTriggerConditionStore. Import
 * supplies the condition's name and shapes the box; after that the physics enter and exit
 * callbacks drive everything. A non-player collider is tested as it enters, while the player's
 * entry scans what already overlaps the box, so both arrival orders end in TrySatisfyFrom. That
 * method writes the condition at most once per component, and only when the configured name is the
 * crawler tutorial flag.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>
/// A level area that sets the crawler flag of the gun tutorial when a living crawler is inside it while the player
/// is inside too, whichever of the two came in first.
/// </summary>
public sealed class LdtkCrawlerRequiredFlagTrigger : Behaviour, ILdtkImportEntity
{
    public const string RequiredFlagFieldIdentifier = "RequiredFlag";

    private const int OverlapBufferSize = 64;

    public string requiredFlagGateText = "";

    /// <summary>Tag that also identifies the player's colliders.</summary>
    public string playerTag = "Player";

    private bool _playerInside;
    /// <summary>
    /// Set on the first success and not reset here, so later entries leave the store alone.
    /// </summary>
    private bool _satisfied;

    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        // A missing field gives an empty name, which cannot match the flag compared in
        // TrySatisfyFrom, so the area then does nothing.
        requiredFlagGateText = entity.Fields.TryGetString(RequiredFlagFieldIdentifier, out var flag) ? flag.Trim() : "";
        // The same 1 x 1 box as the dialogue triggers, in the entity's scaled space.
        var box = GetComponent<BoxCollider2D>();
        if (box.IsAlive())
        {
            box.IsTrigger = true;
            box.Size = Vector2.One;
            // Pivot (0, 0) gives offset (0.5, -0.5), so the box extends right and down from the
            // object's origin; pivot (0.5, 0.5) centres it.
            box.Offset = new Vector2(0.5f - entity.Pivot.X, entity.Pivot.Y - 0.5f);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!IsPlayerCollider(other))
        {
            TrySatisfyFrom(other);
            return;
        }
        // Must be set before the scan below, because TrySatisfyFrom rejects every collider while
        // it is false.
        _playerInside = true;
        var box = GetComponent<BoxCollider2D>();
        if (!box.IsAlive())
        {
            return;
        }
        Span<Collider2D> overlaps = new Collider2D[OverlapBufferSize];
        var count = Physics2D.OverlapCollider(box, ContactFilter2D.Everything, overlaps);
        for (var i = 0; i < count; i++)
        {
            if (!IsPlayerCollider(overlaps[i]) && TrySatisfyFrom(overlaps[i]))
            {
                return;
            }
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (IsPlayerCollider(other))
        {
            _playerInside = false;
        }
    }

    private bool TrySatisfyFrom(Collider2D? other)
    {
        if (!_playerInside || _satisfied
            || !string.Equals(requiredFlagGateText, LdtkDialogueFlagNames.CrawlerEnteredGunTutorialTrigger, StringComparison.Ordinal)
            || !other.IsAlive())
        {
            return false;
        }
        var crawler = other.GetComponentInParent<CrawlerEnemyController>(includeInactive: true);
        if (!crawler.IsAlive() || crawler.IsDead)
        {
            return false;
        }
        _satisfied = true;
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(requiredFlagGateText, true);
        return true;
    }

    private bool IsPlayerCollider(Collider2D? other)
    {
        if (!other.IsAlive())
        {
            return false;
        }
        if (other.GetComponentInParent<Player>(includeInactive: true).IsAlive())
        {
            return true;
        }
        return !string.IsNullOrEmpty(playerTag) && other.SceneObject.Tag == playerTag;
    }
}
