namespace Zelk48.SampleScene;

/// <summary>SniperRifle fires the enemy's own hitscan shot; Pistol and Uzi fire bursts of line bullets.</summary>
public enum EnemyWeaponType
{
    Pistol = 0,
    SniperRifle = 1,
    Uzi = 2,
}
