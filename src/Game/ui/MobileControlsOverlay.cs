using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

/// <summary>
/// The touch overlay of phones: two sticks, an exit button, a collect button, a drag-to-throw surface and an aim
/// pointer, built at run time under the gameplay canvas. The sticks and buttons feed the virtual gamepad; the aim
/// stick and the throw surface also drive the item controller's touch gestures. It shows only in mobile mode, not
/// during a dialogue, not after the run ended and not while a physical gamepad is in use.
/// </summary>
[ExecutionOrder(210)]
public sealed partial class MobileControlsOverlay : EventListener<GameEvent>
{
    public const string RuntimeRootName = "Mobile Controls Overlay (Runtime)";
    public const string SafeAreaRootName = "Safe Area";
    public const int DefaultAimPointerScreenPixelSize = 51;
    public const float GamepadStickDeadzoneSq = 0.04f;
    public const float GamepadTriggerDeadzone = 0.2f;
    public const float StickOutputDeadzoneMin = 0.026666667f;
    public const float StickOutputDeadzoneMax = 0.6333333f;
    public const string ExitHoldVirtualControlPath = "<Gamepad>/start";

    private const float GamepadDpadDeadzoneSq = 0.01f;

    // Mode
    public bool enableMobileMode;
    public bool autoEnableOnMobilePlatform = true;
    public Canvas? targetCanvas;

    // Collect Prompt
    public PlayerEnemyRayController? sensorBombRay;

    // Mobile Control Sprites
    public Sprite? joystickPadSprite;
    public Sprite? joystickNubSprite;
    public Sprite? reloadButtonSprite;
    public Sprite? collectButtonSprite;

    // Safe Area
    public bool simulateSafeAreaInEditor = true;
    public Vector4 editorSafeAreaNormalizedInsets = new(0f, 0.045f, 0f, 0.055f);

    // Layout (Safe Area relative)
    public float joystickSize = 220f;
    public float joystickNubSize = 108f;
    public float joystickMovementRange = 72f;
    public float sidePadding = 64f;
    public float bottomPadding = 64f;
    public Vector2 reloadButtonTopRightOffset = new(-26f, -22f);
    public Vector2 reloadButtonSize = new(86f, 86f);
    public float collectButtonVerticalOffsetFromJoystickCenter = 250f;
    public Vector2 collectButtonSize = new(96f, 96f);

    // Aim Pointer
    public bool showVirtualStickAimPointer = true;
    public Sprite? aimPointerSprite;
    public float aimPointerScreenHeightRadius = 0.45f;
    public float aimPointerMinStickMagnitude = 0.08f;
    public float aimPointerSizePixels = 51f;
    public Color aimPointerColor = Color.White;

    // Sensor Throw Gesture
    public float sensorThrowPressRadiusPixels = 240f;
    public float sensorThrowCancelThresholdPixels = 150f;

    // Visuals
    public float controlAlpha = 0.82f;
    public bool showButtonLabels;
    public Color labelColor = Color.White;
    public IFontMetrics? labelFont;

    private static MobileControlsOverlay? _instance;

    private readonly List<UiRaycastHit> _raycastScratch = new(8);
    private SceneObject? _root;
    private SceneObject? _moveJoystick;
    private SceneObject? _aimJoystick;
    private SceneObject? _reloadButton;
    private SceneObject? _collectButton;
    private SceneObject? _aimPointer;
    private RectTransform? _aimPointerRect;
    private MobileOnScreenStick? _aimJoystickStick;
    private PlayerGameplayInput? _gameplayInput;
    private Camera? _aimPointerCamera;
    private MobileSensorThrowTouchArea? _sensorThrowTouchArea;
    private Action? _aimJoystickPressHandler;
    private Action<Vector2>? _aimJoystickDragHandler;
    private Action? _aimJoystickReleaseHandler;
    private Action<bool>? _sensorThrowAimingStateHandler;
    private Action? _sensorThrowEndedHandler;
    private bool _lastEnableMobileMode;
    private bool _dialogueHidden;
    private bool _roundEndedHidden;
    private bool _hideForGamepadInput;
    private bool _touchControlsPreferred;
    private bool _sensorThrowAimingActive;

    /// <summary>Mobile mode is on and the overlay is active: gameplay input then ignores direct mouse and screen presses.</summary>
    public static bool SuppressDirectPointerGameplayInput =>
        _instance.IsAlive() && _instance.enableMobileMode && _instance.IsActiveAndEnabled;

    /// <summary>The overlay's root shows: gameplay input then reads move and look from the virtual sticks.</summary>
    public static bool IsVirtualOnScreenInputPreferred => _instance.IsAlive() && _instance.ShouldShowOverlayRoot();

    /// <summary>
    /// Mobile mode is on, the overlay is active and it is not hidden for a gamepad (dialogues and the run's end do
    /// not count): prompts then show the touch controls.
    /// </summary>
    public static bool IsMobileInputPromptPreferred =>
        _instance.IsAlive() && _instance.enableMobileMode && _instance.IsActiveAndEnabled && !_instance._hideForGamepadInput;

    /// <summary>Writing applies the mode at once.</summary>
    public bool EnableMobileMode
    {
        get => enableMobileMode;
        set
        {
            enableMobileMode = value;
            ApplyMode(force: true);
        }
    }

    /// <summary>A colour with its alpha multiplied.</summary>
    public static Color WithAlpha(Color color, float alpha) => color with { A = color.A * alpha };

    /// <summary>The pointer's side in screen pixels; the default when the field is not positive.</summary>
    public float ResolveAimPointerScreenPixelSize() =>
        aimPointerSizePixels > 0f ? aimPointerSizePixels : DefaultAimPointerScreenPixelSize;

    /// <summary>Hides the controls until the next run starts, as the end of a run does.</summary>
    public void HideForRoundEnd() => OnGameOver();

    /// <summary>Unbinds the gestures and destroys every object the overlay built; the next mode application rebuilds.</summary>
    public void DestroyBuiltOverlay()
    {
        UnbindGestures();
        if (_root.IsAlive())
        {
            Destroy(_root);
        }
        _root = null;
        _moveJoystick = null;
        _aimJoystick = null;
        _reloadButton = null;
        _collectButton = null;
        _aimPointer = null;
        _aimPointerRect = null;
        _aimJoystickStick = null;
        _sensorThrowTouchArea = null;
        _sensorThrowAimingActive = false;
    }

    [OnEvent(GameEvent.GameStarted)]
    public void OnGameStarted()
    {
        _roundEndedHidden = false;
        ApplyMode(force: true);
    }

    [OnEvent(GameEvent.DialogueStarted)]
    public void OnDialogueStarted()
    {
        _dialogueHidden = true;
        ApplyMode(force: true);
    }

    [OnEvent(GameEvent.DialogueEnded)]
    public void OnDialogueEnded()
    {
        _dialogueHidden = false;
        ApplyMode(force: true);
    }

    [OnEvent(GameEvent.GameOver)]
    public void OnGameOver()
    {
        _roundEndedHidden = true;
        ApplyMode(force: true);
    }

    [OnEvent(GameEvent.LevelCompleted)]
    public void OnLevelCompleted()
    {
        _roundEndedHidden = true;
        ApplyMode(force: true);
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive() || _instance == this)
        {
            _instance = this;
        }
        // The developer switch that maps the mouse to a touch tries the phone's controls on a desktop.
        if (autoEnableOnMobilePlatform && (Application.IsMobilePlatform || InputSystem.MouseAsTouch))
        {
            enableMobileMode = true;
        }
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged += OnPromptDeviceChanged;
        ApplyMode(force: true);
        base.Awake();
    }

    protected override void OnEnable()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
        }
        ApplyMode(force: true);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        CancelActiveSensorThrow();
        SetSensorThrowAiming(false);
        if (_root.IsAlive())
        {
            _root.SetActive(false);
        }
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        GameplayInputPromptDeviceTracker.CurrentDeviceChanged -= OnPromptDeviceChanged;
        if (_instance == this)
        {
            _instance = null;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (enableMobileMode != _lastEnableMobileMode)
        {
            ApplyMode(force: false);
        }
        RefreshGamepadVisibilityGate(forceApply: false);
    }

    protected override void LateUpdate()
    {
        RefreshCollectButton();
        RefreshAimPointer();
    }

    private bool ShouldShowOverlayRoot() =>
        enableMobileMode && IsActiveAndEnabled && !_dialogueHidden && !_roundEndedHidden && !_hideForGamepadInput;

    private void ApplyMode(bool force)
    {
        if (!force && enableMobileMode == _lastEnableMobileMode)
        {
            return;
        }
        _lastEnableMobileMode = enableMobileMode;
        if (enableMobileMode && !_root.IsAlive())
        {
            BuildOverlay();
        }
        if (_root.IsAlive())
        {
            var show = ShouldShowOverlayRoot();
            if (!show)
            {
                CancelActiveSensorThrow();
                SetSensorThrowAiming(false);
            }
            if (_root.ActiveSelf != show)
            {
                _root.SetActive(show);
            }
            UpdateControlsVisibility();
        }
        RefreshCollectButton();
        GameplayInputPromptDeviceTracker.NotifyPromptContextChanged();
    }

    private void OnPromptDeviceChanged(GameplayInputPromptDevice device)
    {
        // A disabled overlay shows nothing; its gate runs again once it is enabled.
        if (IsActiveAndEnabled)
        {
            RefreshGamepadVisibilityGate(forceApply: true);
        }
    }

    /// <summary>With a physical pad connected the overlay stays hidden until the screen is touched, and hides again on pad input.</summary>
    private void RefreshGamepadVisibilityGate(bool forceApply)
    {
        if (!enableMobileMode)
        {
            return;
        }
        bool hide;
        if (!HasPhysicalGamepad())
        {
            _touchControlsPreferred = false;
            hide = false;
        }
        else if (IsAnyFingerDown())
        {
            _touchControlsPreferred = true;
            hide = false;
        }
        else if (!_hideForGamepadInput && HasActiveGamepadInput() && !IsPointerOverOverlay())
        {
            _touchControlsPreferred = false;
            hide = true;
        }
        else
        {
            hide = !_touchControlsPreferred;
        }
        if (forceApply || hide != _hideForGamepadInput)
        {
            _hideForGamepadInput = hide;
            ApplyMode(force: true);
        }
    }

    private static bool HasPhysicalGamepad()
    {
        foreach (var gamepad in Gamepad.All)
        {
            if (gamepad.Added && GamepadSemanticControls.IsLikelyPhysicalGamepad(gamepad))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsAnyFingerDown()
    {
        foreach (var touchscreen in Touchscreen.All)
        {
            foreach (var touch in touchscreen.Touches)
            {
                if (touch.Press.IsPressed)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Input on the current pad when it is a physical one. The virtual pad keeps the overlay's last stick value
    /// for the frame a finger lifts, which must not read as the player picking up a gamepad.
    /// </summary>
    private static bool HasActiveGamepadInput()
    {
        var pad = Gamepad.Current;
        if (pad == null || !GamepadSemanticControls.IsLikelyPhysicalGamepad(pad))
        {
            return false;
        }
        return pad.LeftStick.Value.LengthSquared() > GamepadStickDeadzoneSq
            || pad.RightStick.Value.LengthSquared() > GamepadStickDeadzoneSq
            || pad.Dpad.Value.LengthSquared() > GamepadDpadDeadzoneSq
            || pad.LeftTrigger.Value > GamepadTriggerDeadzone
            || pad.RightTrigger.Value > GamepadTriggerDeadzone
            || pad.ButtonSouth.IsPressed || pad.ButtonEast.IsPressed || pad.ButtonWest.IsPressed || pad.ButtonNorth.IsPressed
            || pad.LeftShoulder.IsPressed || pad.RightShoulder.IsPressed
            || pad.StartButton.IsPressed || pad.SelectButton.IsPressed;
    }

    private bool IsPointerOverOverlay()
    {
        var eventSystem = EventSystem.Current;
        if (!_root.IsAlive() || !_root.ActiveInHierarchy || !eventSystem.IsAlive())
        {
            return false;
        }
        foreach (var touchscreen in Touchscreen.All)
        {
            foreach (var touch in touchscreen.Touches)
            {
                if (touch.Press.IsPressed && eventSystem.IsPointerOverUI(touch.TouchId)
                    && RaycastHitsOverlay(eventSystem, touch.Position.Value))
                {
                    return true;
                }
            }
        }
        var mouse = Mouse.Current;
        return mouse != null && eventSystem.IsPointerOverUI(PointerState.MouseId)
            && RaycastHitsOverlay(eventSystem, mouse.Position.Value);
    }

    private bool RaycastHitsOverlay(EventSystem eventSystem, Vector2 screenPosition)
    {
        _raycastScratch.Clear();
        eventSystem.RaycastAll(screenPosition, _raycastScratch);
        foreach (var hit in _raycastScratch)
        {
            for (var t = hit.SceneObject.Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject == _root)
                {
                    return true;
                }
            }
        }
        return false;
    }

    private PlayerEnemyRayController? ResolveSensorBombRay()
    {
        if (!sensorBombRay.IsAlive())
        {
            sensorBombRay = SceneObject.FindFirst<PlayerEnemyRayController>();
        }
        return sensorBombRay.IsAlive() ? sensorBombRay : null;
    }

    private void OnAimJoystickPressed() => ResolveSensorBombRay()?.NotifyMobileAimJoystickPressed();

    private void OnAimJoystickDragged(Vector2 output) => ResolveSensorBombRay()?.NotifyMobileAimJoystickDragChanged(output);

    /// <summary>Ends the aim gesture, fires when it allows, and clears the gesture's drag flags.</summary>
    private void OnAimJoystickReleased() => ResolveSensorBombRay()?.NotifyMobileAimJoystickReleased();

    private void OnSensorThrowAimingStateChanged(bool aiming) => SetSensorThrowAiming(aiming);

    private void OnSensorThrowEnded() => SetSensorThrowAiming(false);

    private void SetSensorThrowAiming(bool aiming)
    {
        if (_sensorThrowAimingActive == aiming)
        {
            return;
        }
        _sensorThrowAimingActive = aiming;
        UpdateControlsVisibility();
        RefreshCollectButton();
    }

    private void CancelActiveSensorThrow() => ResolveSensorBombRay()?.CancelMobileSensorThrowGesture();

    /// <summary>The aim stick and the exit button give way to a throw being aimed; the move stick stays.</summary>
    private void UpdateControlsVisibility()
    {
        var show = ShouldShowOverlayRoot() && !_sensorThrowAimingActive;
        SetActiveIfChanged(_aimJoystick, show);
        SetActiveIfChanged(_reloadButton, show);
    }

    private void RefreshCollectButton()
    {
        if (!_collectButton.IsAlive())
        {
            return;
        }
        var show = ShouldShowOverlayRoot() && !_sensorThrowAimingActive && !DialoguePanelController.IsDialogueOpen
            && ResolveSensorBombRay() is { } ray && ray.EvaluateSensorBombRecycleUiPromptEligible();
        SetActiveIfChanged(_collectButton, show);
    }

    private void RefreshAimPointer()
    {
        if (!_aimPointer.IsAlive() || !_aimPointerRect.IsAlive())
        {
            return;
        }
        if (!TryGetAimPointerScreenPosition(out var screenPosition) || !TryPlaceAimPointer(screenPosition))
        {
            SetActiveIfChanged(_aimPointer, false);
            return;
        }
        ApplyAimPointerLook();
        _aimPointer.Transform.SetAsLastSibling();
        SetActiveIfChanged(_aimPointer, true);
    }

    private bool TryGetAimPointerScreenPosition(out Vector2 screenPosition)
    {
        screenPosition = default;
        if (!showVirtualStickAimPointer || !ShouldShowOverlayRoot() || _sensorThrowAimingActive
            || DialoguePanelController.IsDialogueOpen)
        {
            return false;
        }
        if (!_gameplayInput.IsAlive())
        {
            _gameplayInput = PlayerGameplayInput.Instance;
        }
        var ray = ResolveSensorBombRay();
        if (!_gameplayInput.IsAlive() || !ray.IsAlive() || ray.IsDeployCursorModeActive)
        {
            return false;
        }
        var aim = _aimJoystickStick.IsAlive() && _aimJoystickStick.IsPressed
            ? _aimJoystickStick.CurrentOutput
            : IsVirtualOnScreenInputPreferred ? _gameplayInput.ReadLook() : Vector2.Zero;
        if (aim.Length() < aimPointerMinStickMagnitude)
        {
            return false;
        }
        if (!_aimPointerCamera.IsAlive())
        {
            _aimPointerCamera = Camera.Main;
        }
        return _aimPointerCamera.IsAlive()
            && PlayerAimLineController.TryComputeGamepadAimScreenPosition(_aimPointerCamera, ray.Transform.Position, aim,
                aimPointerScreenHeightRadius, out screenPosition);
    }

    /// <summary>Screen-overlay canvases map screen points without a camera.</summary>
    private bool TryPlaceAimPointer(Vector2 screenPosition)
    {
        if (!targetCanvas.IsAlive() || !_aimPointerRect.IsAlive())
        {
            return false;
        }
        var canvasRect = targetCanvas.RectTransform;
        if (!canvasRect.ScreenPointToLocalPoint(screenPosition, out var local))
        {
            return false;
        }
        // The pointer is anchored at the centre of the root, which covers the canvas.
        _aimPointerRect.AnchoredPosition = local - canvasRect.Rect.Center;
        return true;
    }

    private static void SetActiveIfChanged(SceneObject? target, bool active)
    {
        if (target.IsAlive() && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }
}
