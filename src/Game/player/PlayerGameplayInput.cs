/*
 * Merges action asset, keyboard, mouse, touch and pad into one set of polled answers, mostly by
 * trying the sources in turn and returning true at the first hit. Awake registers the component
 * and resolves the actions, and OnEnable and OnDisable switch them on and off. LateUpdate stamps
 * the time of mouse movement, which PreferMouseForAim later compares with the priority window.
 * ReadMove and ReadLook choose one source for a vector and return it with a length of at most 1.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;

/// <summary>
/// Every gameplay control is read here: the named action of the asset first, when found and enabled, then fixed
/// keys, mouse, touch and pad buttons. One per scene, on the player; clients poll it through <see cref="Instance"/>.
/// The actions and their maps are GameplayActionMaps'; whether the mouse owns the aim is MouseAimPriority's.
/// </summary>
public sealed class PlayerGameplayInput : Behaviour
{
    public const float DefaultMouseAimPrioritySeconds = 0.2f;
    public const float DefaultMouseAimDeltaThresholdSq = 0.01f;

    /// <summary>
    /// Together these bound the spring-back reading that ReadLook drops: (0.05, 0.99) counts as one
    /// and becomes zero, while (0.2, 0.97) passes.
    /// </summary>
    private const float LookSnapMaxAbsX = 0.12f;
    private const float LookSnapMinY = 0.98f;

    private static PlayerGameplayInput? _instance;

    public InputActionAsset? inputActions;
    public float stickDeadzoneMin = 0.15f;
    public float stickDeadzoneMax = 0.95f;
    public float mouseAimPrioritySeconds = DefaultMouseAimPrioritySeconds;

    private readonly GameplayActionMaps _actions = new();
    private readonly MouseAimPriority _mouseAim = new();
    /// <summary>
    /// Set in Awake and not cleared afterwards. It tells a component whose actions have been
    /// resolved from one found on an inactive player that has not woken yet.
    /// </summary>
    private bool _awoken;

    /// <summary>
    /// The registered input of the scene. With none registered, the input beside the first player is taken, but
    /// only once it has woken; a destroyed or never-woken component never answers.
    /// </summary>
    public static PlayerGameplayInput? Instance
    {
        get
        {
            if (IsUsable(_instance))
            {
                return _instance;
            }
            // Drops a destroyed or unwoken reference before searching. A failed search is not
            // remembered, so the scene is searched again on the next call until a usable input
            // turns up.
            _instance = null;
            var player = SceneObject.FindFirst<Player>(includeInactive: true);
            var input = player.IsAlive() ? player.GetComponent<PlayerGameplayInput>() : null;
            if (IsUsable(input))
            {
                _instance = input;
            }
            return _instance;
        }
    }

    /// <summary>Answers the run flow's headless tests set directly; with none set, only real input answers.</summary>
    internal static ScriptedControls? Scripted { get; set; }

    public InputActionAsset? InputActions => inputActions;

    /// <summary>True while the mouse owns the aim: it moved this frame or within the last priority window.</summary>
    public bool PreferMouseForAim
    {
        get
        {
            // A deflected on-screen stick outranks the mouse, even one that moved this frame. The
            // limit is a squared length, so 1e-4 stands for a deflection of 0.01.
            if (MobileControlsOverlay.IsVirtualOnScreenInputPreferred
                && GamepadSemanticControls.TryReadVirtualOnScreenRightStick(out var stick)
                && stick.LengthSquared() > 1e-4f)
            {
                return false;
            }
            if (Mouse.Current == null)
            {
                return false;
            }
            if (HasMouseAimActivityThisFrame())
            {
                return true;
            }
            // Unscaled time keeps the window the same length when the game is slowed or paused.
            // With 0.2 seconds, a movement recorded at 10.0 holds the aim until about 10.2.
            return _mouseAim.IsWithinPriority(Time.UnscaledTime, mouseAimPrioritySeconds);
        }
    }

    public bool IsGamepadLookActive => !PreferMouseForAim && ReadLook().LengthSquared() > 1e-4f;

    /// <summary>
    /// Leaves out the keyboard and the move action, so walking with WASD does not count as using
    /// the pad.
    /// </summary>
    public bool IsGamepadMoveActive => ReadGamepadMoveOnly().LengthSquared() > 1e-4f;

    /// <summary>The UI map's submit, else a pad's south button.</summary>
    public bool WasUiSubmitPressedThisFrame() =>
        IsPressedThisFrame(_actions.UiSubmit) || WasJoystickConfirmPressedThisFrame();

    public static bool WasAnyDirectPointerPressedThisFrame() =>
        (Scripted?.PointerPressed ?? false)
        || (Mouse.Current?.LeftButton.WasPressedThisFrame ?? false)
        || (Touchscreen.Current?.PrimaryTouch.Press.WasPressedThisFrame ?? false);

    public static bool WasJoystickConfirmPressedThisFrame() => ReportIfPressed(GamepadSemanticControls.WasButtonSouthPressedThisFrame());

    public static bool WasJoystickCancelPressedThisFrame() => ReportIfPressed(GamepadSemanticControls.WasButtonEastPressedThisFrame());

    /// <summary>The player's own exit action; there is no key fallback.</summary>
    public static bool IsAnyExitHeld() => (Scripted?.ExitHeld ?? false) || (Instance?.IsExitHeld() ?? false);

    public static bool WasAnyExitPressedThisFrame() => Instance?.WasExitPressedThisFrame() ?? false;

    /// <summary>
    /// Later sources override earlier ones: the on-screen stick or the move action comes first, the
    /// D-pad fills in when that is nearly centred, and a held WASD key beats them all.
    /// </summary>
    public Vector2 ReadMove()
    {
        Vector2 source;
        // Decides whether the deadzone is applied at the end: true for the action's value, false
        // for the on-screen stick and the D-pad.
        bool processed;
        if (MobileControlsOverlay.IsVirtualOnScreenInputPreferred
            && GamepadSemanticControls.TryReadVirtualOnScreenLeftStick(out var virtualStick))
        {
            source = virtualStick;
            processed = false;
        }
        else
        {
            source = IsUsable(_actions.Move) ? _actions.Move.ReadValue<Vector2>() : Vector2.Zero;
            processed = true;
        }

        var keyboardVector = ReadKeyboardMoveVector();
        // Squared again: 0.01 means the source is deflected by no more than 0.1.
        if (source.LengthSquared() <= 0.01f)
        {
            var dpad = GamepadSemanticControls.ReadDpad();
            if (dpad.LengthSquared() > 0.01f)
            {
                source = dpad;
                processed = false;
            }
        }
        var keyboardWon = keyboardVector.LengthSquared() > 0.01f;
        if (keyboardWon)
        {
            source = keyboardVector;
        }
        if (keyboardWon || processed)
        {
            source = ApplyStickDeadzone(source);
        }
        return ClampToUnitLength(source);
    }

    public Vector2 ReadLook()
    {
        Vector2 look;
        bool processed;
        if (MobileControlsOverlay.IsVirtualOnScreenInputPreferred
            && GamepadSemanticControls.TryReadVirtualOnScreenRightStick(out var virtualStick))
        {
            look = virtualStick;
            processed = false;
        }
        else
        {
            // A value driven by a pointer is left out, because mouse movement is not a stick
            // direction; the mouse's claim on the aim goes through PreferMouseForAim instead.
            look = IsUsable(_actions.Look) && !IsPointerControl(_actions.Look.ActiveControl)
                ? _actions.Look.ReadValue<Vector2>()
                : Vector2.Zero;
            if (look.LengthSquared() <= 1e-4f)
            {
                look = GamepadSemanticControls.ReadRightStick(stickDeadzoneMin, stickDeadzoneMax);
            }
            processed = true;
        }

        // A generic joystick's right stick reports straight up for a frame when it springs back.
        if (HasGenericJoystickActive() && look.Y > LookSnapMinY && MathF.Abs(look.X) < LookSnapMaxAbsX)
        {
            look = Vector2.Zero;
        }
        if (processed)
        {
            look = ApplyStickDeadzone(look);
        }
        return ClampToUnitLength(look);
    }

    public Vector2 ReadGamepadMoveOnly()
    {
        var stick = GamepadSemanticControls.ReadLeftStick(stickDeadzoneMin, stickDeadzoneMax);
        return stick.LengthSquared() > 1e-4f ? stick : GamepadSemanticControls.ReadDpad();
    }

    /// <summary>
    /// The touch overlay can suppress direct pointers, which skips both the action and the left
    /// mouse button, but the right trigger is still read. The release and held versions below
    /// follow the same order, so keep the three in step.
    /// </summary>
    public bool WasPrimaryUsePressedThisFrame()
    {
        if (!MobileControlsOverlay.SuppressDirectPointerGameplayInput)
        {
            if (!HasGenericJoystickActive() && IsPressedThisFrame(_actions.UsePrimary))
            {
                return true;
            }
            if (Mouse.Current?.LeftButton.WasPressedThisFrame ?? false)
            {
                return true;
            }
        }
        return GamepadSemanticControls.WasRightTriggerPressedThisFrame();
    }

    public bool WasPrimaryReleasedThisFrame()
    {
        if (!MobileControlsOverlay.SuppressDirectPointerGameplayInput)
        {
            // The usability test comes first because the action may be missing or disabled, and a
            // release is then looked for on the mouse and trigger only.
            if (!HasGenericJoystickActive() && IsUsable(_actions.UsePrimary) && _actions.UsePrimary.WasReleasedThisFrame())
            {
                return true;
            }
            if (Mouse.Current?.LeftButton.WasReleasedThisFrame ?? false)
            {
                return true;
            }
        }
        return GamepadSemanticControls.WasRightTriggerReleasedThisFrame();
    }

    public bool IsPrimaryUsePressed()
    {
        if (!MobileControlsOverlay.SuppressDirectPointerGameplayInput)
        {
            if (!HasGenericJoystickActive() && IsHeld(_actions.UsePrimary))
            {
                return true;
            }
            if (Mouse.Current?.LeftButton.IsPressed ?? false)
            {
                return true;
            }
        }
        return GamepadSemanticControls.IsRightTriggerPressed();
    }

    /// <summary>
    /// The south button also answers WasConfirmStartPressedThisFrame, so one press can be seen by
    /// both; the caller decides which applies.
    /// </summary>
    public bool WasInteractPressedThisFrame() =>
        (!HasGenericJoystickActive() && IsPressedThisFrame(_actions.Interact))
        || WasKeyPressedThisFrame(Key.E)
        || GamepadSemanticControls.WasButtonSouthPressedThisFrame();

    public bool IsInteractHeld() =>
        (!HasGenericJoystickActive() && IsHeld(_actions.Interact))
        || IsKeyHeld(Key.E)
        || GamepadSemanticControls.IsButtonSouthPressed();

    /// <summary>
    /// The two flags only choose which Shift keys count; the action and the left trigger are read
    /// whatever their values.
    /// </summary>
    public bool IsAimFocusHeld(bool useLeftShift, bool useRightShift) =>
        (!HasGenericJoystickActive() && IsHeld(_actions.AimFocus))
        || (useLeftShift && IsKeyHeld(Key.LeftShift))
        || (useRightShift && IsKeyHeld(Key.RightShift))
        || GamepadSemanticControls.IsLeftTriggerPressed();

    public bool WasReloadPressedThisFrame() =>
        (Scripted?.ReloadPressed ?? false)
        || IsPressedThisFrame(_actions.Reload) || GamepadSemanticControls.WasButtonNorthPressedThisFrame();

    /// <summary>
    /// Space is also the dodge key, so in the frame it goes down this and WasDodgePressedThisFrame
    /// both answer true.
    /// </summary>
    public bool WasConfirmStartPressedThisFrame() =>
        (Scripted?.ConfirmPressed ?? false)
        || IsPressedThisFrame(_actions.ConfirmStart)
        || WasKeyPressedThisFrame(Key.Space)
        || GamepadSemanticControls.WasButtonSouthPressedThisFrame();

    public bool WasConfirmStartFromPointerThisFrame() => WasAnyDirectPointerPressedThisFrame();

    public bool WasExitPressedThisFrame() => IsPressedThisFrame(_actions.Exit);

    public bool IsExitHeld() => IsHeld(_actions.Exit);

    /// <summary>
    /// Both shoulder buttons give the same answer, so the caller cannot tell a direction from it.
    /// </summary>
    public bool WasCycleWeaponPressedThisFrame() =>
        (!HasGenericJoystickActive() && IsPressedThisFrame(_actions.CycleWeapon))
        || GamepadSemanticControls.WasRightShoulderPressedThisFrame()
        || GamepadSemanticControls.WasLeftShoulderPressedThisFrame();

    /// <summary>Slots 1 to 3; any other slot answers false.</summary>
    public bool WasSelectItemPressedThisFrame(int slot)
    {
        if (slot < 1 || slot > 3)
        {
            return false;
        }
        if (IsPressedThisFrame(_actions.SelectItem(slot)))
        {
            return true;
        }
        // After the range check the last arm can only be slot 3. Slot 1 alone has a pad button,
        // the west one.
        return slot switch
        {
            1 => WasKeyPressedThisFrame(Key.Digit1) || GamepadSemanticControls.WasButtonWestPressedThisFrame(),
            2 => WasKeyPressedThisFrame(Key.Digit2),
            _ => WasKeyPressedThisFrame(Key.Digit3),
        };
    }

    public bool WasDodgePressedThisFrame() => IsPressedThisFrame(_actions.Dodge) || WasKeyPressedThisFrame(Key.Space);

    public bool HasMouseAimActivityThisFrame() => _mouseAim.HasActivityThisFrame(Mouse.Current, Time.FrameCount);

    /// <summary>
    /// Ignores mouse movement up to and including frame now + <paramref name="frameCount"/>, so a cursor warp is not
    /// read as the player moving the mouse.
    /// </summary>
    public void SuppressMouseAimActivityForFrames(int frameCount) =>
        _mouseAim.SuppressForFrames(Time.FrameCount, frameCount);

    protected override void Awake()
    {
        _awoken = true;
        // A second live instance is not registered but still resolves its own actions below. It
        // can be found through Instance only after the first is gone.
        if (IsUsable(_instance) && _instance != this)
        {
            Log.Warning("[PlayerGameplayInput] Multiple instances; using first registered.", this);
        }
        else
        {
            _instance = this;
        }

        // The player's asset is borrowed only when none was assigned here, and this must happen
        // before Resolve, which takes the actions from it.
        if (inputActions == null)
        {
            inputActions = GetComponent<Player>()?.inputActions;
        }
        _actions.Resolve(inputActions);
    }

    protected override void OnEnable() => _actions.Enable();

    /// <summary>
    /// Records the movement once per frame, so the priority window runs from the last frame in
    /// which the mouse moved, and tells the prompt tracker that the mouse is in use.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!HasMouseAimActivityThisFrame())
        {
            return;
        }
        _mouseAim.RecordActivity(Time.UnscaledTime);
        GameplayInputPromptDeviceTracker.NotifyControlUsed(Mouse.Current, inputActions);
    }

    /// <summary>
    /// Disabled actions are rejected by IsUsable, while the fixed keys and buttons go on answering
    /// because they read the devices directly.
    /// </summary>
    protected override void OnDisable() => _actions.Disable();

    protected override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying a duplicate leaves the
        // working one in place.
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static bool IsUsable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] PlayerGameplayInput? input) =>
        input.IsAlive() && input._awoken;

    private static bool IsUsable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] InputAction? action) =>
        action is { Enabled: true };

    private static bool IsPressedThisFrame(InputAction? action) => IsUsable(action) && action.WasPressedThisFrame();

    private static bool IsHeld(InputAction? action) => IsUsable(action) && action.IsPressed();

    private static bool WasKeyPressedThisFrame(Key key) => Keyboard.Current?[key].WasPressedThisFrame ?? false;

    private static bool IsKeyHeld(Key key) => Keyboard.Current?[key].IsPressed ?? false;

    /// <summary>Only a generic joystick is in use: its buttons are read by name instead of through the actions.</summary>
    private static bool HasGenericJoystickActive() => Gamepad.Current == null && Joystick.Current != null;

    private static bool IsPointerControl(InputControl? control) => control?.Device is Pointer;

    /// <summary>
    /// Passes the answer through unchanged; a press also tells the prompt tracker that the active
    /// pad was used.
    /// </summary>
    private static bool ReportIfPressed(bool pressed)
    {
        if (pressed)
        {
            GameplayInputPromptDeviceTracker.NotifyControlUsed(GamepadSemanticControls.ActiveDevice, null);
        }
        return pressed;
    }

    /// <summary>
    /// Opposite keys cancel out. W and D together give (1, 1), which is scaled to about (0.71,
    /// 0.71) so that diagonals are not faster.
    /// </summary>
    private static Vector2 ReadKeyboardMoveVector()
    {
        var keyboard = Keyboard.Current;
        if (keyboard == null)
        {
            return Vector2.Zero;
        }
        var x = (keyboard[Key.D].IsPressed ? 1f : 0f) - (keyboard[Key.A].IsPressed ? 1f : 0f);
        var y = (keyboard[Key.W].IsPressed ? 1f : 0f) - (keyboard[Key.S].IsPressed ? 1f : 0f);
        return ClampToUnitLength(new Vector2(x, y));
    }

    private static Vector2 ClampToUnitLength(Vector2 value)
    {
        var length = value.Length();
        if (length <= 1f)
        {
            return value;
        }
        // Any ordinary length here is above 1, so the test fails only for NaN, which becomes zero
        // instead of reaching the movement.
        return length > 1e-5f ? value / length : Vector2.Zero;
    }

    private Vector2 ApplyStickDeadzone(Vector2 value) =>
        GamepadSemanticControls.ApplyStickDeadzone(value, stickDeadzoneMin, stickDeadzoneMax);

    /// <summary>
    /// These flags are combined with real input by "or", so they can add a press but not hide one.
    /// They stay set until changed, so a press is reported on every poll until the test clears it.
    /// </summary>
    internal sealed class ScriptedControls
    {
        public bool ReloadPressed { get; set; }

        public bool ConfirmPressed { get; set; }

        public bool PointerPressed { get; set; }

        public bool ExitHeld { get; set; }
    }
}
