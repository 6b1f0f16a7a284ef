using System.Numerics;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>
/// What the autoplayer can do with its hands: every member sets the state of an input device the game reads, and the
/// state holds until changed. Directions are in world space, y up.
/// </summary>
internal interface IPlayerControls
{
    void Move(Vector2 direction);

    /// <summary>Points the aim at a world point (the mouse through the camera, or the right stick from the player).</summary>
    void AimAt(Vector2 world, Vector2 player);

    /// <summary>Moves a throw's landing point toward the target; <paramref name="landing"/> is where it shows now.</summary>
    void AimThrow(Vector2 target, Vector2 landing, Vector2 player);

    /// <summary>Lets go of the aim, so the next frame reads no aim input.</summary>
    void ReleaseAim();

    void Fire(bool down);

    void Confirm(bool down);

    void Interact(bool down);

    void Exit(bool down);

    /// <summary>The short restart control: a quick exit press on the keyboard, the north button on a pad.</summary>
    void Restart(bool down);

    void SelectItem(int slot, bool down);

    /// <summary>A tap on the fail or success screen; false when these hands have no pointer.</summary>
    bool Tap(bool down);
}
