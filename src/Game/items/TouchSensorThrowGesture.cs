/*
 * Runs one touch gesture that throws a sensor bomb, as a small state machine of three flags:
 * active, has left the cancel circle, cancelled. TryBeginMobileSensorThrowGesture opens it, each
 * NotifyMobileSensorThrowDragChanged moves the deploy cursor and updates the flags, and
 * NotifyMobileSensorThrowReleased or CancelMobileSensorThrowGesture closes it. The owner holds the
 * item, ammo and cooldown state and does the deploying; the gesture only decides when to ask for
 * it. Drag, release and cancel calls do nothing unless a begin has succeeded first.
 */
using System.Numerics;
using Zelk48.SampleScene;

/// <summary>
/// The phone's drag-to-throw of a sensor bomb: press near the player, drag out past the cancel circle to arm, release
/// to throw; dragging back inside cancels. The selection goes back to the gun (or what the level gives) afterwards.
/// </summary>
internal sealed class TouchSensorThrowGesture
{
    private readonly PlayerEnemyRayController _owner;
    private readonly DeployCursor _cursor;
    private bool _mobileSensorThrowGestureActive;
    /// <summary>
    /// Stays true once the finger has been outside the circle, so a press that begins inside it is
    /// not taken for a cancel.
    /// </summary>
    private bool _mobileSensorThrowHadLeftCancelThreshold;
    private bool _mobileSensorThrowCanceledByThreshold;
    /// <summary>
    /// Set anew at each successful begin from the caller's value, raised to at least 1.
    /// </summary>
    private float _mobileSensorThrowCancelThresholdPixels = 150f;
    private Vector2 _mobileSensorThrowLastScreenPosition;

    public TouchSensorThrowGesture(PlayerEnemyRayController owner, DeployCursor cursor)
    {
        _owner = owner;
        _cursor = cursor;
    }

    public bool IsActive => _mobileSensorThrowGestureActive;

    public bool IsMobileSensorThrowAiming => _mobileSensorThrowGestureActive && !_mobileSensorThrowCanceledByThreshold;

    /// <summary>
    /// The first check that fails decides the outcome. A running gesture, suspended input, a press
    /// too far from the player and the tutorial gate refuse silently; missing capability, cooldown
    /// and empty ammo are also reported through DispatchItemBlocked. No gesture state changes until
    /// every check has passed.
    /// </summary>
    public bool TryBeginMobileSensorThrowGesture(Vector2 screenPosition, float centerPressRadiusPixels, float cancelThresholdPixels)
    {
        if (_mobileSensorThrowGestureActive || !CanAcceptMobileSensorThrowInput()
            || !_cursor.IsScreenPositionNearPlayer(screenPosition, MathF.Max(centerPressRadiusPixels, 1f)))
        {
            return false;
        }
        if (!_owner.HasLdtkSensorBombCapability)
        {
            _owner.DispatchItemBlocked(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.Empty);
            return false;
        }
        if (PlayerTutorialGate.IsTutorialBlockingPrimaryUse(PlayerItemId.SensorBomb))
        {
            return false;
        }
        if (_owner.IsPrimaryUseCoolingDown(PlayerItemId.SensorBomb, _owner.GetPrimaryCooldown(PlayerItemId.SensorBomb)))
        {
            _owner.DispatchItemBlocked(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.Cooldown);
            return false;
        }
        if (_owner.sensorBombCount <= 0)
        {
            _owner.DispatchItemBlocked(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.NoAmmo);
            return false;
        }
        _mobileSensorThrowGestureActive = true;
        _mobileSensorThrowHadLeftCancelThreshold = false;
        _mobileSensorThrowCanceledByThreshold = false;
        _mobileSensorThrowCancelThresholdPixels = MathF.Max(cancelThresholdPixels, 1f);
        SelectSensorBombForMobileThrowGesture();
        SetMobileSensorThrowDeployCursorFromScreen(screenPosition);
        return true;
    }

    /// <summary>Follows the finger: leaving the cancel circle arms the throw, coming back inside cancels it.</summary>
    public bool NotifyMobileSensorThrowDragChanged(Vector2 screenPosition)
    {
        if (!_mobileSensorThrowGestureActive)
        {
            return false;
        }
        // The cursor follows even while the throw is cancelled, so it is already in place if the
        // finger goes out again.
        SetMobileSensorThrowDeployCursorFromScreen(screenPosition);
        // With a threshold of 150 and touches 40, 180, 100 and 200 pixels from the player: 40
        // changes nothing, 180 arms, 100 cancels and restores the selection, 200 arms again and
        // reselects the bomb.
        if (!_cursor.IsScreenPositionNearPlayer(screenPosition, _mobileSensorThrowCancelThresholdPixels))
        {
            _mobileSensorThrowHadLeftCancelThreshold = true;
            if (_mobileSensorThrowCanceledByThreshold)
            {
                _mobileSensorThrowCanceledByThreshold = false;
                SelectSensorBombForMobileThrowGesture();
            }
        }
        else if (_mobileSensorThrowHadLeftCancelThreshold && !_mobileSensorThrowCanceledByThreshold)
        {
            _mobileSensorThrowCanceledByThreshold = true;
            RestoreGunUiAfterMobileSensorThrowGesture();
        }
        return IsMobileSensorThrowAiming;
    }

    public void NotifyMobileSensorThrowReleased(Vector2 screenPosition)
    {
        if (!_mobileSensorThrowGestureActive)
        {
            return;
        }
        // The release point goes through the drag logic first, so a finger lifted inside the
        // circle after leaving it cancels even if no drag call reported that position.
        NotifyMobileSensorThrowDragChanged(screenPosition);
        // A tap that never left the circle throws nothing. The input and tutorial gates are asked
        // again because either may have changed since the press.
        if (_mobileSensorThrowHadLeftCancelThreshold && !_mobileSensorThrowCanceledByThreshold && CanAcceptMobileSensorThrowInput()
            && !PlayerTutorialGate.IsTutorialBlockingPrimaryUse(PlayerItemId.SensorBomb))
        {
            SelectSensorBombForMobileThrowGesture();
            _owner.TryDeployThrowable(PlayerItemId.SensorBomb);
        }
        // Cleared before the selection is restored, so code that reads IsActive during
        // BroadcastSelected sees the gesture as over.
        ClearMobileSensorThrowGestureState();
        RestoreGunUiAfterMobileSensorThrowGesture();
    }

    public void CancelMobileSensorThrowGesture()
    {
        if (!_mobileSensorThrowGestureActive)
        {
            return;
        }
        ClearMobileSensorThrowGestureState();
        RestoreGunUiAfterMobileSensorThrowGesture();
    }

    /// <summary>Back to the gun when the level gave one, else the sensor bomb, else nothing.</summary>
    public void RestoreGunUiAfterMobileSensorThrowGesture()
    {
        // Each branch compares the current item first, so nothing is broadcast when the selection
        // is already right.
        if (_owner.HasLdtkGunCapability)
        {
            if (_owner.currentItem != PlayerItemId.InstantSniper)
            {
                _owner.SetCurrentItemFromHotbarSlot(1);
                _owner.BroadcastSelected();
            }
        }
        else if (_owner.HasLdtkSensorBombCapability)
        {
            if (_owner.currentItem != PlayerItemId.SensorBomb)
            {
                _owner.SetCurrentItemFromHotbarSlot(2);
                _owner.BroadcastSelected();
            }
        }
        else if (_owner.currentItem != PlayerItemId.Empty)
        {
            _owner.currentItem = PlayerItemId.Empty;
            _cursor.Forget();
            _owner.BroadcastSelected();
        }
    }

    public bool CanAcceptMobileSensorThrowInput() =>
        _owner.IsRunLive && !DialoguePanelController.IsDialogueOpen
        && !DialoguePanelController.ConsumedAdvanceInputThisFrame && !GameFlow.SuppressMissionRayForConfirmStartThisFrame;

    public void SelectSensorBombForMobileThrowGesture()
    {
        if (_owner.currentItem != PlayerItemId.SensorBomb)
        {
            _owner.SetCurrentItemFromHotbarSlot(2);
            _owner.BroadcastSelected();
        }
    }

    /// <summary>
    /// The threshold and the last position keep their values; the next successful begin overwrites
    /// both.
    /// </summary>
    public void ClearMobileSensorThrowGestureState()
    {
        _mobileSensorThrowGestureActive = false;
        _mobileSensorThrowHadLeftCancelThreshold = false;
        _mobileSensorThrowCanceledByThreshold = false;
    }

    /// <summary>Keeps the cursor under the finger while the player moves beneath it.</summary>
    public void FollowLastTouch() => SetMobileSensorThrowDeployCursorFromScreen(_mobileSensorThrowLastScreenPosition);

    private void SetMobileSensorThrowDeployCursorFromScreen(Vector2 screenPosition)
    {
        // Stored for FollowLastTouch, which places the cursor at the same screen point again
        // without testing the cancel circle.
        _mobileSensorThrowLastScreenPosition = screenPosition;
        _cursor.PlaceAtScreen(screenPosition);
    }
}
