/*
 * Links the player's interact input to the placed bombs.
 * TryRecycleClosestSensorBombInPlayerRangeWithinPlacedList picks a beacon and starts its hold,
 * AdvanceRecoveringSensorBombsRecycling feeds it time and the key state, and the beacon calls back
 * here when its flight is over. That callback takes the bomb off the list and raises the owner's
 * count. The list comes from the caller and is shared, not copied, so changes made here are seen
 * there.
 */
using System.Diagnostics.CodeAnalysis;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

using static PlayerEnemyRayController;

/// <summary>
/// Collecting placed sensor bombs: which bomb the interact press starts on, the hold that finishes it, and the bomb's
/// return to the carried count.
/// </summary>
internal sealed class SensorBombRecycling
{
    private readonly PlayerEnemyRayController _owner;
    private readonly List<PlacedItem> _placedSensorBombs;

    public SensorBombRecycling(PlayerEnemyRayController owner, List<PlacedItem> placedSensorBombs)
    {
        _owner = owner;
        _placedSensorBombs = placedSensorBombs;
    }

    /// <summary>The collect tutorial lets anyone collect; otherwise the level must give the bomb. Never above three.</summary>
    public bool CanPickUpPlacedSensorBombFromWorld =>
        (PlayerTutorialGate.CurrentPhase == PlayerTutorialGate.Phase.CollectSensorBomb || _owner.HasLdtkSensorBombCapability)
        && _owner.sensorBombCount < SensorBombInventoryHardCap;

    /// <summary>
    /// Adds a level bomb to the list that thrown bombs use. A second call with the same object is
    /// ignored, so it can't be listed twice.
    /// </summary>
    public void RegisterSceneSensorBombBeacon(SceneObject? root)
    {
        if (!root.IsAlive())
        {
            return;
        }
        foreach (var placed in _placedSensorBombs)
        {
            if (ReferenceEquals(placed.Visual, root))
            {
                return;
            }
        }
        _placedSensorBombs.Add(new PlacedItem(root));
    }

    /// <summary>
    /// Reads the flag each beacon stored at its last sample, so asking for the prompt costs no
    /// physics query.
    /// </summary>
    public bool EvaluateSensorBombRecycleUiPromptEligible()
    {
        if (!_owner.IsRunLive || !CanPickUpPlacedSensorBombFromWorld)
        {
            return false;
        }
        foreach (var placed in _placedSensorBombs)
        {
            if (TryGetBeacon(placed, out var beacon) && beacon.IsPlayerInDetectionRadius)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Starts the hold-to-collect on the placed bomb nearest the player whose circle holds the player.</summary>
    public bool TryRecycleClosestSensorBombInPlayerRangeWithinPlacedList()
    {
        if (!CanPickUpPlacedSensorBombFromWorld)
        {
            return false;
        }
        var origin = _owner.Transform.Position.XY();
        SensorBombBeacon? chosen = null;
        var chosenSqr = float.PositiveInfinity;
        foreach (var placed in _placedSensorBombs)
        {
            // Queries the player's position anew, unlike the prompt check, and passes over bombs
            // already in a hold or flight.
            if (!TryGetBeacon(placed, out var beacon) || beacon.IsRecovering || !beacon.EvaluatePlayerRecycleOverlapEligibility())
            {
                continue;
            }
            var sqr = (placed.Visual.Transform.Position.XY() - origin).LengthSquared();
            // The small margin keeps the earlier bomb when two are practically the same distance
            // away.
            if (chosen == null || sqr < chosenSqr - 1e-8f)
            {
                chosen = beacon;
                chosenSqr = sqr;
            }
        }
        if (chosen == null)
        {
            return false;
        }
        var root = chosen.SceneObject;
        // A refusal by the chosen beacon is returned as it is; the next nearest bomb isn't tried.
        return chosen.TryBeginRecycle(() => OnSensorBombRecycleCompletedFromBeacon(root));
    }

    /// <summary>
    /// Reads the key once so that all beacons get the same answer; those not in a hold ignore the
    /// call.
    /// </summary>
    public void AdvanceRecoveringSensorBombsRecycling(float deltaTime)
    {
        var held = _owner.IsInteractHeld();
        foreach (var placed in _placedSensorBombs)
        {
            if (TryGetBeacon(placed, out var beacon))
            {
                beacon.AdvanceRecycle(deltaTime, held);
            }
        }
    }

    public void InterruptRecoveringSensorBombsRecycling()
    {
        foreach (var placed in _placedSensorBombs)
        {
            if (TryGetBeacon(placed, out var beacon))
            {
                beacon.InterruptRecycle();
            }
        }
    }

    /// <summary>A collected bomb returns to the player, except a level pickup whose id already granted since the last fresh load.</summary>
    public void OnSensorBombRecycleCompletedFromBeacon(SceneObject? beaconRoot)
    {
        if (beaconRoot is null)
        {
            return;
        }
        // The entry goes first, whether or not a bomb is granted below, because the beacon
        // destroys its object right after this call.
        for (var i = _placedSensorBombs.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_placedSensorBombs[i].Visual, beaconRoot))
            {
                _placedSensorBombs.RemoveAt(i);
                break;
            }
        }
        var pickup = beaconRoot.GetComponent<SensorBombScenePickup>();
        var id = pickup?.CheckpointPickupStableId ?? "";
        // A bomb without a pickup component, or with an empty id, is granted without asking the
        // session. For the rest the id is consumed here, before the tutorial phase is looked at.
        var granted = pickup == null || id.Length == 0 || CheckpointSession.TryConsumeSensorBombScenePickupInventoryGrant(id);
        // During the collect tutorial a used id still pays out, so that step can be completed
        // again.
        if (!granted && PlayerTutorialGate.CurrentPhase != PlayerTutorialGate.Phase.CollectSensorBomb)
        {
            return;
        }
        // At the cap the count stays put, yet the inventory broadcast and the event still go out.
        _owner.sensorBombCount = Math.Clamp(_owner.sensorBombCount + 1, 0, SensorBombInventoryHardCap);
        _owner.BroadcastInventory(PlayerItemId.SensorBomb);
        GameEventBus<GameEvent>.Dispatch(GameEvent.SensorBombCollected);
    }

    /// <summary>
    /// Entries can outlive their objects, so the object is checked before its component is read;
    /// callers skip those that fail.
    /// </summary>
    private static bool TryGetBeacon(PlacedItem placed, [NotNullWhen(true)] out SensorBombBeacon? beacon)
    {
        beacon = placed.Visual.IsAlive() ? placed.Visual.GetComponent<SensorBombBeacon>() : null;
        return beacon != null;
    }
}
