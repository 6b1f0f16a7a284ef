using System.Numerics;

namespace Zelka.Engine.Input;

/// <summary>
/// Where device state comes from: the desktop backend, or <see cref="ScriptedInputBackend"/> in tests.
/// Called on the main thread only.
/// </summary>
internal interface IInputBackend
{
    /// <summary>
    /// Once per frame, before the frame's state is committed: add and remove devices
    /// (<see cref="InputSystem.AddDevice"/>) and queue each control's raw state for this frame.
    /// </summary>
    void Sample();

    /// <summary>Moves the system cursor to an engine screen position (pixels, origin bottom-left).</summary>
    void WarpMouse(Mouse mouse, Vector2 position);

    /// <summary>Sets a pad's rumble, 0..1 per motor; pads this backend does not own are ignored.</summary>
    void SetMotorSpeeds(Gamepad gamepad, float lowFrequency, float highFrequency);
}
