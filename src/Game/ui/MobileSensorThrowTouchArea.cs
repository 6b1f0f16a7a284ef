/*
 * Passes one finger's press, moves and release to the player's ray controller, which decides
 * whether a throw gesture starts. The pointer is held only after the controller accepts the press,
 * and later events must carry the same id. A release lets the controller finish the gesture, while
 * disabling the area cancels it; both then go through EndTracking, which frees the pointer and
 * tells the listeners.
 */
using Zelka.Engine.Core;
using Zelka.Engine.UI;

/// <summary>
/// The transparent surface behind the touch controls: a finger that comes down near the player starts the item
/// controller's drag-to-throw gesture for the sensor bomb, and the area forwards its moves and its release.
/// </summary>
public sealed class MobileSensorThrowTouchArea : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int NoPointer = int.MinValue;

    public PlayerEnemyRayController? sensorBombRay;
    public float pressRadiusPixels = 240f;
    public float cancelThresholdPixels = 150f;

    private int _activePointerId = NoPointer;

    /// <summary>Raised with whether the gesture is active and not cancelled by the circle around the player.</summary>
    public event Action<bool>? SensorAimingStateChanged;

    public event Action? GestureEnded;

    public void Configure(PlayerEnemyRayController? ray, float centerPressRadiusPixels, float centerCancelThresholdPixels)
    {
        sensorBombRay = ray;
        // Both radii are kept at 1 pixel or more, so zero or negative settings still leave a small
        // circle.
        pressRadiusPixels = MathF.Max(1f, centerPressRadiusPixels);
        cancelThresholdPixels = MathF.Max(1f, centerCancelThresholdPixels);
        var surface = GetComponent<Image>();
        if (surface != null)
        {
            // The event system must be able to hit the image for presses to arrive here.
            surface.RaycastTarget = true;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData == null || _activePointerId != NoPointer)
        {
            return;
        }
        var ray = ResolveRay();
        // A refused press is not remembered, so another finger can still start the gesture.
        if (!ray.IsAlive() || !ray.TryBeginMobileSensorThrowGesture(eventData.Position, pressRadiusPixels, cancelThresholdPixels))
        {
            return;
        }
        _activePointerId = eventData.PointerId;
        SensorAimingStateChanged?.Invoke(ray.IsMobileSensorThrowAiming);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData == null || eventData.PointerId != _activePointerId)
        {
            return;
        }
        var ray = ResolveRay();
        ray?.NotifyMobileSensorThrowDragChanged(eventData.Position);
        // Raised on each accepted drag, even when the value is unchanged; without a controller it
        // reports false, yet the finger stays held until its release.
        SensorAimingStateChanged?.Invoke(ray.IsAlive() && ray.IsMobileSensorThrowAiming);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_activePointerId == NoPointer || (eventData != null && eventData.PointerId != _activePointerId))
        {
            return;
        }
        // A null event still ends the gesture, with the default position passed on.
        ResolveRay()?.NotifyMobileSensorThrowReleased(eventData?.Position ?? default);
        EndTracking();
    }

    protected override void OnDisable()
    {
        if (_activePointerId == NoPointer)
        {
            return;
        }
        ResolveRay()?.CancelMobileSensorThrowGesture();
        EndTracking();
    }

    private PlayerEnemyRayController? ResolveRay()
    {
        if (!sensorBombRay.IsAlive())
        {
            sensorBombRay = SceneObject.FindFirst<PlayerEnemyRayController>();
        }
        // Returns a plain null for a controller that is no longer alive, which lets callers rely
        // on the ?. operator.
        return sensorBombRay.IsAlive() ? sensorBombRay : null;
    }

    private void EndTracking()
    {
        // The pointer is freed before the events, so a handler already finds the area ready for a
        // new press.
        _activePointerId = NoPointer;
        SensorAimingStateChanged?.Invoke(false);
        GestureEnded?.Invoke();
    }
}
