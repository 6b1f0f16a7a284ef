using Zelk48.SampleScene;
using static PlayerEnemyRayController;

/// <summary>
/// The hotbar and the loadout: which items the level gives (gun, sensor bomb) and which slot is selected, through the
/// slot keys, the cycle button, the level's loadout and its tutorial unlocks.
/// </summary>
internal sealed class ItemHotbar
{
    private readonly PlayerEnemyRayController _owner;
    private readonly SniperGun _gun;
    private readonly DeployCursor _cursor;
    private readonly PlayerItemInput _input;
    private bool _ldtkHasGun = true;
    private bool _ldtkHasSensorBomb = true;

    public ItemHotbar(PlayerEnemyRayController owner, SniperGun gun, DeployCursor cursor, PlayerItemInput input)
    {
        _owner = owner;
        _gun = gun;
        _cursor = cursor;
        _input = input;
    }

    public bool HasGun => _ldtkHasGun;

    public bool HasSensorBomb => _ldtkHasSensorBomb;

    /// <summary>The sensor-bomb tutorial gives the bomb whatever the level said.</summary>
    public void UnlockSensorBomb() => _ldtkHasSensorBomb = true;

    public void ApplyLdtkPlayerLoadout(bool hasGun, bool hasSensorBomb)
    {
        _ldtkHasGun = hasGun;
        _ldtkHasSensorBomb = hasSensorBomb;
        if (!hasSensorBomb)
        {
            _owner.sensorBombCount = 0;
            _owner.BroadcastInventory(PlayerItemId.SensorBomb);
        }
        if ((!hasGun && _owner.currentItem == PlayerItemId.InstantSniper) || (!hasSensorBomb && _owner.currentItem == PlayerItemId.SensorBomb))
        {
            PickFirstOwnedSlot();
        }
        if (hasGun)
        {
            if (_owner.currentItem == PlayerItemId.Empty)
            {
                SetCurrentItemFromHotbarSlot(1);
            }
        }
        else if (_owner.currentItem == PlayerItemId.InstantSniper)
        {
            PickFirstOwnedSlot();
        }
        _owner.BroadcastSelected();
    }

    /// <summary>Selects a hotbar slot the loadout allows and announces it, even when it was already selected.</summary>
    public void SelectItem(int slot)
    {
        if ((slot == 1 && !_ldtkHasGun) || (slot == 2 && !_ldtkHasSensorBomb))
        {
            return;
        }
        SetCurrentItemFromHotbarSlot(slot);
        _owner.BroadcastSelected();
    }

    /// <summary>Sets the item of a hotbar slot without announcing it; every caller raises the selection itself.</summary>
    public void SetCurrentItemFromHotbarSlot(int slot)
    {
        if (slot == 3)
        {
            _owner.currentItem = PlayerItemId.Sniper;
            _cursor.Forget();
            return;
        }
        var previous = _owner.currentItem;
        _owner.currentItem = GetHotbarItem(slot);
        if (_gun.IsCharging && previous == PlayerItemId.Sniper)
        {
            _gun.CancelSniperChargeIfActive();
        }
        if (IsThrowableDeployItem(_owner.currentItem))
        {
            _cursor.InitializeDeployCursorWorldPosition(true);
        }
        else
        {
            _cursor.Forget();
        }
    }

    private void PickFirstOwnedSlot()
    {
        if (_ldtkHasGun)
        {
            SetCurrentItemFromHotbarSlot(1);
        }
        else if (_ldtkHasSensorBomb)
        {
            SetCurrentItemFromHotbarSlot(2);
        }
        else
        {
            _gun.CancelSniperChargeIfActive();
            _owner.currentItem = PlayerItemId.Empty;
        }
    }

    /// <summary>A full carry of sensor bombs, when the level gives them.</summary>
    public void RefillSensorBomb()
    {
        if (!_ldtkHasSensorBomb)
        {
            return;
        }
        _owner.sensorBombCount = SensorBombInventoryHardCap;
        _owner.BroadcastInventory(PlayerItemId.SensorBomb);
    }

    /// <summary>The cycle button, else the slot keys the loadout allows.</summary>
    public void HandleItemSelectionInput()
    {
        if (_input.WasCyclePressedThisFrame())
        {
            CycleItem();
            return;
        }
        if (_ldtkHasGun && _input.WasSelectSlotPressedThisFrame(1))
        {
            SelectItem(1);
        }
        else if (_ldtkHasSensorBomb && _input.WasSelectSlotPressedThisFrame(2))
        {
            SelectItem(2);
        }
    }

    private void CycleItem()
    {
        if (_ldtkHasGun && _ldtkHasSensorBomb)
        {
            SelectItem(_owner.currentItem == PlayerItemId.SensorBomb ? 1 : 2);
        }
        else if (_ldtkHasGun)
        {
            SelectItem(1);
        }
        else if (_ldtkHasSensorBomb)
        {
            SelectItem(2);
        }
    }
}
