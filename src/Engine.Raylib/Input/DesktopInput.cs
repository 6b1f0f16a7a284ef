/*
 * Polls the desktop's input devices and queues their state into engine controls. The constructor
 * starts SDL, registers the keyboard and mouse and installs itself as the input system's backend;
 * from then on Sample does the work of a frame. Keyboard and mouse are read directly, while SDL
 * hot-plug events only raise a flag that makes Rescan open and close devices before they are
 * sampled. Each open SDL device is an SdlDevice, which pairs a native handle with the engine
 * device it feeds. Positions and sticks are turned so that y grows upwards. Dispose has to close
 * the handles before it shuts SDL down.
 */
using System.Numerics;
using Raylib_cs;
using SDL;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Key = Zelka.Engine.Input.Key;

namespace Zelka.Engine.Raylib.Input;

/// <summary>
/// The desktop input backend: keyboard and mouse from raylib (on Linux, mouse presses also straight from the X
/// server, so a click shorter than a frame still counts), gamepads and generic joysticks from SDL (its gamepad
/// and joystick subsystems only, no SDL window), all polled once per frame. Create it after the window opens and
/// after the game host exists; dispose it at exit. Pads SDL can map become <see cref="Gamepad"/>s with rumble,
/// the rest <see cref="Joystick"/>s with numbered buttons, axes and hats.
/// </summary>
public sealed unsafe class DesktopInput : IInputBackend, IDisposable
{
    /// <summary>
    /// In milliseconds, about 65 seconds: a rumble runs until the next call replaces it or this
    /// time has passed.
    /// </summary>
    private const uint RumbleDurationMs = 0xFFFF;

    /// <summary>
    /// Holds a pair for each engine key, so SampleKeyboard can walk the array without looking
    /// anything up.
    /// </summary>
    private static readonly (Key Key, KeyboardKey RaylibKey)[] _keyMap = BuildKeyMap();

    private readonly Keyboard _keyboard = new();
    private readonly Mouse _mouse = new();
    /// <summary>
    /// Keyed by SDL's instance id. SDL gives a reconnected device a new id, so it comes back as a
    /// new entry with a new engine device.
    /// </summary>
    private readonly Dictionary<SDL_JoystickID, SdlDevice> _sdlDevices = [];
    /// <summary>
    /// The ids found by the latest Rescan, kept as a field so the list is reused.
    /// </summary>
    private readonly List<SDL_JoystickID> _scratchIds = [];
    /// <summary>
    /// Null off Linux, without a ready window, or when the X connection could not be opened; the
    /// mouse then relies on raylib's button state alone.
    /// </summary>
    private readonly X11MouseClicks? _clicks;
    private readonly bool _sdlReady;
    /// <summary>
    /// Starts true so that the first Sample lists the devices already plugged in, without waiting
    /// for an event.
    /// </summary>
    private bool _rescan = true;
    private bool _disposed;

    public DesktopInput()
    {
        // SDL owns no window here, so it would otherwise treat the game as being in the background.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        // A failure here is logged and not thrown: keyboard and mouse keep working, and the flag
        // keeps Sample and Dispose away from SDL.
        _sdlReady = SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_JOYSTICK);
        if (!_sdlReady)
        {
            Log.Error("[DesktopInput] Gamepads and joysticks are unavailable: " + SDL3.SDL_GetError());
        }
        if (OperatingSystem.IsLinux() && Raylib_cs.Raylib.IsWindowReady())
        {
            _clicks = X11MouseClicks.TryOpen();
        }
        InputSystem.Backend = this;
        InputSystem.AddDevice(_keyboard);
        InputSystem.AddDevice(_mouse);
    }

    /// <summary>
    /// Devices are registered before their values are queued. The calls repeat each frame, so they
    /// rely on AddDevice accepting a device that is already there.
    /// </summary>
    public void Sample()
    {
        // A host reset drops every device; ours come back at once.
        InputSystem.AddDevice(_keyboard);
        InputSystem.AddDevice(_mouse);
        SampleKeyboard();
        SampleMouse();
        if (_sdlReady)
        {
            SampleSdl();
        }
    }

    public void WarpMouse(Mouse mouse, Vector2 position)
    {
        // Only the mouse this backend feeds can be moved; a request for another one is ignored.
        if (mouse == _mouse)
        {
            // The engine measures y from the bottom edge and raylib from the top: in a window 720
            // high, y 700 becomes 20. SampleMouse makes the reverse turn when it reads the
            // position.
            Raylib_cs.Raylib.SetMousePosition((int)MathF.Round(position.X),
                (int)MathF.Round(Raylib_cs.Raylib.GetScreenHeight() - position.Y));
        }
    }

    /// <summary>
    /// Finds the open pad that feeds this engine gamepad. If none does, as after an unplug, the
    /// call does nothing. Speeds are expected from 0 to 1 and scaled to SDL's 16-bit range, so 0.5
    /// becomes 32767.
    /// </summary>
    public void SetMotorSpeeds(Gamepad gamepad, float lowFrequency, float highFrequency)
    {
        foreach (var device in _sdlDevices.Values)
        {
            if (device.Device == gamepad && device.Gamepad != null)
            {
                // With both speeds at zero the duration is zero too, which stops the motors.
                var duration = lowFrequency > 0 || highFrequency > 0 ? RumbleDurationMs : 0u;
                // A pad without working motors would fail every kill; one warning per pad says enough.
                if (!SDL3.SDL_RumbleGamepad(device.Gamepad, (ushort)(lowFrequency * ushort.MaxValue),
                        (ushort)(highFrequency * ushort.MaxValue), duration) && !device.RumbleFailed)
                {
                    // Only the warning is held back. The rumble call comes first in the condition,
                    // so later requests still reach the pad.
                    device.RumbleFailed = true;
                    Log.Warning($"[DesktopInput] Rumble failed on '{gamepad.Product}': {SDL3.SDL_GetError()}");
                }
                return;
            }
        }
    }

    /// <summary>
    /// RaylibHost disposes its services before the game host and the window, so both still exist
    /// here. A second call returns at once.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // The handles belong to SDL's subsystems and must be closed before those are shut down
        // below.
        foreach (var device in _sdlDevices.Values)
        {
            device.Close();
        }
        _sdlDevices.Clear();
        _clicks?.Dispose();
        InputSystem.RemoveDevice(_keyboard);
        InputSystem.RemoveDevice(_mouse);
        // Another backend may have been installed since; that one is left in place.
        if (InputSystem.Backend == this)
        {
            InputSystem.Backend = null;
        }
        if (_sdlReady)
        {
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD | SDL_InitFlags.SDL_INIT_JOYSTICK);
            // Ends SDL for the whole process, so nothing else may still be using it.
            SDL3.SDL_Quit();
        }
    }

    /// <summary>
    /// Raylib key codes taken from the pressed queue this frame.
    /// </summary>
    private readonly HashSet<int> _tappedKeys = new();

    private void SampleKeyboard()
    {
        // A tap shorter than a frame is down and up again before we look; the pressed queue still holds it,
        // so it counts as held for this one frame.
        _tappedKeys.Clear();
        // Each call takes one key off the queue, and zero means it is empty.
        for (var pressed = Raylib_cs.Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib_cs.Raylib.GetKeyPressed())
        {
            _tappedKeys.Add(pressed);
        }
        foreach (var (key, raylibKey) in _keyMap)
        {
            // Keys that are up are queued as well, or releases would be missed. If Space goes down
            // and up between two frames, IsKeyDown is false but the set holds it: pressed this
            // frame, released the next.
            _keyboard[key].QueuePressed(Raylib_cs.Raylib.IsKeyDown(raylibKey) || _tappedKeys.Contains((int)raylibKey));
        }
    }

    private void SampleMouse()
    {
        var height = Raylib_cs.Raylib.GetScreenHeight();
        var position = Raylib_cs.Raylib.GetMousePosition();
        var delta = Raylib_cs.Raylib.GetMouseDelta();
        _mouse.Position.QueueValue(new Vector2(position.X, height - position.Y));
        // A movement has no origin, so only its sign turns: 5 pixels down is +5 in raylib and -5
        // here.
        _mouse.Delta.QueueValue(new Vector2(delta.X, -delta.Y));
        // As with keys, a click that was down and up again before we look counts as held for this one frame.
        // The server's presses are screen-wide: only those the window had the pointer for are ours.
        var clicked = _clicks?.TakePresses() ?? 0;
        // The presses have already been taken from the X connection, so a click meant for another
        // window is dropped here and cannot count in a later frame.
        if (clicked != 0 && (!Raylib_cs.Raylib.IsWindowFocused() || !Raylib_cs.Raylib.IsCursorOnScreen()))
        {
            clicked = 0;
        }
        // The presses are bit flags, so one value can hold several buttons: left and middle
        // together are 1 + 4 = 5.
        _mouse.LeftButton.QueuePressed(Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left) || (clicked & X11MouseClicks.Left) != 0);
        _mouse.RightButton.QueuePressed(Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right) || (clicked & X11MouseClicks.Right) != 0);
        _mouse.MiddleButton.QueuePressed(Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle) || (clicked & X11MouseClicks.Middle) != 0);
    }

    private void SampleSdl()
    {
        SDL_Event e;
        // Polling also makes SDL refresh its device state, so it must come before the devices are
        // sampled. Events of other types are taken off the queue and dropped.
        while (SDL3.SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_JOYSTICK_ADDED:
                case SDL_EventType.SDL_EVENT_JOYSTICK_REMOVED:
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    // Several events can arrive for one device, as a pad is also a joystick; the
                    // flag folds them into one rescan.
                    _rescan = true;
                    break;
            }
        }
        if (_rescan)
        {
            _rescan = false;
            Rescan();
        }
        foreach (var device in _sdlDevices.Values)
        {
            InputSystem.AddDevice(device.Device);
            device.Sample();
        }
    }

    /// <summary>
    /// Compares SDL's current list with the open devices: closes those that are gone, opens those
    /// that are new and leaves the rest untouched, so their engine devices stay the same objects.
    /// </summary>
    private void Rescan()
    {
        _scratchIds.Clear();
        using (var ids = SDL3.SDL_GetJoysticks())
        {
            if (ids == null)
            {
                Log.Error("[DesktopInput] Could not list joysticks: " + SDL3.SDL_GetError());
                // Without a list, nothing is closed or opened; the devices already open stay in
                // use.
                return;
            }
            for (var i = 0; i < ids.Count; i++)
            {
                _scratchIds.Add(ids[i]);
            }
        }
        // Walks a copy because entries are removed from the dictionary inside the loop.
        foreach (var (id, device) in _sdlDevices.ToArray())
        {
            if (!_scratchIds.Contains(id))
            {
                device.Close();
                _sdlDevices.Remove(id);
            }
        }
        foreach (var id in _scratchIds)
        {
            // A device that fails to open is not stored, so the next rescan tries it again.
            if (!_sdlDevices.ContainsKey(id) && SdlDevice.Open(id) is { } device)
            {
                _sdlDevices.Add(id, device);
                InputSystem.AddDevice(device.Device);
            }
        }
    }

    /// <summary>
    /// Throws for a key without a match, so a new engine key needs an arm here; forgetting it fails
    /// when the type initializes, not at compile time.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            // Letters are matched by name, so both enums must spell them alike. Digits and
            // function keys are matched by offset, so both must number them consecutively: Digit3
            // is 3 past Digit0 and becomes Zero + 3.
            var raylibKey = key switch
            {
                >= Key.A and <= Key.Z => Enum.Parse<KeyboardKey>(key.ToString()),
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
                >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.Tab => KeyboardKey.Tab,
                Key.Backspace => KeyboardKey.Backspace,
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.RightShift => KeyboardKey.RightShift,
                Key.LeftCtrl => KeyboardKey.LeftControl,
                Key.RightCtrl => KeyboardKey.RightControl,
                Key.LeftAlt => KeyboardKey.LeftAlt,
                Key.RightAlt => KeyboardKey.RightAlt,
                Key.UpArrow => KeyboardKey.Up,
                Key.DownArrow => KeyboardKey.Down,
                Key.LeftArrow => KeyboardKey.Left,
                Key.RightArrow => KeyboardKey.Right,
                _ => throw new InvalidOperationException($"Key {key} has no raylib key."),
            };
            map.Add((key, raylibKey));
        }
        return [.. map];
    }

    /// <summary>One opened SDL device and the engine device it feeds.</summary>
    private sealed class SdlDevice
    {
        /// <summary>
        /// Null for a gamepad, which is read through its gamepad handle instead.
        /// </summary>
        private readonly SDL_Joystick* _joystick;
        /// <summary>
        /// In this and the next two arrays the position is SDL's own index, and they are empty for
        /// a gamepad.
        /// </summary>
        private readonly ButtonControl[] _buttons;
        private readonly AxisControl[] _axes;
        private readonly DpadControl[] _hats;

        private SdlDevice(InputDevice device, SDL_Gamepad* gamepad, SDL_Joystick* joystick,
            ButtonControl[] buttons, AxisControl[] axes, DpadControl[] hats)
        {
            Device = device;
            Gamepad = gamepad;
            _joystick = joystick;
            _buttons = buttons;
            _axes = axes;
            _hats = hats;
        }

        /// <summary>
        /// An engine Gamepad exactly when the SDL gamepad handle is set; the cast in Sample depends
        /// on that.
        /// </summary>
        public InputDevice Device { get; }

        /// <summary>Null for a joystick SDL has no gamepad mapping for.</summary>
        public SDL_Gamepad* Gamepad { get; }

        /// <summary>
        /// Kept per opened device, so a pad that is plugged in again may warn once more.
        /// </summary>
        public bool RumbleFailed { get; set; }

        /// <summary>
        /// Asks for a gamepad first, because SDL lists gamepads among the joysticks too. Returns
        /// null, after a warning, when the device cannot be opened.
        /// </summary>
        public static SdlDevice? Open(SDL_JoystickID id)
        {
            if (SDL3.SDL_IsGamepad(id))
            {
                var handle = SDL3.SDL_OpenGamepad(id);
                if (handle == null)
                {
                    Log.Warning("[DesktopInput] Could not open a gamepad: " + SDL3.SDL_GetError());
                    return null;
                }
                var pad = new Gamepad("Gamepad" + (uint)id)
                {
                    InterfaceName = PhysicalInterfaceName(),
                    Product = SDL3.SDL_GetGamepadName(handle) ?? "",
                };
                return new SdlDevice(pad, handle, null, [], [], []);
            }
            var joystickHandle = SDL3.SDL_OpenJoystick(id);
            if (joystickHandle == null)
            {
                Log.Warning("[DesktopInput] Could not open a joystick: " + SDL3.SDL_GetError());
                return null;
            }
            return OpenJoystick(id, joystickHandle);
        }

        public void Sample()
        {
            if (Gamepad != null)
            {
                SampleGamepad((Gamepad)Device);
                return;
            }
            for (var i = 0; i < _buttons.Length; i++)
            {
                _buttons[i].QueuePressed(SDL3.SDL_GetJoystickButton(_joystick, i));
            }
            // The first two axes form the stick (y turned up); the rest stay as HID reports them.
            for (var i = 0; i < _axes.Length; i++)
            {
                var value = Normalise(SDL3.SDL_GetJoystickAxis(_joystick, i));
                // Index 1 is the stick's y when there are two or more axes, and a device with one
                // axis never reaches it.
                _axes[i].QueueValue(i == 1 ? -value : value);
            }
            for (var i = 0; i < _hats.Length; i++)
            {
                var hat = SDL3.SDL_GetJoystickHat(_joystick, i);
                _hats[i].QueueDirections((hat & SDL3.SDL_HAT_UP) != 0, (hat & SDL3.SDL_HAT_DOWN) != 0,
                    (hat & SDL3.SDL_HAT_LEFT) != 0, (hat & SDL3.SDL_HAT_RIGHT) != 0);
            }
        }

        /// <summary>
        /// The engine device goes first, then the native handle. Call it once: the handle is not
        /// cleared afterwards.
        /// </summary>
        public void Close()
        {
            InputSystem.RemoveDevice(Device);
            if (Gamepad != null)
            {
                SDL3.SDL_CloseGamepad(Gamepad);
            }
            else
            {
                SDL3.SDL_CloseJoystick(_joystick);
            }
        }

        private static SdlDevice OpenJoystick(SDL_JoystickID id, SDL_Joystick* handle)
        {
            var joystick = new Joystick("Joystick" + (uint)id)
            {
                InterfaceName = "HID",
                Product = SDL3.SDL_GetJoystickName(handle) ?? "",
            };
            // SDL reports a failed count as a negative number; the limit turns that into no
            // buttons.
            var buttons = new ButtonControl[Math.Max(0, SDL3.SDL_GetNumJoystickButtons(handle))];
            for (var i = 0; i < buttons.Length; i++)
            {
                // The first button is "trigger" and the others count from one, so index 1 is
                // "button2".
                buttons[i] = joystick.AddControl(new ButtonControl(i == 0 ? "trigger" : "button" + (i + 1)));
            }
            var axisCount = Math.Max(0, SDL3.SDL_GetNumJoystickAxes(handle));
            var axes = new AxisControl[axisCount];
            // The first two slots share the stick's own axis controls, so Sample can fill them
            // like any other axis. A lone axis forms no stick and becomes "axis1".
            if (axisCount >= 2)
            {
                var stick = joystick.AddControl(new Vector2Control("stick"));
                axes[0] = stick.X;
                axes[1] = stick.Y;
            }
            // Five axes give the stick, "z", "rz" and "axis5".
            for (var i = axisCount >= 2 ? 2 : 0; i < axisCount; i++)
            {
                axes[i] = joystick.AddControl(new AxisControl(i switch
                {
                    2 => "z",
                    3 => "rz",
                    _ => "axis" + (i + 1),
                }));
            }
            var hats = new DpadControl[Math.Max(0, SDL3.SDL_GetNumJoystickHats(handle))];
            for (var i = 0; i < hats.Length; i++)
            {
                hats[i] = joystick.AddControl(new DpadControl(i == 0 ? "hat" : "hat" + (i + 1)));
            }
            return new SdlDevice(joystick, null, handle, buttons, axes, hats);
        }

        private void SampleGamepad(Gamepad pad)
        {
            var handle = Gamepad;
            pad.ButtonSouth.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH));
            pad.ButtonEast.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST));
            pad.ButtonWest.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST));
            pad.ButtonNorth.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH));
            pad.LeftShoulder.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER));
            pad.RightShoulder.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER));
            pad.LeftStickButton.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK));
            pad.RightStickButton.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK));
            pad.StartButton.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START));
            pad.SelectButton.QueuePressed(SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK));
            pad.Dpad.QueueDirections(
                SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP),
                SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN),
                SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT),
                SDL3.SDL_GetGamepadButton(handle, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT));
            // Triggers rest at zero, so a negative reading is raised to zero.
            pad.LeftTrigger.QueueValue(Math.Max(0f, Normalise(SDL3.SDL_GetGamepadAxis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFT_TRIGGER))));
            pad.RightTrigger.QueueValue(Math.Max(0f, Normalise(SDL3.SDL_GetGamepadAxis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER))));
            // SDL's stick y grows downwards; ours grows up.
            pad.LeftStick.QueueValue(new Vector2(
                Normalise(SDL3.SDL_GetGamepadAxis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX)),
                -Normalise(SDL3.SDL_GetGamepadAxis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY))));
            pad.RightStick.QueueValue(new Vector2(
                Normalise(SDL3.SDL_GetGamepadAxis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX)),
                -Normalise(SDL3.SDL_GetGamepadAxis(handle, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY))));
        }

        /// <summary>
        /// A short reaches one step further down than up: -32768 / 32767 is slightly below -1, and
        /// the clamp brings it back to -1.
        /// </summary>
        private static float Normalise(short raw) => Math.Clamp(raw / 32767f, -1f, 1f);

        /// <summary>
        /// Chosen by operating system alone, so pads on one system share the same name whatever
        /// their connection.
        /// </summary>
        private static string PhysicalInterfaceName()
        {
            if (OperatingSystem.IsLinux())
            {
                return "Linux";
            }
            if (OperatingSystem.IsWindows())
            {
                return "XInput";
            }
            return OperatingSystem.IsMacOS() ? "OSX" : "HID";
        }
    }
}
