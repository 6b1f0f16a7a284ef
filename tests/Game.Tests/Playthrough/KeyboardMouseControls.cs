/*
 * Turns the autoplayer's commands into key states, mouse button states and cursor moves on a
 * ScriptedInputBackend. The constructor plugs in both devices and centres the cursor; aiming then
 * sends moves relative to the mouse's pending position. Keys and buttons hold until set again, so
 * the pairs that share a control, Fire with Tap and Exit with Restart, overwrite each other's
 * state.
 */
using System.Numerics;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>The desktop's keyboard and mouse, fed as the window feeds them.</summary>
internal sealed class KeyboardMouseControls : IPlayerControls
{
    private readonly ScriptedInputBackend _input;
    private readonly Mouse _mouse;

    public KeyboardMouseControls(ScriptedInputBackend input)
    {
        _input = input;
        input.AddKeyboard();
        _mouse = input.AddMouse();
        // The window starts with the cursor in its middle.
        input.MoveMouse(new Vector2(Screen.Width, Screen.Height) / 2f);
    }

    public void Move(Vector2 direction)
    {
        // Keys give eight directions: hold the ones within 67.5 degrees of the wanted heading.
        var length = direction.Length();
        var unit = length > 1e-4f ? direction / length : Vector2.Zero;
        // Sine of 22.5 degrees. A heading 45 degrees above right has 0.707 on both axes and holds
        // D and W; at 20 degrees Y is only 0.342, so D is held alone.
        const float Threshold = 0.3827f;
        _input.SetKey(Key.D, unit.X > Threshold);
        _input.SetKey(Key.A, unit.X < -Threshold);
        _input.SetKey(Key.W, unit.Y > Threshold);
        _input.SetKey(Key.S, unit.Y < -Threshold);
    }

    public void AimAt(Vector2 world, Vector2 player)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }
        var screen = camera.WorldToScreenPoint(new Vector3(world, 0f));
        var target = new Vector2(Math.Clamp(screen.X, 1f, Screen.Width - 1f), Math.Clamp(screen.Y, 1f, Screen.Height - 1f));
        // MoveMouse takes an offset, so it is measured from the pending position, which counts
        // moves already queued.
        var delta = target - _mouse.Position.PendingValue;
        if (delta.LengthSquared() > 1e-6f)
        {
            _input.MoveMouse(delta);
        }
    }

    /// <summary>
    /// The cursor goes straight to the target, so the current landing point is not needed.
    /// </summary>
    public void AimThrow(Vector2 target, Vector2 landing, Vector2 player) => AimAt(target, player);

    public void ReleaseAim()
    {
    }

    public void Fire(bool down) => _input.SetButton(_mouse.LeftButton, down);

    public void Confirm(bool down) => _input.SetKey(Key.Space, down);

    public void Interact(bool down) => _input.SetKey(Key.E, down);

    public void Exit(bool down) => _input.SetKey(Key.Escape, down);

    public void Restart(bool down) => _input.SetKey(Key.Escape, down);

    public void SelectItem(int slot, bool down) => _input.SetKey(slot == 1 ? Key.Digit1 : Key.Digit2, down);

    public bool Tap(bool down)
    {
        _input.SetButton(_mouse.LeftButton, down);
        return true;
    }
}
