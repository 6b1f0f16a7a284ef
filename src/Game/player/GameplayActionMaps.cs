/*
 * Looks up the gameplay actions and manages the two maps that hold them. Resolve must run first,
 * since Enable and Disable work on the maps it stored and skip a map that is null. Enable and
 * Disable then form a pair, with one flag per map for who switched it on and another for whether
 * the handler is attached. While attached, OnActionTriggered passes the control behind an action,
 * together with the asset, to GameplayInputPromptDeviceTracker.
 */
using Zelka.Engine.Input;

/// <summary>
/// The gameplay input's actions: the "Player" map's named actions and the "UI" map's Submit, found once in the asset.
/// While enabled, each map that was off is switched on (and back off after), and every action used tells the
/// prompt tracker which device the player is on.
/// </summary>
internal sealed class GameplayActionMaps
{
    /// <summary>
    /// Four entries let slots 1 to 3 index directly. Entry 0 stays null, and a slot outside 0 to 3
    /// throws.
    /// </summary>
    private readonly InputAction?[] _selectItemActions = new InputAction?[4];
    private InputActionAsset? _inputActions;
    private InputActionMap? _playerMap;
    private InputActionMap? _uiMap;
    /// <summary>
    /// True only when Enable found the map off. Disable relies on it to leave running a map that
    /// other code had already switched on.
    /// </summary>
    private bool _mapEnabledBySelf;

    // The engine has no UI input module to switch the "UI" map on, so the gameplay input does it for Submit.
    private bool _uiMapEnabledBySelf;
    /// <summary>
    /// Stops a repeated Enable from adding the handler twice, which would report each action twice.
    /// </summary>
    private bool _playerActionTrackingSubscribed;
    private bool _uiActionTrackingSubscribed;

    public InputAction? Move { get; private set; }

    public InputAction? Look { get; private set; }

    public InputAction? UsePrimary { get; private set; }

    public InputAction? Interact { get; private set; }

    public InputAction? AimFocus { get; private set; }

    public InputAction? Reload { get; private set; }

    public InputAction? ConfirmStart { get; private set; }

    public InputAction? CycleWeapon { get; private set; }

    public InputAction? Dodge { get; private set; }

    public InputAction? Exit { get; private set; }

    public InputAction? UiSubmit { get; private set; }

    /// <summary>Slots 1 to 3.</summary>
    public InputAction? SelectItem(int slot) => _selectItemActions[slot];

    /// <summary>
    /// Call it while disabled: Disable detaches from the maps held at that moment, so replacing
    /// them while subscribed would leave the handler on the old ones. A null asset skips the
    /// lookups and leaves the action properties as they were.
    /// </summary>
    public void Resolve(InputActionAsset? inputActions)
    {
        _inputActions = inputActions;
        if (inputActions == null)
        {
            return;
        }
        _playerMap = inputActions.FindActionMap("Player");
        if (_playerMap != null)
        {
            Move = _playerMap.FindAction("Move");
            Look = _playerMap.FindAction("Look");
            // "Attack" serves as the primary action only in assets that have no "UsePrimary".
            UsePrimary = _playerMap.FindAction("UsePrimary") ?? _playerMap.FindAction("Attack");
            Interact = _playerMap.FindAction("Interact");
            AimFocus = _playerMap.FindAction("AimFocus");
            Reload = _playerMap.FindAction("Reload");
            ConfirmStart = _playerMap.FindAction("ConfirmStart");
            CycleWeapon = _playerMap.FindAction("CycleWeapon");
            Dodge = _playerMap.FindAction("Dodge");
            Exit = _playerMap.FindAction("Exit");
            for (var slot = 1; slot <= 3; slot++)
            {
                _selectItemActions[slot] = _playerMap.FindAction("SelectItem" + slot);
            }
        }
        UiSubmit = inputActions.FindActionMap("UI")?.FindAction("Submit");
        // Taken from the action, so an asset whose "UI" map lacks Submit leaves this null and
        // Enable does not touch that map.
        _uiMap = UiSubmit?.ActionMap;
    }

    public void Enable()
    {
        if (_playerMap != null && !_playerMap.Enabled)
        {
            _playerMap.Enable();
            _mapEnabledBySelf = true;
        }
        if (_playerMap != null && !_playerActionTrackingSubscribed)
        {
            _playerMap.ActionTriggered += OnActionTriggered;
            _playerActionTrackingSubscribed = true;
        }
        if (_uiMap != null && !_uiMap.Enabled)
        {
            _uiMap.Enable();
            _uiMapEnabledBySelf = true;
        }
        if (_uiMap != null && !_uiActionTrackingSubscribed)
        {
            _uiMap.ActionTriggered += OnActionTriggered;
            _uiActionTrackingSubscribed = true;
        }
    }

    public void Disable()
    {
        if (_playerActionTrackingSubscribed && _playerMap != null)
        {
            _playerMap.ActionTriggered -= OnActionTriggered;
        }
        _playerActionTrackingSubscribed = false;
        if (_uiActionTrackingSubscribed && _uiMap != null)
        {
            _uiMap.ActionTriggered -= OnActionTriggered;
        }
        _uiActionTrackingSubscribed = false;
        // Enabled is checked again because other code may have switched the map off since. The
        // flag is cleared either way, so the next Enable decides ownership afresh.
        if (_mapEnabledBySelf && _playerMap != null && _playerMap.Enabled)
        {
            _playerMap.Disable();
        }
        _mapEnabledBySelf = false;
        if (_uiMapEnabledBySelf && _uiMap != null && _uiMap.Enabled)
        {
            _uiMap.Disable();
        }
        _uiMapEnabledBySelf = false;
    }

    private void OnActionTriggered(InputActionContext context)
    {
        // Other phases are ignored, so letting go of a control on one device does not count as
        // using it.
        if (context.Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            GameplayInputPromptDeviceTracker.NotifyControlUsed(context.Control, _inputActions);
        }
    }
}
