/*
 * Builds the touch controls into the overlay's own fields and connects their gestures to its
 * handlers. BuildOverlay settles the canvas and sprites, creates the root, safe area, throw
 * surface, sticks, buttons and aim pointer, then binds the gestures and sets the first visibility.
 * The fields it fills are shared with the code that shows, hides and destroys the controls, and
 * BuildOverlay does not itself check whether a root already exists, so the caller must.
 * UnbindGestures has to run while the stick and throw surface fields are still set, because it
 * reaches the events through them.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;
using Zelka.Engine.Resources;
using Zelka.Engine.UI;

public sealed partial class MobileControlsOverlay
{
    private const string MoveStickPath = "<Gamepad>/leftStick";
    private const string AimStickPath = "<Gamepad>/rightStick";
    private const string CollectButtonPath = "<Gamepad>/buttonSouth";
    private const float ExitButtonLabelFontSize = 24f;
    private const float CollectButtonLabelFontSize = 22f;
    /// <summary>
    /// A prefix for the names given to LoadTouchPicture, which adds no separator of its own.
    /// </summary>
    private const string TouchPicturesFolder = "UI/Touch/";

    /// <summary>Builds the whole overlay under the canvas, once; without a canvas it warns and tries again next time.</summary>
    private void BuildOverlay()
    {
        var canvas = ResolveCanvas();
        if (!canvas.IsAlive())
        {
            Log.Warning("[MobileControlsOverlay] No Canvas found for mobile controls.", this);
            return;
        }
        // Kept as the overlay's canvas: later builds reuse it while it is alive, and
        // ApplyAimPointerLook falls back to it when called without one.
        targetCanvas = canvas;
        // The build steps below copy sprites out of these fields, so a picture loaded after them
        // would not show on the sticks or buttons.
        LoadShippedPictures();

        var root = CreateRect(RuntimeRootName, canvas.Transform);
        Stretch(root);
        // Moves the controls to the end of the canvas's children, after the gameplay UI already
        // there.
        root.Transform.SetAsLastSibling();
        // A live root is what marks the overlay as built, so it is the field to test before
        // building again.
        _root = root.SceneObject;

        var safeArea = CreateRect(SafeAreaRootName, root.Transform);
        Stretch(safeArea);
        var fitter = safeArea.SceneObject.AddComponent<CanvasSafeAreaFitter>();
        // Set before ApplyNow, so the first fit already uses the simulated insets when they are
        // switched on.
        fitter.ConfigureEditorSimulation(simulateSafeAreaInEditor, editorSafeAreaNormalizedInsets);
        fitter.ApplyNow();

        // Comes first because it stretches over the whole safe area; the sticks and buttons follow
        // it as later siblings and keep their own touches.
        BuildSensorThrowTouchArea(safeArea.Transform);
        (_moveJoystick, _) = BuildStick("Move Joystick", safeArea.Transform, Vector2.Zero,
            new Vector2(sidePadding, bottomPadding), MoveStickPath);
        (_aimJoystick, _aimJoystickStick) = BuildStick("Aim Joystick", safeArea.Transform, Vector2.UnitX,
            new Vector2(-sidePadding, bottomPadding), AimStickPath);
        // Anchor and pivot are both the top right corner. With the defaults the offset is (-64,
        // -22): X from sidePadding, Y from reloadButtonTopRightOffset.
        _reloadButton = BuildButton("Exit Hold Button", safeArea.Transform, Vector2.One, Vector2.One,
            new Vector2(-sidePadding, reloadButtonTopRightOffset.Y), reloadButtonSize, ExitHoldVirtualControlPath,
            reloadButtonSprite, "", ExitButtonLabelFontSize);
        // The anchor is the bottom right corner but the pivot is the button's centre, so half the
        // stick's size is added on both axes to start from the stick's centre. The defaults give
        // (-174, 424), which is 250 above that centre, and a change of collectButtonSize grows the
        // button evenly around the point.
        _collectButton = BuildButton("Collect Button", safeArea.Transform, Vector2.UnitX, new Vector2(0.5f),
            new Vector2(-sidePadding - joystickSize * 0.5f,
                collectButtonVerticalOffsetFromJoystickCenter + bottomPadding + joystickSize * 0.5f),
            collectButtonSize, CollectButtonPath, collectButtonSprite ?? reloadButtonSprite, "E", CollectButtonLabelFontSize);
        // A child of the root, not of the safe area, because the pointer is placed in the
        // coordinates of the whole canvas and the safe-area insets would shift it.
        BuildAimPointer(root.Transform, canvas);
        // Needs the stick and throw surface fields filled in above; BindGestures passes over one
        // that is not alive.
        BindGestures();

        // UpdateControlsVisibility handles only the aim stick and the exit button, so the collect
        // button is hidden here and stays so until its own refresh finds something to collect.
        _collectButton.SetActive(false);
        UpdateControlsVisibility();
    }

    /// <summary>The game's own pictures for every control the editor left without one.</summary>
    private void LoadShippedPictures()
    {
        // Sprites set in the editor win, as only null fields are filled. The aim pointer's picture
        // is loaded here too, since ApplyAimPointerLook reads it from its field.
        joystickPadSprite ??= LoadTouchPicture("StickPad");
        joystickNubSprite ??= LoadTouchPicture("StickNub");
        reloadButtonSprite ??= LoadTouchPicture("ExitButton");
        collectButtonSprite ??= LoadTouchPicture("CollectButton");
        aimPointerSprite ??= LoadTouchPicture("AimPointer");
    }

    /// <summary>A missing picture is logged and left empty, so that control draws as a plain square.</summary>
    private Sprite? LoadTouchPicture(string name)
    {
        var sprite = Resources.Load<Sprite>(TouchPicturesFolder + name);
        if (sprite == null)
        {
            Log.Warning($"[MobileControlsOverlay] No picture at {TouchPicturesFolder}{name}; it draws as a plain square.", this);
        }
        return sprite;
    }

    /// <summary>The editor's canvas, else the one above the overlay, else the first in the scene.</summary>
    private Canvas? ResolveCanvas()
    {
        if (targetCanvas.IsAlive())
        {
            return targetCanvas;
        }
        // The result can still be null when the scene has no canvas at all; BuildOverlay checks
        // for that.
        var parentCanvas = GetComponentInParent<Canvas>(includeInactive: true);
        return parentCanvas.IsAlive() ? parentCanvas : SceneObject.FindFirst<Canvas>(includeInactive: true);
    }

    private void BuildSensorThrowTouchArea(Transform parent)
    {
        var rect = CreateRect("Sensor Throw Touch Area", parent);
        Stretch(rect);
        var surface = rect.SceneObject.AddComponent<Image>();
        // WithAlpha multiplies, so white times 0 is fully transparent: the surface takes touches
        // without being drawn over the game.
        surface.Color = WithAlpha(Color.White, 0f);
        _sensorThrowTouchArea = rect.SceneObject.AddComponent<MobileSensorThrowTouchArea>();
        _sensorThrowTouchArea.Configure(sensorBombRay, sensorThrowPressRadiusPixels, sensorThrowCancelThresholdPixels);
    }

    /// <summary>The stick's root (what shows and hides) and the control on its hit area.</summary>
    private (SceneObject Root, MobileOnScreenStick Stick) BuildStick(string name, Transform parent, Vector2 corner,
        Vector2 position, string path)
    {
        var root = CreateRect(name, parent);
        root.AnchorMin = root.AnchorMax = root.Pivot = corner;
        root.AnchoredPosition = position;
        root.SizeDelta = new Vector2(joystickSize);

        // The picture and the hit area are separate children: the stick is handed the visual and
        // the nub to work with, while the touch region stays stretched over the root.
        var visual = CreateRect("Visual", root.Transform);
        visual.SizeDelta = new Vector2(joystickSize);
        var pad = CreateRect("Pad", visual.Transform);
        Stretch(pad);
        AddControlPicture(pad, joystickPadSprite, raycastTarget: false);
        var nub = CreateRect("Nub", visual.Transform);
        nub.SizeDelta = new Vector2(joystickNubSize);
        AddControlPicture(nub, joystickNubSprite, raycastTarget: false);

        // Added after the visual and stretched over the root, so the full square of joystickSize
        // reacts, not just the drawn shape.
        var hitArea = CreateRect("Hit Area", root.Transform);
        Stretch(hitArea);
        hitArea.SceneObject.AddComponent<Image>().Color = WithAlpha(Color.White, 0f);
        var stick = hitArea.SceneObject.AddComponent<MobileOnScreenStick>();
        stick.Configure(path, visual, nub, joystickMovementRange, dynamicOrigin: true, StickOutputDeadzoneMin,
            StickOutputDeadzoneMax);
        return (root.SceneObject, stick);
    }

    private SceneObject BuildButton(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        string path, Sprite? sprite, string label, float labelFontSize)
    {
        var rect = CreateRect(name, parent);
        // Anchor and pivot are separate here, unlike in BuildStick, because the exit button hangs
        // by its corner and the collect button by its centre.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        // The picture itself is the touch target, as the hold component sits on the same object.
        AddControlPicture(rect, sprite, raycastTarget: true);
        rect.SceneObject.AddComponent<OnScreenHoldButton>().ControlPath = path;
        // Both conditions must hold: with showButtonLabels off even the collect button's "E" is
        // left out, and an empty label makes no text object.
        if (showButtonLabels && label.Length > 0)
        {
            var labelRect = CreateRect("Label", rect.Transform);
            Stretch(labelRect);
            var text = labelRect.SceneObject.AddComponent<TextLabel>();
            text.Text = "<b>" + label + "</b>";
            text.FontSize = labelFontSize;
            text.Color = labelColor;
            text.HorizontalAlignment = TextHorizontalAlignment.Center;
            text.VerticalAlignment = TextVerticalAlignment.Middle;
            text.RaycastTarget = false;
            if (labelFont != null)
            {
                text.Font = labelFont;
            }
        }
        return rect.SceneObject;
    }

    private void BuildAimPointer(Transform root, Canvas canvas)
    {
        _aimPointerRect = CreateRect("Aim Pointer", root);
        _aimPointer = _aimPointerRect.SceneObject;
        // The pointer can lie over the controls, so it must not catch their touches.
        _aimPointer.AddComponent<Image>().RaycastTarget = false;
        // Works through _aimPointerRect and returns early without it, so the field is assigned
        // first.
        ApplyAimPointerLook(canvas);
        _aimPointerRect.Transform.SetAsLastSibling();
        _aimPointer.SetActive(false);
    }

    /// <summary>The pointer keeps its size in screen pixels whatever the canvas scale.</summary>
    private void ApplyAimPointerLook(Canvas? canvas = null)
    {
        if (!_aimPointerRect.IsAlive())
        {
            return;
        }
        canvas ??= targetCanvas;
        var pixels = ResolveAimPointerScreenPixelSize();
        // Canvas units are screen pixels divided by the canvas scale: 51 pixels at a scale of 1.5
        // become 34 units, which the canvas draws as 51 pixels again. The floor of 0.0001 keeps a
        // zero scale from dividing by zero. Without a live canvas the pixel count is used as it
        // is.
        var side = canvas.IsAlive() ? pixels / MathF.Max(canvas.ScaleFactor, 0.0001f) : pixels;
        _aimPointerRect.SizeDelta = new Vector2(side);
        var image = _aimPointerRect.SceneObject.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = aimPointerSprite;
            image.PreserveAspect = aimPointerSprite != null;
            image.Color = aimPointerColor;
        }
    }

    private void AddControlPicture(RectTransform rect, Sprite? sprite, bool raycastTarget)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        // The picture's opacity is controlAlpha, 0.82 by default, since white starts at an alpha
        // of 1.
        image.Color = WithAlpha(Color.White, controlAlpha);
        image.PreserveAspect = true;
        image.RaycastTarget = raycastTarget;
    }

    /// <summary>
    /// Keeps each delegate in a field so that UnbindGestures can remove exactly what was added.
    /// Calling it twice without unbinding would subscribe the handlers twice, and one press would
    /// be reported two times.
    /// </summary>
    private void BindGestures()
    {
        if (_aimJoystickStick.IsAlive())
        {
            _aimJoystickPressHandler = OnAimJoystickPressed;
            _aimJoystickDragHandler = OnAimJoystickDragged;
            _aimJoystickReleaseHandler = OnAimJoystickReleased;
            _aimJoystickStick.StickPressed += _aimJoystickPressHandler;
            _aimJoystickStick.StickDragChanged += _aimJoystickDragHandler;
            _aimJoystickStick.StickReleased += _aimJoystickReleaseHandler;
        }
        if (_sensorThrowTouchArea.IsAlive())
        {
            _sensorThrowAimingStateHandler = OnSensorThrowAimingStateChanged;
            _sensorThrowEndedHandler = OnSensorThrowEnded;
            _sensorThrowTouchArea.SensorAimingStateChanged += _sensorThrowAimingStateHandler;
            _sensorThrowTouchArea.GestureEnded += _sensorThrowEndedHandler;
        }
    }

    /// <summary>
    /// The counterpart of BindGestures. If nothing was bound the handler fields are null, and
    /// removing a null delegate changes nothing, so it can also run before a build or twice in a
    /// row.
    /// </summary>
    private void UnbindGestures()
    {
        if (_aimJoystickStick != null)
        {
            _aimJoystickStick.StickPressed -= _aimJoystickPressHandler;
            _aimJoystickStick.StickDragChanged -= _aimJoystickDragHandler;
            _aimJoystickStick.StickReleased -= _aimJoystickReleaseHandler;
        }
        if (_sensorThrowTouchArea != null)
        {
            _sensorThrowTouchArea.SensorAimingStateChanged -= _sensorThrowAimingStateHandler;
            _sensorThrowTouchArea.GestureEnded -= _sensorThrowEndedHandler;
        }
        _aimJoystickPressHandler = null;
        _aimJoystickDragHandler = null;
        _aimJoystickReleaseHandler = null;
        _sensorThrowAimingStateHandler = null;
        _sensorThrowEndedHandler = null;
    }

    private static RectTransform CreateRect(string name, Transform parent) =>
        new SceneObject(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// Zero offsets from anchors at (0, 0) and (1, 1) make the rect fill its parent at whatever
    /// size the parent takes.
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
        /// Ties the press to one finger. If finger 1 presses, finger 2 presses and finger 2 lifts,
        /// the control stays at 1; it goes to 0 when finger 1 lifts.
        /// </summary>
        private int _pointerId = MobileOnScreenStick.NoPointer;

        /// <summary>
        /// Storage for the path that the base class asks for; BuildButton fills it through
        /// ControlPath after adding the component.
        /// </summary>
        protected override string? controlPathInternal
        {
            get => _controlPath;
            set => _controlPath = value;
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            // A second finger is ignored while the first holds, so ownership does not move and 1
            // is not sent again.
            if (_pointerId != MobileOnScreenStick.NoPointer)
            {
                return;
            }
            _pointerId = eventData.PointerId;
            SendValueToControl(1f);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.PointerId != _pointerId)
            {
                return;
            }
            _pointerId = MobileOnScreenStick.NoPointer;
            SendValueToControl(0f);
        }

        protected override void OnDisable()
        {
            // The exit button is hidden while a throw is aimed, possibly with a finger on it.
            // Forgetting that finger lets the button accept a new press when it returns.
            _pointerId = MobileOnScreenStick.NoPointer;
            base.OnDisable();
        }
    }
}
