using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.UI;

/// <summary>
/// Whether the touch overlay gives way to a physical gamepad: with one connected the overlay stays hidden until the
/// screen is touched, and hides again on pad input while no finger rests on the overlay.
/// </summary>
internal sealed class MobileOverlayGamepadGate
{
    private const float GamepadDpadDeadzoneSq = 0.01f;

    private readonly List<UiRaycastHit> _raycastScratch = new(8);
    private bool _hideForGamepadInput;
    private bool _touchControlsPreferred;

    public bool HidesOverlay => _hideForGamepadInput;

    /// <summary>
    /// Decides again from this frame's devices; true when the overlay must apply its mode, always when
    /// <paramref name="forceApply"/> holds. <paramref name="overlayRoot"/> is the built overlay, if any.
    /// </summary>
    public bool Refresh(bool forceApply, SceneObject? overlayRoot)
    {
        bool hide;
        if (!HasPhysicalGamepad())
        {
            _touchControlsPreferred = false;
            hide = false;
        }
        else if (IsAnyFingerDown())
        {
            _touchControlsPreferred = true;
            hide = false;
        }
        else if (!_hideForGamepadInput && HasActiveGamepadInput() && !IsPointerOverOverlay(overlayRoot))
        {
            _touchControlsPreferred = false;
            hide = true;
        }
        else
        {
            hide = !_touchControlsPreferred;
        }
        if (!forceApply && hide == _hideForGamepadInput)
        {
            return false;
        }
        _hideForGamepadInput = hide;
        return true;
    }

    private static bool HasPhysicalGamepad()
    {
        foreach (var gamepad in Gamepad.All)
        {
            if (gamepad.Added && GamepadSemanticControls.IsLikelyPhysicalGamepad(gamepad))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsAnyFingerDown()
    {
        foreach (var touchscreen in Touchscreen.All)
        {
            foreach (var touch in touchscreen.Touches)
            {
                if (touch.Press.IsPressed)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Input on the current pad when it is a physical one. The virtual pad keeps the overlay's last stick value
    /// for the frame a finger lifts, which must not read as the player picking up a gamepad.
    /// </summary>
    private static bool HasActiveGamepadInput()
    {
        var pad = Gamepad.Current;
        if (pad == null || !GamepadSemanticControls.IsLikelyPhysicalGamepad(pad))
        {
            return false;
        }
        return pad.LeftStick.Value.LengthSquared() > MobileControlsOverlay.GamepadStickDeadzoneSq
            || pad.RightStick.Value.LengthSquared() > MobileControlsOverlay.GamepadStickDeadzoneSq
            || pad.Dpad.Value.LengthSquared() > GamepadDpadDeadzoneSq
            || pad.LeftTrigger.Value > MobileControlsOverlay.GamepadTriggerDeadzone
            || pad.RightTrigger.Value > MobileControlsOverlay.GamepadTriggerDeadzone
            || pad.ButtonSouth.IsPressed || pad.ButtonEast.IsPressed || pad.ButtonWest.IsPressed || pad.ButtonNorth.IsPressed
            || pad.LeftShoulder.IsPressed || pad.RightShoulder.IsPressed
            || pad.StartButton.IsPressed || pad.SelectButton.IsPressed;
    }

    private bool IsPointerOverOverlay(SceneObject? overlayRoot)
    {
        var eventSystem = EventSystem.Current;
        if (!overlayRoot.IsAlive() || !overlayRoot.ActiveInHierarchy || !eventSystem.IsAlive())
        {
            return false;
        }
        foreach (var touchscreen in Touchscreen.All)
        {
            foreach (var touch in touchscreen.Touches)
            {
                if (touch.Press.IsPressed && eventSystem.IsPointerOverUI(touch.TouchId)
                    && RaycastHits(overlayRoot, eventSystem, touch.Position.Value))
                {
                    return true;
                }
            }
        }
        var mouse = Mouse.Current;
        return mouse != null && eventSystem.IsPointerOverUI(PointerState.MouseId)
            && RaycastHits(overlayRoot, eventSystem, mouse.Position.Value);
    }

    private bool RaycastHits(SceneObject overlayRoot, EventSystem eventSystem, Vector2 screenPosition)
    {
        _raycastScratch.Clear();
        eventSystem.RaycastAll(screenPosition, _raycastScratch);
        foreach (var hit in _raycastScratch)
        {
            if (hit.SceneObject.Transform.IsChildOf(overlayRoot.Transform))
            {
                return true;
            }
        }
        return false;
    }
}
