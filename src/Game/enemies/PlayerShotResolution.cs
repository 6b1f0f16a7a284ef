namespace Zelk48.SampleScene;

/// <summary>An enemy's answer to a player shot; the gun's hit walk stops on Blocked and DamagedStopping.</summary>
public enum PlayerShotResolution
{
    Ignored = 0,
    Blocked = 1,
    DamagedStopping = 2,
    DamagedPassthrough = 3,
}
