namespace Zelka.Engine.Input;

/// <summary>
/// The device list and the frame's input step. <see cref="Update"/> runs once at the start of every frame: the
/// backend queues raw state, every device commits it (so "this frame" edges hold until the next update), the
/// current device of each kind follows what was actuated, and enabled actions re-evaluate and notify.
/// </summary>
public static class InputSystem
{
    /// <summary>Smallest change that makes a device current, so stick drift does not steal it.</summary>
    internal const float NoiseFloor = 0.15f;

    internal const string VirtualInterfaceName = "Virtual";

    private static readonly List<InputDevice> _devices = [];
    private static readonly List<InputAction> _enabledActions = [];
    private static readonly List<InputAction> _evaluateScratch = [];
    private static Gamepad? _virtualGamepad;
    private static int _virtualGamepadUsers;
    private static Touchscreen? _mouseTouchscreen;

    internal static IInputBackend? Backend { get; set; }

    /// <summary>The added devices, in the order they were added.</summary>
    internal static IReadOnlyList<InputDevice> Devices => _devices;

    /// <summary>
    /// Developer switch for trying the touch overlay on a desktop: while on, a touchscreen whose primary touch
    /// follows the mouse's left button and position is added.
    /// </summary>
    public static bool MouseAsTouch { get; set; }

    /// <summary>The shared pad that on-screen controls feed; present while any on-screen control is enabled.</summary>
    internal static Gamepad? VirtualGamepad => _virtualGamepadUsers > 0 ? _virtualGamepad : null;

    /// <summary>Bumps whenever a device is added or removed; bindings re-resolve on change.</summary>
    internal static int DeviceVersion { get; private set; }

    internal static void AddDevice(InputDevice device)
    {
        if (device.Added)
        {
            return;
        }
        _devices.Add(device);
        device.Added = true;
        device.OnAdded();
        device.MakeCurrent();
        DeviceVersion++;
    }

    internal static void RemoveDevice(InputDevice device)
    {
        if (!device.Added)
        {
            return;
        }
        _devices.Remove(device);
        device.Added = false;
        device.OnRemoved();
        DeviceVersion++;
    }

    public static void Update()
    {
        Backend?.Sample();
        UpdateMouseTouch();
        foreach (var device in _devices)
        {
            device.Commit();
        }
        foreach (var device in _devices)
        {
            if (device.WasActuatedThisFrame(NoiseFloor))
            {
                device.MakeCurrent();
            }
        }
        // Notifications may enable or disable actions while we walk them.
        _evaluateScratch.Clear();
        _evaluateScratch.AddRange(_enabledActions);
        foreach (var action in _evaluateScratch)
        {
            if (action.Enabled)
            {
                action.Evaluate(raiseEdges: true);
            }
        }
    }

    /// <summary>
    /// Drops every device, action registration and switch; a new host starts from nothing. The backend stays
    /// installed and adds its devices again at its next sample.
    /// </summary>
    public static void Reset()
    {
        for (var i = _devices.Count - 1; i >= 0; i--)
        {
            var device = _devices[i];
            RemoveDevice(device);
            device.ResetState();
        }
        foreach (var action in _enabledActions.ToArray())
        {
            action.Disable();
        }
        _enabledActions.Clear();
        _virtualGamepad = null;
        _virtualGamepadUsers = 0;
        _mouseTouchscreen = null;
        MouseAsTouch = false;
    }

    internal static Gamepad RetainVirtualGamepad()
    {
        _virtualGamepad ??= new Gamepad("VirtualGamepad") { InterfaceName = VirtualInterfaceName };
        _virtualGamepadUsers++;
        AddDevice(_virtualGamepad);
        return _virtualGamepad;
    }

    internal static void ReleaseVirtualGamepad()
    {
        if (_virtualGamepadUsers == 0 || _virtualGamepad == null)
        {
            return;
        }
        _virtualGamepadUsers--;
        if (_virtualGamepadUsers == 0)
        {
            RemoveDevice(_virtualGamepad);
            _virtualGamepad.ResetState();
        }
    }

    internal static void OnActionEnabled(InputAction action) => _enabledActions.Add(action);

    internal static void OnActionDisabled(InputAction action) => _enabledActions.Remove(action);

    private static void UpdateMouseTouch()
    {
        var mouse = Mouse.Current;
        if (!MouseAsTouch || mouse == null)
        {
            if (_mouseTouchscreen is { Added: true })
            {
                RemoveDevice(_mouseTouchscreen);
                _mouseTouchscreen.ResetState();
            }
            return;
        }
        _mouseTouchscreen ??= new Touchscreen("MouseTouchscreen");
        AddDevice(_mouseTouchscreen);
        var touch = _mouseTouchscreen.PrimaryTouch;
        var pressed = mouse.LeftButton.PendingValue >= mouse.LeftButton.PressPoint;
        // The finger keeps its id through the frame it lifts, so the release can be matched.
        touch.QueueTouch(pressed || touch.Press.IsPressed ? 1 : 0, pressed, mouse.Position.PendingValue);
    }
}
