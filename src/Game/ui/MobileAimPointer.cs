using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

/// <summary>
/// The touch overlay's aim pointer: a mark on screen where the aim stick (or the look input) points from the player,
/// kept at its size in screen pixels whatever the canvas scale.
/// </summary>
internal sealed class MobileAimPointer
{
    private readonly MobileControlsOverlay _overlay;
    private SceneObject? _aimPointer;
    private RectTransform? _aimPointerRect;
    private PlayerGameplayInput? _gameplayInput;
    private Camera? _aimPointerCamera;

    public MobileAimPointer(MobileControlsOverlay overlay) => _overlay = overlay;

    /// <summary>Builds the pointer as the last child of the overlay's root, hidden.</summary>
    public void Build(Transform root, Canvas canvas)
    {
        _aimPointerRect = MobileControlsBuilder.CreateRect("Aim Pointer", root);
        _aimPointer = _aimPointerRect.SceneObject;
        _aimPointer.AddComponent<Image>().RaycastTarget = false;
        ApplyLook(canvas);
        _aimPointerRect.Transform.SetAsLastSibling();
        _aimPointer.SetActive(false);
    }

    /// <summary>The overlay destroyed what it built.</summary>
    public void Forget()
    {
        _aimPointer = null;
        _aimPointerRect = null;
    }

    /// <summary>Places the pointer for this frame's aim, or hides it.</summary>
    public void Refresh(MobileOnScreenStick? aimStick)
    {
        if (!_aimPointer.IsAlive() || !_aimPointerRect.IsAlive())
        {
            return;
        }
        if (!TryGetScreenPosition(aimStick, out var screenPosition) || !TryPlace(screenPosition))
        {
            MobileControlsOverlay.SetActiveIfChanged(_aimPointer, false);
            return;
        }
        ApplyLook();
        _aimPointer.Transform.SetAsLastSibling();
        MobileControlsOverlay.SetActiveIfChanged(_aimPointer, true);
    }

    private bool TryGetScreenPosition(MobileOnScreenStick? aimStick, out Vector2 screenPosition)
    {
        screenPosition = default;
        var overlay = _overlay;
        if (!overlay.showVirtualStickAimPointer || !overlay.ShouldShowOverlayRoot() || overlay.IsSensorThrowAiming
            || DialoguePanelController.IsDialogueOpen)
        {
            return false;
        }
        if (!_gameplayInput.IsAlive())
        {
            _gameplayInput = PlayerGameplayInput.Instance;
        }
        var ray = overlay.ResolveSensorBombRay();
        if (!_gameplayInput.IsAlive() || !ray.IsAlive() || ray.IsDeployCursorModeActive)
        {
            return false;
        }
        var aim = aimStick.IsAlive() && aimStick.IsPressed
            ? aimStick.CurrentOutput
            : MobileControlsOverlay.IsVirtualOnScreenInputPreferred ? _gameplayInput.ReadLook() : Vector2.Zero;
        if (aim.Length() < overlay.aimPointerMinStickMagnitude)
        {
            return false;
        }
        if (!_aimPointerCamera.IsAlive())
        {
            _aimPointerCamera = Camera.Main;
        }
        return _aimPointerCamera.IsAlive()
            && PlayerAimLineController.TryComputeGamepadAimScreenPosition(_aimPointerCamera, ray.Transform.Position, aim,
                overlay.aimPointerScreenHeightRadius, out screenPosition);
    }

    /// <summary>Screen-overlay canvases map screen points without a camera.</summary>
    private bool TryPlace(Vector2 screenPosition)
    {
        var canvas = _overlay.targetCanvas;
        if (!canvas.IsAlive() || !_aimPointerRect.IsAlive())
        {
            return false;
        }
        var canvasRect = canvas.RectTransform;
        if (!canvasRect.ScreenPointToLocalPoint(screenPosition, out var local))
        {
            return false;
        }
        // The pointer is anchored at the centre of the root, which covers the canvas.
        _aimPointerRect.AnchoredPosition = local - canvasRect.Rect.Center;
        return true;
    }

    private void ApplyLook(Canvas? canvas = null)
    {
        if (!_aimPointerRect.IsAlive())
        {
            return;
        }
        canvas ??= _overlay.targetCanvas;
        var pixels = _overlay.ResolveAimPointerScreenPixelSize();
        var side = canvas.IsAlive() ? pixels / MathF.Max(canvas.ScaleFactor, 0.0001f) : pixels;
        _aimPointerRect.SizeDelta = new Vector2(side);
        var image = _aimPointerRect.SceneObject.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = _overlay.aimPointerSprite;
            image.PreserveAspect = _overlay.aimPointerSprite != null;
            image.Color = _overlay.aimPointerColor;
        }
    }
}
