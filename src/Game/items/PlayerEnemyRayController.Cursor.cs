/*
 * Forwards aiming and placement calls to the deploy cursor and finger gestures to the touch throw,
 * and decides frame by frame which of the two moves the cursor. Both work on one DeployCursor
 * object, since the constructor hands _cursor to the gesture as well. Update calls
 * TickDeployCursorWorldPosition before it reads the primary press, so a use in that frame comes
 * after the move. The other methods and properties keep no state and add no checks of their own.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Physics;

// The deploy cursor's and the touch throw's face on the item controller; they are DeployCursor and TouchSensorThrowGesture.
public sealed partial class PlayerEnemyRayController
{
    public const int SensorBombRayIntersectionCapacity = 64;

    /// <summary>
    /// TickDeployCursorWorldPosition asks the gesture's IsActive and not this flag, so don't swap
    /// one for the other.
    /// </summary>
    public bool IsMobileSensorThrowAiming => _touchThrow.IsMobileSensorThrowAiming;

    internal bool IsDeployCursorPlaced => _cursor.IsPlaced;

    internal Vector3 DeployCursorWorld => _cursor.World;

    /// <summary>Where a throwable would land now: the cursor while it leads, else the mouse's point on the player's plane.</summary>
    public bool TryGetThrowableAimWorldPosition(out Vector3 worldPosition) => _cursor.TryGetThrowableAimWorldPosition(out worldPosition);

    public bool TryGetPointerWorldPosition(out Vector3 worldPosition) => _cursor.TryGetPointerWorldPosition(out worldPosition);

    public bool TryFindThrowablePlacement(PlayerItemId itemId, out ThrowablePlacement placement) =>
        _cursor.TryFindThrowablePlacement(itemId, out placement);

    public bool IsSensorBombDeployPositionBlockedByObstacle(Vector3 worldPosition) =>
        _cursor.IsSensorBombDeployPositionBlockedByObstacle(worldPosition);

    /// <summary>
    /// The nullable blocker is not tied to the result by an attribute, so callers check it for null
    /// before use.
    /// </summary>
    public bool TrySensorBombDeployRayHitsBlockingObstacle(Vector3 worldPosition, out Collider2D? blocker, out int blockerLayer) =>
        _cursor.TrySensorBombDeployRayHitsBlockingObstacle(worldPosition, out blocker, out blockerLayer);

    public bool TryGetMouseDeployWorldPosition(out Vector3 worldPosition) => _cursor.TryGetMouseDeployWorldPosition(out worldPosition);

    public bool TryGetDeployWorldPositionFromScreen(Vector2 screenPosition, out Vector3 worldPosition) =>
        _cursor.TryGetDeployWorldPositionFromScreen(screenPosition, out worldPosition);

    public bool TryGetPlayerScreenPosition(out Vector2 screenPosition) => _cursor.TryGetPlayerScreenPosition(out screenPosition);

    public bool IsScreenPositionNearPlayer(Vector2 screenPosition, float radiusPixels) =>
        _cursor.IsScreenPositionNearPlayer(screenPosition, radiusPixels);

    public void InitializeDeployCursorWorldPosition(bool force) => _cursor.InitializeDeployCursorWorldPosition(force);

    public void ClampDeployCursorToPlayerRadius() => _cursor.ClampDeployCursorToPlayerRadius();

    public void SyncDeployCursorWithPlayerMotion() => _cursor.SyncDeployCursorWithPlayerMotion();

    public bool TryBeginMobileSensorThrowGesture(Vector2 screenPosition, float centerPressRadiusPixels, float cancelThresholdPixels) =>
        _touchThrow.TryBeginMobileSensorThrowGesture(screenPosition, centerPressRadiusPixels, cancelThresholdPixels);

    public bool NotifyMobileSensorThrowDragChanged(Vector2 screenPosition) => _touchThrow.NotifyMobileSensorThrowDragChanged(screenPosition);

    public void NotifyMobileSensorThrowReleased(Vector2 screenPosition) => _touchThrow.NotifyMobileSensorThrowReleased(screenPosition);

    /// <summary>
    /// The game-over and dialogue handlers call this without asking whether a gesture is running,
    /// so it must stay harmless when there is none.
    /// </summary>
    public void CancelMobileSensorThrowGesture() => _touchThrow.CancelMobileSensorThrowGesture();

    public void RestoreGunUiAfterMobileSensorThrowGesture() => _touchThrow.RestoreGunUiAfterMobileSensorThrowGesture();

    public bool CanAcceptMobileSensorThrowInput() => _touchThrow.CanAcceptMobileSensorThrowInput();

    public void SelectSensorBombForMobileThrowGesture() => _touchThrow.SelectSensorBombForMobileThrowGesture();

    public void ClearMobileSensorThrowGestureState() => _touchThrow.ClearMobileSensorThrowGestureState();

    private void TickDeployCursorWorldPosition()
    {
        // Outside a live run, with a gun in hand or during the item's cooldown, the cursor is not
        // moved. A bomb stamped at 10 s with the default cooldown of 1.2 s keeps it still at 11 s
        // and frees it by 11.5 s.
        if (!IsDeployCursorModeActive)
        {
            return;
        }
        // A running gesture takes the place of the cursor's own movement; without the return, one
        // frame would apply both to the same cursor.
        if (_touchThrow.IsActive)
        {
            _touchThrow.FollowLastTouch();
            return;
        }
        _cursor.TickDeployCursorWorldPosition();
    }
}
