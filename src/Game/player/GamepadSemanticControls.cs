/*
 * Answers "is this button down" and "where is this stick" by meaning, so callers need not know
 * which kind of device is in use. The button queries and stick reads fetch ActiveDevice anew on
 * each call, so a device change takes effect at once. A Resolve method then returns the gamepad's
 * own control or searches a joystick by child name through ResolveHidButton; a control that is not
 * found reads as false or a zero vector. ReadLeftStick and ReadRightStick go through
 * ApplyStickDeadzone, while the d-pad and the virtual sticks come back raw.
 */
using System.Numerics;
using Zelka.Engine.Input;

/// <summary>
/// Fixed meanings (face buttons, triggers, shoulders, sticks, d-pad) for the current standard gamepad, or for a
/// generic joystick by the names its controls usually carry.
/// </summary>
public static class GamepadSemanticControls
{
    private static readonly string[] _southNames = ["trigger"];
    private static readonly string[] _eastNames = ["button2"];
    /// <summary>
    /// Order counts: ResolveHidButton stops at the first match, so button5 is used only when the
    /// joystick has no button control named button4.
    /// </summary>
    private static readonly string[] _northNames = ["button4", "button5"];
    private static readonly string[] _westNames = ["button3"];
    private static readonly string[] _rightTriggerNames = ["button10"];
    private static readonly string[] _leftTriggerNames = ["button9"];
    private static readonly string[] _rightShoulderNames = ["button8"];
    private static readonly string[] _leftShoulderNames = ["button7"];
    private static readonly string[] _dpadNames = ["hat", "hatswitch"];

    /// <summary>
    /// Compared by exact case, so "xinput" would not match. A pad whose interface name is missing
    /// here counts as virtual, and FindVirtualGamepad may then return it as the touch overlay's
    /// pad.
    /// </summary>
    private static readonly HashSet<string> _physicalInterfaceNames = new(StringComparer.Ordinal)
    {
        "Windows", "XInput", "Bluetooth", "HID", "Linux", "Android", "Switch", "OSX",
    };

    /// <summary>The current standard gamepad, else the current generic joystick, else none.</summary>
    public static InputDevice? ActiveDevice => (InputDevice?)Gamepad.Current ?? Joystick.Current;

    public static bool WasButtonSouthPressedThisFrame() => ResolveButtonSouth(ActiveDevice)?.WasPressedThisFrame ?? false;

    public static bool IsButtonSouthPressed() => ResolveButtonSouth(ActiveDevice)?.IsPressed ?? false;

    public static bool WasButtonEastPressedThisFrame() => ResolveButtonEast(ActiveDevice)?.WasPressedThisFrame ?? false;

    public static bool WasButtonNorthPressedThisFrame() => ResolveButtonNorth(ActiveDevice)?.WasPressedThisFrame ?? false;

    public static bool WasButtonWestPressedThisFrame() => ResolveButtonWest(ActiveDevice)?.WasPressedThisFrame ?? false;

    public static bool WasRightTriggerPressedThisFrame() => ResolveRightTrigger(ActiveDevice)?.WasPressedThisFrame ?? false;

    public static bool IsRightTriggerPressed() => ResolveRightTrigger(ActiveDevice)?.IsPressed ?? false;

    public static bool WasRightTriggerReleasedThisFrame() => ResolveRightTrigger(ActiveDevice)?.WasReleasedThisFrame ?? false;

    public static bool IsLeftTriggerPressed() => ResolveLeftTrigger(ActiveDevice)?.IsPressed ?? false;

    public static bool WasRightShoulderPressedThisFrame() => ResolveRightShoulder(ActiveDevice)?.WasPressedThisFrame ?? false;

    public static bool WasLeftShoulderPressedThisFrame() => ResolveLeftShoulder(ActiveDevice)?.WasPressedThisFrame ?? false;

    /// <summary>
    /// A null device fails the type test and goes to ResolveHidButton, which returns null for it.
    /// The other Resolve methods follow the same pattern, so their callers must handle null.
    /// </summary>
    public static ButtonControl? ResolveButtonSouth(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.ButtonSouth : ResolveHidButton(device, _southNames);

    public static ButtonControl? ResolveButtonEast(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.ButtonEast : ResolveHidButton(device, _eastNames);

    public static ButtonControl? ResolveButtonNorth(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.ButtonNorth : ResolveHidButton(device, _northNames);

    public static ButtonControl? ResolveButtonWest(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.ButtonWest : ResolveHidButton(device, _westNames);

    public static ButtonControl? ResolveRightTrigger(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.RightTrigger : ResolveHidButton(device, _rightTriggerNames);

    public static ButtonControl? ResolveLeftTrigger(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.LeftTrigger : ResolveHidButton(device, _leftTriggerNames);

    public static ButtonControl? ResolveRightShoulder(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.RightShoulder : ResolveHidButton(device, _rightShoulderNames);

    public static ButtonControl? ResolveLeftShoulder(InputDevice? device) =>
        device is Gamepad gamepad ? gamepad.LeftShoulder : ResolveHidButton(device, _leftShoulderNames);

    public static Vector2 ReadLeftStick(float deadzoneMin, float deadzoneMax)
    {
        var device = ActiveDevice;
        // The null case must stand before the discard, which calls TryGetChild on the device. A
        // joystick without a "stick" child of the Vector2Control type reads as centred.
        var raw = device switch
        {
            Gamepad gamepad => gamepad.LeftStick.Value,
            null => Vector2.Zero,
            _ => (device.TryGetChild("stick") as Vector2Control)?.Value ?? Vector2.Zero,
        };
        return ApplyStickDeadzone(raw, deadzoneMin, deadzoneMax);
    }

    public static Vector2 ReadRightStick(float deadzoneMin, float deadzoneMax) =>
        ApplyStickDeadzone(ReadRawRightStick(ActiveDevice), deadzoneMin, deadzoneMax);

    /// <summary>The d-pad, or a joystick's hat switch, without a dead zone.</summary>
    public static Vector2 ReadDpad()
    {
        var device = ActiveDevice;
        if (device is Gamepad gamepad)
        {
            return gamepad.Dpad.Value;
        }
        if (device == null)
        {
            return Vector2.Zero;
        }
        // The first name that holds a DpadControl wins; a child with the right name but another
        // type is passed over and the next name is tried.
        foreach (var name in _dpadNames)
        {
            if (device.TryGetChild(name) is DpadControl hat)
            {
                return hat.Value;
            }
        }
        return Vector2.Zero;
    }

    /// <summary>
    /// True for pads that reach us through real hardware; the touch overlay's virtual pad reports none of these
    /// interface names.
    /// </summary>
    public static bool IsLikelyPhysicalGamepad(Gamepad? gamepad) =>
        gamepad != null && _physicalInterfaceNames.Contains(gamepad.InterfaceName);

    /// <summary>
    /// The result tells whether a virtual pad exists, not whether its stick is moved: a pad at rest
    /// gives true with a zero vector. No dead zone is applied, so callers must apply their own if
    /// they need one.
    /// </summary>
    public static bool TryReadVirtualOnScreenLeftStick(out Vector2 value)
    {
        var pad = FindVirtualGamepad();
        value = pad?.LeftStick.Value ?? Vector2.Zero;
        return pad != null;
    }

    public static bool TryReadVirtualOnScreenRightStick(out Vector2 value)
    {
        var pad = FindVirtualGamepad();
        value = pad?.RightStick.Value ?? Vector2.Zero;
        return pad != null;
    }

    private static Gamepad? FindVirtualGamepad()
    {
        foreach (var gamepad in Gamepad.All)
        {
            // Pads that are not currently added are skipped, so their stick values are not taken
            // for live touch input. With several virtual pads, the first in Gamepad.All wins.
            if (gamepad.Added && !IsLikelyPhysicalGamepad(gamepad))
            {
                return gamepad;
            }
        }
        return null;
    }

    private static Vector2 ReadRawRightStick(InputDevice? device)
    {
        if (device is Gamepad gamepad)
        {
            return gamepad.RightStick.Value;
        }
        if (device == null)
        {
            return Vector2.Zero;
        }
        // A named stick is preferred over the separate axes below, and secondaryStick is the last
        // resort.
        if (device.TryGetChild("rightStick") is Vector2Control rightStick)
        {
            return rightStick.Value;
        }
        // Many HID pads report the right stick as the z and rz axes, rz pointing down.
        if (device.TryGetChild("z") is AxisControl z && device.TryGetChild("rz") is AxisControl rz)
        {
            // Both axes must exist to get here. The sign flip makes up positive, as on the other
            // sticks: z 0.3 and rz 0.4, pushed right and down, give (0.3, -0.4).
            return new Vector2(z.Value, -rz.Value);
        }
        return (device.TryGetChild("secondaryStick") as Vector2Control)?.Value ?? Vector2.Zero;
    }

    private static ButtonControl? ResolveHidButton(InputDevice? device, string[] controlNames)
    {
        if (device == null)
        {
            return null;
        }
        foreach (var name in controlNames)
        {
            if (device.TryGetChild(name) is ButtonControl button)
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>
    /// Rescales the length and keeps the direction, so diagonals are treated like straight pushes
    /// and the result is never longer than 1, give or take rounding.
    /// </summary>
    internal static Vector2 ApplyStickDeadzone(Vector2 value, float deadzoneMin, float deadzoneMax)
    {
        var magnitude = value.Length();
        // The second test matters when deadzoneMin is zero or less: a centred stick would
        // otherwise be divided by its zero length below.
        if (magnitude < deadzoneMin || magnitude <= 0f)
        {
            return Vector2.Zero;
        }
        var direction = value / magnitude;
        // Equal or reversed limits leave no range to scale over, so a stick that passed the
        // minimum gives full length. This also keeps the division below from having a zero
        // divisor.
        if (magnitude > deadzoneMax || deadzoneMax <= deadzoneMin)
        {
            return direction;
        }
        // Output starts at 0 at the minimum instead of jumping. With limits 0.2 and 0.9, a push of
        // 0.55 gives (0.55 - 0.2) / 0.7 = 0.5.
        return direction * ((magnitude - deadzoneMin) / (deadzoneMax - deadzoneMin));
    }
}
