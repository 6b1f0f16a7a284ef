/*
 * Answers the item controller's input questions for the current frame. Each query picks its source
 * anew: a live Gameplay object answers alone, then an enabled action that Bind found, then the
 * mouse or keyboard, and a missing device reads as false. Before Bind, or when the asset has no
 * "Player" map, the actions stay null and the queries fall through to the devices. Release is the
 * counterpart of Bind.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Input;

/// <summary>
/// The item controller's input: the player's gameplay input when there is one, else the "Player" map of the input
/// asset, else the raw mouse and keys (left button, 1 and 2, E).
/// </summary>
internal sealed class PlayerItemInput
{
    /// <summary>
    /// Indexed by slot number itself, hence the extra element; index 0 stays null.
    /// </summary>
    private readonly InputAction?[] _selectItemActions = new InputAction?[PlayerEnemyRayController.MaxItemSlot + 1];
    private InputActionMap? _playerMap;
    private InputAction? _primaryUseAction;
    private InputAction? _interactAction;
    /// <summary>
    /// True only between a Bind that had to enable the map and the matching Release, so a map
    /// enabled elsewhere is left running.
    /// </summary>
    private bool _enabledPlayerMap;

    public PlayerGameplayInput? Gameplay { get; set; }

    /// <summary>Finds the item actions in the asset's "Player" map and enables the map when nobody else has.</summary>
    public void Bind(InputActionAsset? inputActions)
    {
        _playerMap = inputActions?.FindActionMap("Player");
        if (_playerMap == null)
        {
            return;
        }
        // "Attack" is looked up only when the map has no "UsePrimary".
        _primaryUseAction = _playerMap.FindAction("UsePrimary") ?? _playerMap.FindAction("Attack");
        _interactAction = _playerMap.FindAction("Interact");
        for (var slot = 1; slot <= PlayerEnemyRayController.MaxItemSlot; slot++)
        {
            _selectItemActions[slot] = _playerMap.FindAction("SelectItem" + slot);
        }
        if (!_playerMap.Enabled)
        {
            _playerMap.Enable();
            _enabledPlayerMap = true;
        }
    }

    /// <summary>Disables the map again only when this input enabled it.</summary>
    public void Release()
    {
        if (_enabledPlayerMap)
        {
            _playerMap?.Disable();
            _enabledPlayerMap = false;
        }
    }

    /// <summary>
    /// The ?? false belongs to the mouse branch alone: it covers a missing mouse, while the other
    /// two branches return their own result.
    /// </summary>
    public bool WasPrimaryPressedThisFrame() =>
        Gameplay.IsAlive()
            ? Gameplay.WasPrimaryUsePressedThisFrame()
            : _primaryUseAction is { Enabled: true } ? _primaryUseAction.WasPressedThisFrame() : Mouse.Current?.LeftButton.WasPressedThisFrame ?? false;

    public bool WasPrimaryReleasedThisFrame() =>
        Gameplay.IsAlive()
            ? Gameplay.WasPrimaryReleasedThisFrame()
            : _primaryUseAction is { Enabled: true } ? _primaryUseAction.WasReleasedThisFrame() : Mouse.Current?.LeftButton.WasReleasedThisFrame ?? false;

    /// <summary>
    /// Cycling has no action or key to fall back on, so without live gameplay input it is false.
    /// </summary>
    public bool WasCyclePressedThisFrame() => Gameplay.IsAlive() && Gameplay.WasCycleWeaponPressedThisFrame();

    public bool WasSelectSlotPressedThisFrame(int slot)
    {
        if (Gameplay.IsAlive())
        {
            return Gameplay.WasSelectItemPressedThisFrame(slot);
        }
        // Keeps the array index below in range. Live gameplay input has already returned by now
        // and gets the slot unchecked.
        if (slot is < 1 or > PlayerEnemyRayController.MaxSelectableItemSlot)
        {
            return false;
        }
        var action = _selectItemActions[slot];
        if (action is { Enabled: true })
        {
            return action.WasPressedThisFrame();
        }
        // Slot 1 reads Digit1 and any other slot that passed the range check reads Digit2.
        return Keyboard.Current?[slot == 1 ? Key.Digit1 : Key.Digit2].WasPressedThisFrame ?? false;
    }

    public bool WasInteractPressedThisFrame()
    {
        if (Gameplay.IsAlive())
        {
            return Gameplay.WasInteractPressedThisFrame();
        }
        return _interactAction is { Enabled: true }
            ? _interactAction.WasPressedThisFrame()
            : Keyboard.Current?[Key.E].WasPressedThisFrame ?? false;
    }

    /// <summary>
    /// Reports the held state, true on every frame the control is down, unlike the press query
    /// above, which reports the frame of the press.
    /// </summary>
    public bool IsInteractHeld()
    {
        if (Gameplay.IsAlive())
        {
            return Gameplay.IsInteractHeld();
        }
        return _interactAction is { Enabled: true } ? _interactAction.IsPressed() : Keyboard.Current?[Key.E].IsPressed ?? false;
    }
}
