using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>
/// A backend driven by test code: add devices, set key, button, axis and stick state, then step a frame.
/// State holds until changed, except mouse movement, which counts for the next frame only.
/// </summary>
internal sealed class ScriptedInputBackend : IInputBackend
{
    private readonly Dictionary<Mouse, Vector2> _pendingMouseDelta = [];
    private readonly Dictionary<Gamepad, (float Low, float High)> _motorSpeeds = [];
    private readonly List<Mouse> _mice = [];

    public Keyboard? Keyboard { get; private set; }

    public Mouse? Mouse { get; private set; }

    /// <summary>The last cursor warp asked for, in engine screen pixels.</summary>
    public Vector2? LastWarp { get; private set; }

    public Keyboard AddKeyboard()
    {
        Keyboard = new Keyboard();
        InputSystem.AddDevice(Keyboard);
        return Keyboard;
    }

    public Mouse AddMouse()
    {
        Mouse = new Mouse();
        _pendingMouseDelta[Mouse] = Vector2.Zero;
        InputSystem.AddDevice(Mouse);
        return Mouse;
    }

    public Touchscreen AddTouchscreen()
    {
        var touchscreen = new Touchscreen();
        InputSystem.AddDevice(touchscreen);
        return touchscreen;
    }

    /// <summary>A physical-looking pad by default ("XInput").</summary>
    public Gamepad AddGamepad(string interfaceName = "XInput", string name = "Gamepad")
    {
        var gamepad = new Gamepad(name) { InterfaceName = interfaceName };
        InputSystem.AddDevice(gamepad);
        return gamepad;
    }

    /// <summary>
    /// A generic joystick with the controls a typical HID pad reports: "trigger" and "button2".."button{buttonCount}",
    /// "stick", "z", "rz" and "hat".
    /// </summary>
    public Joystick AddJoystick(int buttonCount = 12, string interfaceName = "HID", string name = "Joystick")
    {
        var joystick = new Joystick(name) { InterfaceName = interfaceName };
        joystick.AddControl(new ButtonControl("trigger"));
        for (var i = 2; i <= buttonCount; i++)
        {
            joystick.AddControl(new ButtonControl("button" + i));
        }
        joystick.AddControl(new Vector2Control("stick"));
        joystick.AddControl(new AxisControl("z"));
        joystick.AddControl(new AxisControl("rz"));
        joystick.AddControl(new DpadControl("hat"));
        InputSystem.AddDevice(joystick);
        return joystick;
    }

    public void Remove(InputDevice device)
    {
        if (device is Mouse mouse)
        {
            _pendingMouseDelta.Remove(mouse);
        }
        InputSystem.RemoveDevice(device);
    }

    /// <summary>Holds or lets go of a key on the last added keyboard.</summary>
    public void SetKey(Key key, bool down) =>
        SetButton((Keyboard ?? throw new InvalidOperationException("No keyboard added."))[key], down);

    public void SetButton(ButtonControl button, bool down) => button.QueuePressed(down);

    public void SetAxis(AxisControl axis, float value) => axis.QueueValue(value);

    public void SetVector(Vector2Control control, Vector2 value) => control.QueueValue(value);

    public void SetDpad(DpadControl dpad, bool up, bool down, bool left, bool right) =>
        dpad.QueueDirections(up, down, left, right);

    /// <summary>Moves the last added mouse: the position shifts and the next frame reports the delta.</summary>
    public void MoveMouse(Vector2 delta)
    {
        var mouse = Mouse ?? throw new InvalidOperationException("No mouse added.");
        mouse.Position.QueueValue(mouse.Position.PendingValue + delta);
        _pendingMouseDelta[mouse] += delta;
    }

    public void SetTouch(Touchscreen touchscreen, int slot, int touchId, bool pressed, Vector2 position) =>
        touchscreen.Touches[slot].QueueTouch(touchId, pressed, position);

    /// <summary>The last rumble asked of a pad, zero when never asked.</summary>
    public (float Low, float High) GetMotorSpeeds(Gamepad gamepad) =>
        _motorSpeeds.TryGetValue(gamepad, out var speeds) ? speeds : (0f, 0f);

    void IInputBackend.Sample()
    {
        foreach (var (mouse, delta) in _pendingMouseDelta)
        {
            mouse.Delta.QueueValue(delta);
        }
        _mice.Clear();
        _mice.AddRange(_pendingMouseDelta.Keys);
        foreach (var mouse in _mice)
        {
            _pendingMouseDelta[mouse] = Vector2.Zero;
        }
    }

    void IInputBackend.WarpMouse(Mouse mouse, Vector2 position) => LastWarp = position;

    void IInputBackend.SetMotorSpeeds(Gamepad gamepad, float lowFrequency, float highFrequency) =>
        _motorSpeeds[gamepad] = (lowFrequency, highFrequency);
}
