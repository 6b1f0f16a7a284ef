using System.Numerics;

/// <summary>
/// An enemy's visit to a corpse it found: where it looks while it holds there, whether that is still the first and
/// longer hold, and the point the shot came from, walked to as a second leg once the first hold ends.
/// </summary>
internal sealed class EnemyCorpseInspection
{
    private bool _corpseInspectionActive;
    private Vector2 _corpseInspectionLookPos;
    private bool _corpseFirstInspectHoldActive;
    private Vector2? _pendingCorpseSourceWorldPosition;

    public bool IsActive => _corpseInspectionActive;

    public Vector2 LookPosition => _corpseInspectionLookPos;

    public bool IsFirstHold => _corpseInspectionActive && _corpseFirstInspectHoldActive;

    public void Begin(Vector2 corpseWorldPosition, Vector2? corpseSourceWorldPosition)
    {
        _corpseInspectionLookPos = corpseWorldPosition;
        _corpseInspectionActive = true;
        _corpseFirstInspectHoldActive = true;
        _pendingCorpseSourceWorldPosition = corpseSourceWorldPosition;
    }

    public void Clear()
    {
        _corpseInspectionActive = false;
        _corpseFirstInspectHoldActive = false;
        _pendingCorpseSourceWorldPosition = null;
    }

    /// <summary>Ends the first hold; hands over the shot's source once, when there is one, and ends the visit.</summary>
    public bool TryTakeSecondLegTarget(out Vector2 source)
    {
        _corpseFirstInspectHoldActive = false;
        if (_pendingCorpseSourceWorldPosition is not { } pending)
        {
            source = default;
            return false;
        }
        source = pending;
        _pendingCorpseSourceWorldPosition = null;
        _corpseInspectionActive = false;
        return true;
    }
}
