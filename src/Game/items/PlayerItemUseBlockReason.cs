namespace Zelk48.SampleScene;

/// <summary>Why an item use was refused; travels with the item on PlayerItemUseBlocked.</summary>
public enum PlayerItemUseBlockReason
{
    Cooldown = 0,
    NoAmmo = 1,
    Empty = 2,
    InvalidTarget = 3,
}
