/// <summary>The axis the sensor bomb's ring spins about.</summary>
public enum SensorBombRingSpinAxisMode
{
    CameraForwardFallbackWorldZ = 0,
    WorldZ = 1,
    Local = 2,
}
