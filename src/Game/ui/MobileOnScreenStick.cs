/*
 * Turns one finger's drag on a UI surface into a virtual gamepad stick value and a moving nub. A
 * press claims the pointer and fixes the point that drags are measured from, a drag sends its
 * value through the dead zones, and a release or disabling the component sends zero and frees the
 * stick. The handlers share the active pointer id, and while it is set, presses and drags from
 * other fingers are ignored.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.UI;

/// <summary>
/// A touch joystick: one finger at a time, its drag measured from where it came down, moves the nub and feeds a stick
/// of the virtual gamepad through an inner and an outer dead zone.
/// </summary>
public sealed class MobileOnScreenStick : OnScreenControl, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// Marks the stick as free, so a real pointer must not carry this id.
    /// </summary>
    public const int NoPointer = int.MinValue;

    /// <summary>
    /// Drag length that takes the nub to its limit, in the input rect's local units; OnDrag divides
    /// by it, so Configure keeps it at 1 or more.
    /// </summary>
    public float movementRange = 72f;
    public float outputDeadzoneMin = 0.026666667f;
    public float outputDeadzoneMax = 0.6333333f;
    public RectTransform? visualRoot;
    public RectTransform? nub;
    public bool dynamicInputOrigin = true;

    private string? m_ControlPath;
    private RectTransform? _inputRect;
    private int _activePointerId = NoPointer;
    /// <summary>
    /// The point where the current drag counts as zero, relative to the input rect's centre.
    /// </summary>
    private Vector2 _originOffset;
    private Vector2 _currentOutput;

    public event Action? StickPressed;

    public event Action<Vector2>? StickDragChanged;

    public event Action? StickReleased;

    public bool IsPressed => _activePointerId != NoPointer;

    public Vector2 CurrentOutput => _currentOutput;

    protected override string? controlPathInternal
    {
        get => m_ControlPath;
        set => m_ControlPath = value;
    }

    public void Configure(string path, RectTransform? visualOrigin, RectTransform? nubTransform, float range, bool dynamicOrigin,
        float deadzoneMin, float deadzoneMax)
    {
        ControlPath = path;
        visualRoot = visualOrigin;
        nub = nubTransform;
        dynamicInputOrigin = dynamicOrigin;
        movementRange = MathF.Max(1f, range);
        outputDeadzoneMin = Math.Clamp(deadzoneMin, 0f, 0.3f);
        // With the inner limit at most 0.3 and the outer at least 0.5, their difference stays at
        // 0.2 or more, so the division in ApplyOutputDeadzone cannot meet zero.
        outputDeadzoneMax = Math.Clamp(deadzoneMax, 0.5f, 1f);
        ResolveRects();
        ResetVisuals();
    }

    /// <summary>
    /// The inner dead zone gives nothing, the outer one full length, and the band between them is stretched to 0..1.
    /// </summary>
    private static Vector2 ApplyOutputDeadzone(Vector2 value, float deadzoneMin, float deadzoneMax)
    {
        var magnitude = value.Length();
        // The test for zero length protects the division below when the inner dead zone is 0.
        if (magnitude <= 0f || magnitude < deadzoneMin)
        {
            return Vector2.Zero;
        }
        var direction = value / magnitude;
        if (magnitude > deadzoneMax)
        {
            return direction;
        }
        // With the default limits and range, a drag of 23.76 units has magnitude 0.33 and gives
        // (0.33 - 0.0267) / 0.6067 = 0.5; full output comes at 45.6 units, before the nub reaches
        // its limit of 72.
        return direction * ((magnitude - deadzoneMin) / (deadzoneMax - deadzoneMin));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData == null || _activePointerId != NoPointer)
        {
            return;
        }
        var input = ResolveRects();
        if (!TryGetOffsetFromCentre(input, eventData.Position, out var offset))
        {
            return;
        }
        // Claimed only once the position has converted, so a failed press leaves the stick free
        // for the next one.
        _activePointerId = eventData.PointerId;
        var half = input.Rect.Size * 0.5f;
        // A dynamic origin makes the touch point the zero, held inside the rect; a fixed one keeps
        // the centre, so an off-centre press deflects the stick from its first drag on.
        _originOffset = dynamicInputOrigin
            ? new Vector2(Math.Clamp(offset.X, -half.X, half.X), Math.Clamp(offset.Y, -half.Y, half.Y))
            : Vector2.Zero;
        PlaceNub(Vector2.Zero);
        _currentOutput = Vector2.Zero;
        SendValueToControl(Vector2.Zero);
        StickPressed?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData == null || eventData.PointerId != _activePointerId)
        {
            return;
        }
        if (!TryGetOffsetFromCentre(ResolveRects(), eventData.Position, out var offset))
        {
            return;
        }
        var delta = offset - _originOffset;
        var length = delta.Length();
        // Shortens the drag but keeps its direction: with a range of 72, (96, 72) has length 120
        // and becomes (57.6, 43.2).
        if (length > movementRange)
        {
            delta *= movementRange / length;
        }
        PlaceNub(delta);
        _currentOutput = ApplyOutputDeadzone(delta / movementRange, outputDeadzoneMin, outputDeadzoneMax);
        SendValueToControl(_currentOutput);
        StickDragChanged?.Invoke(_currentOutput);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A null event passes this check and ends whatever press is held.
        if (eventData != null && eventData.PointerId != _activePointerId)
        {
            return;
        }
        EndInteraction();
    }

    protected override void Awake()
    {
        ResolveRects();
        ResetVisuals();
    }

    protected override void OnDisable()
    {
        EndInteraction();
        base.OnDisable();
    }

    private void EndInteraction()
    {
        // Without a held finger only the picture is reset, so StickReleased is not raised without
        // a press.
        if (_activePointerId == NoPointer)
        {
            ResetVisuals();
            return;
        }
        // Cleared before the event goes out, so StickReleased handlers read IsPressed as false and
        // CurrentOutput as zero.
        _activePointerId = NoPointer;
        _originOffset = Vector2.Zero;
        ResetVisuals();
        _currentOutput = Vector2.Zero;
        SendValueToControl(Vector2.Zero);
        StickReleased?.Invoke();
    }

    private RectTransform ResolveRects()
    {
        _inputRect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        if (!visualRoot.IsAlive())
        {
            visualRoot = _inputRect;
        }
        return _inputRect;
    }

    private static bool TryGetOffsetFromCentre(RectTransform rect, Vector2 screenPosition, out Vector2 offset)
    {
        if (!rect.ScreenPointToLocalPoint(screenPosition, out var local))
        {
            offset = default;
            return false;
        }
        // Subtracting the rect's centre makes the offset independent of where the local origin
        // lies.
        offset = local - rect.Rect.Center;
        return true;
    }

    private void PlaceNub(Vector2 position)
    {
        if (nub.IsAlive())
        {
            nub.AnchoredPosition = position;
        }
    }

    private void ResetVisuals()
    {
        // The input rect stands in for a missing picture root; moving it would move the touch surface itself.
        if (visualRoot.IsAlive() && visualRoot != _inputRect)
        {
            visualRoot.AnchoredPosition = Vector2.Zero;
        }
        PlaceNub(Vector2.Zero);
    }
}
