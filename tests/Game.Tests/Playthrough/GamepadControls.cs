using System.Numerics;
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>A physical pad alone, fed as the desktop's pad backend feeds it: sticks, triggers and buttons.</summary>
internal sealed class GamepadControls : IPlayerControls
{
    private readonly ScriptedInputBackend _input;
    private readonly Gamepad _pad;

    public GamepadControls(ScriptedInputBackend input)
    {
        _input = input;
        _pad = input.AddGamepad();
    }

    public void Move(Vector2 direction) => _input.SetVector(_pad.LeftStick, Full(direction));

    // The right stick points the aim from the player toward the target.
    public void AimAt(Vector2 world, Vector2 player) => _input.SetVector(_pad.RightStick, Full(world - player));

    public void ReleaseAim() => _input.SetVector(_pad.RightStick, Vector2.Zero);

    /// <summary>A throw's landing point follows the right stick: push it toward the target, softer when close.</summary>
    public void AimThrow(Vector2 target, Vector2 landing, Vector2 player) => _input.SetVector(_pad.RightStick, ThrowPush(target, landing));

    public void Fire(bool down) => _input.SetButton(_pad.RightTrigger, down);

    public void Confirm(bool down) => _input.SetButton(_pad.ButtonSouth, down);

    public void Interact(bool down) => _input.SetButton(_pad.ButtonSouth, down);

    public void Exit(bool down) => _input.SetButton(_pad.StartButton, down);

    public void Restart(bool down) => _input.SetButton(_pad.ButtonNorth, down);

    public void SelectItem(int slot, bool down) => _input.SetButton(slot == 1 ? _pad.LeftShoulder : _pad.RightShoulder, down);

    public bool Tap(bool down) => false;

    /// <summary>The right stick's push that walks a throw's landing point toward the target.</summary>
    public static Vector2 ThrowPush(Vector2 target, Vector2 landing)
    {
        var offset = target - landing;
        var length = offset.Length();
        return length < 1e-3f ? Vector2.Zero : offset / length * Math.Clamp(length, 0.35f, 1f);
    }

    /// <summary>A stick pushed all the way toward a direction; at rest for none.</summary>
    public static Vector2 Full(Vector2 direction)
    {
        var length = direction.Length();
        return length > 1e-4f ? direction / length : Vector2.Zero;
    }
}
