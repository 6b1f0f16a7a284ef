using System.Numerics;
using Zelka.Engine.Input;

/// <summary>
/// What the title menu reads from the devices each frame: one navigation step and the confirm press, from a pad, a
/// joystick or the keyboard.
/// </summary>
internal static class TitleMenuInput
{
    private const float DirectionThreshold = 0.5f;

    /// <summary>One axis-aligned step: a hat press, the pad's d-pad while held, or an arrow key press.</summary>
    public static Vector2 ReadNavigationDirection()
    {
        var device = GamepadSemanticControls.ActiveDevice;
        var hat = device is Joystick ? FindHat(device) : null;
        if (hat != null)
        {
            if (hat.Up.WasPressedThisFrame)
            {
                return Vector2.UnitY;
            }
            if (hat.Down.WasPressedThisFrame)
            {
                return -Vector2.UnitY;
            }
            if (hat.Left.WasPressedThisFrame)
            {
                return -Vector2.UnitX;
            }
            if (hat.Right.WasPressedThisFrame)
            {
                return Vector2.UnitX;
            }
        }
        else if (device != null)
        {
            var dpad = GamepadSemanticControls.ReadDpad();
            if (dpad.LengthSquared() >= DirectionThreshold * DirectionThreshold)
            {
                if (MathF.Abs(dpad.Y) > DirectionThreshold)
                {
                    return new Vector2(0f, MathF.Sign(dpad.Y));
                }
                if (MathF.Abs(dpad.X) > DirectionThreshold)
                {
                    return new Vector2(MathF.Sign(dpad.X), 0f);
                }
            }
        }
        return ReadKeyboardNavigation();
    }

    private static DpadControl? FindHat(InputDevice device) =>
        device.TryGetChild("hat") as DpadControl ?? device.TryGetChild("hatswitch") as DpadControl;

    // The engine's event system has no navigation module: the arrow keys and W/S do its keyboard part.
    private static Vector2 ReadKeyboardNavigation()
    {
        if (Keyboard.Current is not { } keyboard)
        {
            return Vector2.Zero;
        }
        if (keyboard[Key.UpArrow].WasPressedThisFrame || keyboard[Key.W].WasPressedThisFrame)
        {
            return Vector2.UnitY;
        }
        if (keyboard[Key.DownArrow].WasPressedThisFrame || keyboard[Key.S].WasPressedThisFrame)
        {
            return -Vector2.UnitY;
        }
        if (keyboard[Key.LeftArrow].WasPressedThisFrame)
        {
            return -Vector2.UnitX;
        }
        return keyboard[Key.RightArrow].WasPressedThisFrame ? Vector2.UnitX : Vector2.Zero;
    }

    // The UI map's submit when the gameplay input has it, a pad's or joystick's confirm button, and the keyboard's
    // submit keys, which the engine's event system does not read itself.
    public static bool WasMenuConfirmPressedThisFrame() =>
        (PlayerGameplayInput.Instance?.WasUiSubmitPressedThisFrame() ?? false)
        || PlayerGameplayInput.WasJoystickConfirmPressedThisFrame()
        || (Keyboard.Current is { } keyboard
            && (keyboard[Key.Space].WasPressedThisFrame || keyboard[Key.Enter].WasPressedThisFrame));
}
