/*
 * Assembles the touch controls as a tree of scene objects and hands the pieces back in one record,
 * leaving the caller to keep, show, hide and destroy them. TryBuild settles the canvas and the
 * sprites first, then makes a root, a safe area inside it, and in that the throw surface, the
 * sticks and the buttons. Settings are read from the overlay at build time, and the chosen canvas
 * and any loaded sprites are written back to it. Nothing is remembered between calls: a second
 * successful TryBuild makes a second tree, so the caller must first check that no root is alive.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.UI;

/// <summary>
/// Builds the touch overlay's objects under the gameplay canvas from the overlay's settings: the safe-area root, the
/// throw surface, the two sticks and the two buttons, each feeding its virtual gamepad control.
/// </summary>
internal sealed class MobileControlsBuilder
{
    private const string MoveStickPath = "<Gamepad>/leftStick";
    private const string AimStickPath = "<Gamepad>/rightStick";
    private const string CollectButtonPath = "<Gamepad>/buttonSouth";
    private const float ExitButtonLabelFontSize = 24f;
    private const float CollectButtonLabelFontSize = 22f;
    /// <summary>
    /// Joined directly to a picture's name, so the closing slash is needed: "UI/Touch/" +
    /// "StickPad" gives "UI/Touch/StickPad".
    /// </summary>
    private const string TouchPicturesFolder = "UI/Touch/";

    private readonly MobileControlsOverlay _overlay;

    /// <summary>
    /// Only stores the reference. The overlay passes itself from its own constructor, so its
    /// settings are not read until TryBuild.
    /// </summary>
    public MobileControlsBuilder(MobileControlsOverlay overlay) => _overlay = overlay;

    /// <summary>What the overlay shows, hides and listens to once built.</summary>
    public readonly record struct Built(Canvas Canvas, SceneObject Root, SceneObject MoveJoystick, SceneObject AimJoystick,
        MobileOnScreenStick AimJoystickStick, SceneObject ExitButton, SceneObject CollectButton,
        MobileSensorThrowTouchArea SensorThrowTouchArea);

    /// <summary>Builds everything under the canvas; without a canvas it warns and builds nothing.</summary>
    public bool TryBuild(out Built built)
    {
        var overlay = _overlay;
        var canvas = ResolveCanvas();
        // Checked before any object is made, so a false result leaves no half-built tree behind.
        // The record is then default and its members are null.
        if (!canvas.IsAlive())
        {
            Log.Warning("[MobileControlsOverlay] No Canvas found for mobile controls.", overlay);
            built = default;
            return false;
        }
        // Written back so that the next build finds this canvas first, and so that the aim pointer
        // measures against the canvas the controls are under.
        overlay.targetCanvas = canvas;
        // Must come before the sticks and buttons, which copy their sprite into an Image as they
        // are built.
        LoadShippedPictures();

        var root = CreateRect(MobileControlsOverlay.RuntimeRootName, canvas.Transform);
        Stretch(root);
        root.Transform.SetAsLastSibling();

        var safeArea = CreateRect(MobileControlsOverlay.SafeAreaRootName, root.Transform);
        Stretch(safeArea);
        var fitter = safeArea.SceneObject.AddComponent<CanvasSafeAreaFitter>();
        fitter.ConfigureEditorSimulation(overlay.simulateSafeAreaInEditor, overlay.editorSafeAreaNormalizedInsets);
        fitter.ApplyNow();

        // Made before the sticks and buttons, so it precedes them among the safe area's children.
        // It fills the whole area; placed after them it would cover them.
        var throwArea = BuildSensorThrowTouchArea(safeArea.Transform);
        // The corner (0, 0) is bottom left and the padding pushes inwards from it. The stick
        // component is dropped because gestures are bound to the aim stick alone.
        var (moveJoystick, _) = BuildStick("Move Joystick", safeArea.Transform, Vector2.Zero,
            new Vector2(overlay.sidePadding, overlay.bottomPadding), MoveStickPath);
        // The corner (1, 0) is bottom right, so the horizontal padding is negated to push inwards.
        var (aimJoystick, aimStick) = BuildStick("Aim Joystick", safeArea.Transform, Vector2.UnitX,
            new Vector2(-overlay.sidePadding, overlay.bottomPadding), AimStickPath);
        // Hangs from the top right corner. Its horizontal inset is sidePadding, which lines its
        // right edge up with the aim stick's; only Y is taken from reloadButtonTopRightOffset. The
        // empty label means no text object is made, whatever showButtonLabels says.
        var exitButton = BuildButton("Exit Hold Button", safeArea.Transform, Vector2.One, Vector2.One,
            new Vector2(-overlay.sidePadding, overlay.reloadButtonTopRightOffset.Y), overlay.reloadButtonSize,
            MobileControlsOverlay.ExitHoldVirtualControlPath, overlay.reloadButtonSprite, "", ExitButtonLabelFontSize);
        // Centred above the aim stick. With the default sizes the stick's centre is 64 + 110 = 174
        // in from the right and 174 up; the button's centre is also 174 in, and 250 + 64 + 110 =
        // 424 up. Without a picture of its own it takes the exit button's.
        var collectButton = BuildButton("Collect Button", safeArea.Transform, Vector2.UnitX, new Vector2(0.5f),
            new Vector2(-overlay.sidePadding - overlay.joystickSize * 0.5f,
                overlay.collectButtonVerticalOffsetFromJoystickCenter + overlay.bottomPadding + overlay.joystickSize * 0.5f),
            overlay.collectButtonSize, CollectButtonPath, overlay.collectButtonSprite ?? overlay.reloadButtonSprite, "E",
            CollectButtonLabelFontSize);
        built = new Built(canvas, root.SceneObject, moveJoystick, aimJoystick, aimStick, exitButton, collectButton, throwArea);
        return true;
    }

    /// <summary>
    /// Leaves the anchors at their defaults, which centre the rect on its parent; callers that want
    /// a corner or a full stretch set them afterwards.
    /// </summary>
    public static RectTransform CreateRect(string name, Transform parent) =>
        new SceneObject(name, parent).AddComponent<RectTransform>();

    /// <summary>The game's own pictures for every control the editor left without one.</summary>
    private void LoadShippedPictures()
    {
        // Each ??= fills only a null field, and the result stays on the overlay. A rebuild
        // therefore does not load a found picture again, but does retry and log a missing one.
        _overlay.joystickPadSprite ??= LoadTouchPicture("StickPad");
        _overlay.joystickNubSprite ??= LoadTouchPicture("StickNub");
        _overlay.reloadButtonSprite ??= LoadTouchPicture("ExitButton");
        _overlay.collectButtonSprite ??= LoadTouchPicture("CollectButton");
        _overlay.aimPointerSprite ??= LoadTouchPicture("AimPointer");
    }

    /// <summary>A missing picture is logged and left empty, so that control draws as a plain square.</summary>
    private Sprite? LoadTouchPicture(string name)
    {
        var sprite = Resources.Load<Sprite>(TouchPicturesFolder + name);
        if (sprite == null)
        {
            Log.Warning($"[MobileControlsOverlay] No picture at {TouchPicturesFolder}{name}; it draws as a plain square.", _overlay);
        }
        return sprite;
    }

    /// <summary>The editor's canvas, else the one above the overlay, else the first in the scene.</summary>
    private Canvas? ResolveCanvas()
    {
        if (_overlay.targetCanvas.IsAlive())
        {
            return _overlay.targetCanvas;
        }
        // Inactive canvases count in both searches, so the controls can be built under a canvas
        // that is hidden at the moment.
        var parentCanvas = _overlay.GetComponentInParent<Canvas>(includeInactive: true);
        return parentCanvas.IsAlive() ? parentCanvas : SceneObject.FindFirst<Canvas>(includeInactive: true);
    }

    private MobileSensorThrowTouchArea BuildSensorThrowTouchArea(Transform parent)
    {
        var rect = CreateRect("Sensor Throw Touch Area", parent);
        Stretch(rect);
        var surface = rect.SceneObject.AddComponent<Image>();
        // The Image is there to be touched, not seen: its alpha is zero, but unlike the pad's it
        // is not taken out of raycasts.
        surface.Color = MobileControlsOverlay.WithAlpha(Color.White, 0f);
        var area = rect.SceneObject.AddComponent<MobileSensorThrowTouchArea>();
        area.Configure(_overlay.sensorBombRay, _overlay.sensorThrowPressRadiusPixels, _overlay.sensorThrowCancelThresholdPixels);
        return area;
    }

    /// <summary>The stick's root (what shows and hides) and the control on its hit area.</summary>
    private (SceneObject Root, MobileOnScreenStick Stick) BuildStick(string name, Transform parent, Vector2 corner,
        Vector2 position, string path)
    {
        var root = CreateRect(name, parent);
        // One value serves as both anchors and the pivot, so the position is the gap between
        // matching corners. With (1, 0), a size of 220 and an offset of (-64, 64), the stick spans
        // 64 to 284 units from the right edge and from the bottom.
        root.AnchorMin = root.AnchorMax = root.Pivot = corner;
        root.AnchoredPosition = position;
        root.SizeDelta = new Vector2(_overlay.joystickSize);

        var visual = CreateRect("Visual", root.Transform);
        visual.SizeDelta = new Vector2(_overlay.joystickSize);
        var pad = CreateRect("Pad", visual.Transform);
        Stretch(pad);
        // The pad and the nub ignore raycasts, so a touch on the picture reaches the hit area,
        // where the stick component sits.
        AddControlPicture(pad, _overlay.joystickPadSprite, raycastTarget: false);
        var nub = CreateRect("Nub", visual.Transform);
        nub.SizeDelta = new Vector2(_overlay.joystickNubSize);
        AddControlPicture(nub, _overlay.joystickNubSprite, raycastTarget: false);

        var hitArea = CreateRect("Hit Area", root.Transform);
        Stretch(hitArea);
        hitArea.SceneObject.AddComponent<Image>().Color = MobileControlsOverlay.WithAlpha(Color.White, 0f);
        var stick = hitArea.SceneObject.AddComponent<MobileOnScreenStick>();
        stick.Configure(path, visual, nub, _overlay.joystickMovementRange, dynamicOrigin: true,
            MobileControlsOverlay.StickOutputDeadzoneMin, MobileControlsOverlay.StickOutputDeadzoneMax);
        return (root.SceneObject, stick);
    }

    private SceneObject BuildButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        string path, Sprite? sprite, string label, float labelFontSize)
    {
        var rect = CreateRect(name, parent);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        AddControlPicture(rect, sprite, raycastTarget: true);
        rect.SceneObject.AddComponent<OnScreenHoldButton>().ControlPath = path;
        if (_overlay.showButtonLabels && label.Length > 0)
        {
            var labelRect = CreateRect("Label", rect.Transform);
            Stretch(labelRect);
            var text = labelRect.SceneObject.AddComponent<TextLabel>();
            text.Text = "<b>" + label + "</b>";
            text.FontSize = labelFontSize;
            text.Color = _overlay.labelColor;
            text.HorizontalAlignment = TextHorizontalAlignment.Center;
            text.VerticalAlignment = TextVerticalAlignment.Middle;
            // The label covers the whole button, so it must not take the touch meant for the
            // button under it.
            text.RaycastTarget = false;
            if (_overlay.labelFont != null)
            {
                text.Font = _overlay.labelFont;
            }
        }
        return rect.SceneObject;
    }

    private void AddControlPicture(RectTransform rect, Sprite? sprite, bool raycastTarget)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = MobileControlsOverlay.WithAlpha(Color.White, _overlay.controlAlpha);
        image.PreserveAspect = true;
        image.RaycastTarget = raycastTarget;
    }

    /// <summary>
    /// Makes the rect match its parent and follow its size: the anchors sit on opposite corners and
    /// the offsets from them are zero.
    /// </summary>
    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    /// <summary>An on-screen button: held while a finger rests on it, which holds its virtual gamepad button.</summary>
    private sealed class OnScreenHoldButton : OnScreenControl, IPointerDownHandler, IPointerUpHandler
    {
        private string? _controlPath;
        /// <summary>
        /// The finger that owns the press, or NoPointer when the button is free. The control is
        /// sent 1 when a finger takes ownership and 0 when that same finger lifts.
        /// </summary>
        private int _pointerId = MobileOnScreenStick.NoPointer;

        protected override string? controlPathInternal
        {
            get => _controlPath;
            set => _controlPath = value;
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            if (_pointerId != MobileOnScreenStick.NoPointer)
            {
                return;
            }
            _pointerId = eventData.PointerId;
            SendValueToControl(1f);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            // Lifting a second finger does not release the button. Nor does a late lift after
            // OnDisable, which has already cleared the owner.
            if (eventData.PointerId != _pointerId)
            {
                return;
            }
            _pointerId = MobileOnScreenStick.NoPointer;
            SendValueToControl(0f);
        }

        protected override void OnDisable()
        {
            // A button hidden under a finger may not get the lift. With the old id kept,
            // OnPointerDown would refuse each later press.
            _pointerId = MobileOnScreenStick.NoPointer;
            base.OnDisable();
        }
    }
}
