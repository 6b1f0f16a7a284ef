using Zelk48.SampleScene;

/// <summary>
/// The one tutorial phase of the sensor-bomb lesson. It outlives scene loads as part of the current run
/// (<see cref="RunSession.Current"/>); the run screens end it at every run start and the full progress reset clears it.
/// </summary>
public static class PlayerTutorialGate
{
    public enum Phase
    {
        None = 0,
        CollectSensorBomb = 1,
        UseSensorBomb = 2,
    }

    public static Phase CurrentPhase
    {
        get => RunSession.Current.TutorialPhase;
        private set => RunSession.Current.TutorialPhase = value;
    }

    public static bool IsMovementBlocked => CurrentPhase is Phase.CollectSensorBomb or Phase.UseSensorBomb;

    public static bool IsSniperAimLineBlocked => CurrentPhase is Phase.CollectSensorBomb or Phase.UseSensorBomb;

    public static bool IsThrowablePreviewBlocked => CurrentPhase == Phase.CollectSensorBomb;

    public static void Reset() => CurrentPhase = Phase.None;

    public static void BeginCollectSensorBombTutorial() => CurrentPhase = Phase.CollectSensorBomb;

    public static void EndCollectSensorBombTutorial()
    {
        if (CurrentPhase == Phase.CollectSensorBomb)
        {
            CurrentPhase = Phase.None;
        }
    }

    public static void BeginUseSensorBombTutorial() => CurrentPhase = Phase.UseSensorBomb;

    public static void EndUseSensorBombTutorial()
    {
        if (CurrentPhase == Phase.UseSensorBomb)
        {
            CurrentPhase = Phase.None;
        }
    }

    public static bool IsTutorialBlockingPrimaryUse(PlayerItemId currentItem) =>
        CurrentPhase == Phase.CollectSensorBomb
        || (CurrentPhase == Phase.UseSensorBomb && currentItem != PlayerItemId.SensorBomb);
}
