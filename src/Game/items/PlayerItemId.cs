namespace Zelk48.SampleScene;

/// <summary>Items of the hotbar; the throwables are Mine, DoorbellA and SensorBomb.</summary>
public enum PlayerItemId
{
    Empty = 0,
    Sniper = 1,
    Mine = 2,
    DoorbellA = 3,
    Slot4 = 4,
    DoorbellB = 5,
    SensorBomb = 6,
    InstantSniper = 7,
}
