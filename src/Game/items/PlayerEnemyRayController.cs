using Zelka.Engine.Core;

/// <summary>The player's item and weapon controller.</summary>
public sealed class PlayerEnemyRayController : Behaviour
{
    /// <summary>Whether the level gave the sensor bomb.</summary>
    public bool LdtkHasSensorBomb { get; private set; } = true;

    public void ApplyLdtkPlayerLoadout(bool hasGun, bool hasSensorBomb) => LdtkHasSensorBomb = hasSensorBomb;

    public void RefillSensorBombForCheckpointReload()
    {
    }

    public void RefillSensorBombForCheckpointCheat()
    {
    }
}
