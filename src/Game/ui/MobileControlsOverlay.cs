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
public sealed class MobileControlsOverlay : EventListener<GameEvent>
{
    public const string RuntimeRootName = "Mobile Controls Overlay (Runtime)";
    public const string SafeAreaRootName = "Safe Area";
    public const int DefaultAimPointerScreenPixelSize = 51;
    public const float GamepadStickDeadzoneSq = 0.04f;
    public const float GamepadTriggerDeadzone = 0.2f;
    public const float StickOutputDeadzoneMin = 0.026666667f;
    public const float StickOutputDeadzoneMax = 0.6333333f;
    public const string ExitHoldVirtualControlPath = "<Gamepad>/start";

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

    private readonly MobileControlsBuilder _builder;
    private readonly MobileOverlayGamepadGate _gamepadGate = new();
    private readonly MobileAimPointer _aimPointer;
    private SceneObject? _root;
    private SceneObject? _moveJoystick;
    private SceneObject? _aimJoystick;
    private SceneObject? _reloadButton;
    private SceneObject? _collectButton;
    private MobileOnScreenStick? _aimJoystickStick;
    private MobileSensorThrowTouchArea? _sensorThrowTouchArea;
    private Action? _aimJoystickPressHandler;
    private Action<Vector2>? _aimJoystickDragHandler;
    private Action? _aimJoystickReleaseHandler;
    private Action<bool>? _sensorThrowAimingStateHandler;
    private Action? _sensorThrowEndedHandler;
    private bool _lastEnableMobileMode;
    private bool _dialogueHidden;
    private bool _roundEndedHidden;
    private bool _sensorThrowAimingActive;

    // The parts reach the editor-set fields through the overlay, so they are built with it.
    public MobileControlsOverlay()
    {
        _builder = new MobileControlsBuilder(this);
        _aimPointer = new MobileAimPointer(this);
    }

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
        _instance.IsAlive() && _instance.enableMobileMode && _instance.IsActiveAndEnabled && !_instance._gamepadGate.HidesOverlay;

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

    /// <summary>A throw is being aimed on the touch surface: the aim stick, the exit button and the pointer give way.</summary>
    internal bool IsSensorThrowAiming => _sensorThrowAimingActive;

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
        _aimPointer.Forget();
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
        _aimPointer.Refresh(_aimJoystickStick);
    }

    internal bool ShouldShowOverlayRoot() =>
        enableMobileMode && IsActiveAndEnabled && !_dialogueHidden && !_roundEndedHidden && !_gamepadGate.HidesOverlay;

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

    private void RefreshGamepadVisibilityGate(bool forceApply)
    {
        if (enableMobileMode && _gamepadGate.Refresh(forceApply, _root))
        {
            ApplyMode(force: true);
        }
    }

    /// <summary>Builds the whole overlay under the canvas, once; without a canvas it warns and tries again next time.</summary>
    private void BuildOverlay()
    {
        if (!_builder.TryBuild(out var built))
        {
            return;
        }
        _root = built.Root;
        _sensorThrowTouchArea = built.SensorThrowTouchArea;
        _moveJoystick = built.MoveJoystick;
        _aimJoystick = built.AimJoystick;
        _aimJoystickStick = built.AimJoystickStick;
        _reloadButton = built.ExitButton;
        _collectButton = built.CollectButton;
        _aimPointer.Build(built.Root.Transform, built.Canvas);
        BindGestures();

        _collectButton.SetActive(false);
        UpdateControlsVisibility();
    }

    private void BindGestures()
    {
        if (_aimJoystickStick.IsAlive())
        {
            _aimJoystickPressHandler = OnAimJoystickPressed;
            _aimJoystickDragHandler = OnAimJoystickDragged;
            _aimJoystickReleaseHandler = OnAimJoystickReleased;
            _aimJoystickStick.StickPressed += _aimJoystickPressHandler;
            _aimJoystickStick.StickDragChanged += _aimJoystickDragHandler;
            _aimJoystickStick.StickReleased += _aimJoystickReleaseHandler;
        }
        if (_sensorThrowTouchArea.IsAlive())
        {
            _sensorThrowAimingStateHandler = OnSensorThrowAimingStateChanged;
            _sensorThrowEndedHandler = OnSensorThrowEnded;
            _sensorThrowTouchArea.SensorAimingStateChanged += _sensorThrowAimingStateHandler;
            _sensorThrowTouchArea.GestureEnded += _sensorThrowEndedHandler;
        }
    }

    private void UnbindGestures()
    {
        if (_aimJoystickStick != null)
        {
            _aimJoystickStick.StickPressed -= _aimJoystickPressHandler;
            _aimJoystickStick.StickDragChanged -= _aimJoystickDragHandler;
            _aimJoystickStick.StickReleased -= _aimJoystickReleaseHandler;
        }
        if (_sensorThrowTouchArea != null)
        {
            _sensorThrowTouchArea.SensorAimingStateChanged -= _sensorThrowAimingStateHandler;
            _sensorThrowTouchArea.GestureEnded -= _sensorThrowEndedHandler;
        }
        _aimJoystickPressHandler = null;
        _aimJoystickDragHandler = null;
        _aimJoystickReleaseHandler = null;
        _sensorThrowAimingStateHandler = null;
        _sensorThrowEndedHandler = null;
    }

    internal PlayerEnemyRayController? ResolveSensorBombRay()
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

    internal static void SetActiveIfChanged(SceneObject? target, bool active)
    {
        if (target.IsAlive() && target.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }
}
