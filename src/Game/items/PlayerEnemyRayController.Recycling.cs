/*
 * Passes sensor-bomb collection calls to _recycling, which holds the same placed-bomb list as the
 * launcher and the detonation. In a live frame Update first lets an interact press try to recycle,
 * then advances by the frame's time; dialogue, a run that is not live and disabling the controller
 * interrupt it.
 */
using Zelka.Engine.Core;

// The sensor-bomb collection's face on the item controller; the collection itself is SensorBombRecycling.
public sealed partial class PlayerEnemyRayController
{
    public bool CanPickUpPlacedSensorBombFromWorld => _recycling.CanPickUpPlacedSensorBombFromWorld;

    public void RegisterSceneSensorBombBeacon(SceneObject? root) => _recycling.RegisterSceneSensorBombBeacon(root);

    public bool EvaluateSensorBombRecycleUiPromptEligible() => _recycling.EvaluateSensorBombRecycleUiPromptEligible();

    public bool TryRecycleClosestSensorBombInPlayerRangeWithinPlacedList() =>
        _recycling.TryRecycleClosestSensorBombInPlayerRangeWithinPlacedList();

    public void AdvanceRecoveringSensorBombsRecycling(float deltaTime) => _recycling.AdvanceRecoveringSensorBombsRecycling(deltaTime);

    public void InterruptRecoveringSensorBombsRecycling() => _recycling.InterruptRecoveringSensorBombsRecycling();

    public void OnSensorBombRecycleCompletedFromBeacon(SceneObject? beaconRoot) => _recycling.OnSensorBombRecycleCompletedFromBeacon(beaconRoot);
}
