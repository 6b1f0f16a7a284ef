using System.Numerics;
using SDL;
using Zelka.Engine.Raylib.Input;
using Zelka.Tests;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>
/// A pad plugged in through SDL's virtual joystick driver and read by the real desktop backend, which takes over
/// from the scripted one (its keyboard and mouse stay idle without a window). The run goes through SDL's gamepad
/// mapping as a player's pad does. Disposed with the autoplayer, after its host.
/// </summary>
internal sealed class SdlPadControls : IPlayerControls, IDisposable
{
    private readonly DesktopInput _desktop;
    private readonly VirtualSdlPad _pad;

    public SdlPadControls()
    {
        _desktop = new DesktopInput();
        try
        {
            _pad = VirtualSdlPad.AttachGamepad("Autoplayer Pad");
        }
        catch
        {
            // Leave no half-started backend behind for the next test.
            _desktop.Dispose();
            throw;
        }
    }

    /// <summary>Every motor request that reached the pad, oldest first.</summary>
    public IReadOnlyList<(ushort Low, ushort High)> Rumbles => _pad.Rumbles;

    public void Move(Vector2 direction) => LeftStick(GamepadControls.Full(direction));

    public void AimAt(Vector2 world, Vector2 player) => RightStick(GamepadControls.Full(world - player));

    public void AimThrow(Vector2 target, Vector2 landing, Vector2 player) =>
        RightStick(GamepadControls.ThrowPush(target, landing));

    public void ReleaseAim() => RightStick(Vector2.Zero);

    public void Fire(bool down) => _pad.SetAxis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, down ? 1f : 0f);

    public void Confirm(bool down) => _pad.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, down);

    public void Interact(bool down) => _pad.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, down);

    public void Exit(bool down) => _pad.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, down);

    public void Restart(bool down) => _pad.SetButton(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, down);

    public void SelectItem(int slot, bool down) => _pad.SetButton(slot == 1
        ? SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER
        : SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, down);

    public bool Tap(bool down) => false;

    public void Dispose()
    {
        _pad.Dispose();
        _desktop.Dispose();
    }

    private void LeftStick(Vector2 value) =>
        Stick(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, value);

    private void RightStick(Vector2 value) =>
        Stick(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTX, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHTY, value);

    // SDL's sticks grow downwards.
    private void Stick(SDL_GamepadAxis x, SDL_GamepadAxis y, Vector2 value)
    {
        _pad.SetAxis(x, value.X);
        _pad.SetAxis(y, -value.Y);
    }
}
