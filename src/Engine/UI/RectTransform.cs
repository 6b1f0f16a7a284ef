using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.UI;

/// <summary>
/// A UI rectangle placed against its parent's rectangle by anchors, a pivot, an anchored position and a size delta.
/// It sits beside the object's <see cref="Transform"/> and drives that transform's local x and y (the pivot's point
/// in the parent's rectangle); rotation, scale and z stay the transform's own. Under a canvas the world space is the
/// screen in pixels (origin bottom-left, y up); a rectangle outside any canvas is measured in world units and its
/// transform is left alone. Values are derived on demand, so a rectangle is valid as soon as it is added.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _lastSize = new(float.NaN);

    /// <summary>Raised when the rectangle's width or height changes, from a setter or from a parent's change.</summary>
    public event Action<RectTransform>? DimensionsChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            _sizeDelta = offsetMax - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            _sizeDelta = value - offsetMin;
            _anchoredPosition = offsetMin + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var canvas = RootCanvasHere;
            if (canvas != null)
            {
                return canvas.ScreenSize / canvas.ScaleFactor;
            }
            var parent = ParentRect;
            return parent == null ? _sizeDelta : (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        }
    }

    /// <summary>The rectangle of the parent object, when it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Sets the width or height, keeping the anchors: the size delta absorbs the difference.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = _sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            delta.X = size - (_anchorMax.X - _anchorMin.X) * parentSize.X;
        }
        else
        {
            delta.Y = size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        }
        SizeDelta = delta;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    internal void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }
        SyncUpwards();
        var rect = Rect;
        var matrix = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0f), matrix);
        corners[1] = Vector3.Transform(new Vector3(rect.X, rect.YMax, 0f), matrix);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0f), matrix);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0f), matrix);
    }

    /// <summary>
    /// A screen point (pixels, origin bottom-left) in this rectangle's local space; false when the rectangle is
    /// collapsed so that no point maps back. Rectangles under screen-overlay canvases only.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        SyncUpwards();
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse))
        {
            localPoint = default;
            return false;
        }
        var local = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (RectTransform)source;
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        // A root canvas follows the screen and its scaler, which may not be copied yet; its transform copy is right.
        if (RootCanvasHere == null)
        {
            ApplyToTransform();
        }
    }

    /// <summary>Places the transforms of this rectangle's ancestors and of itself, top first.</summary>
    internal void SyncUpwards()
    {
        ParentRect?.SyncUpwards();
        ApplyToTransform();
    }

    /// <summary>Places this rectangle and every rectangle below it, raising size changes.</summary>
    internal void SyncSubtree()
    {
        ApplyToTransform();
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            transform.GetChild(i).SceneObject.GetComponent<RectTransform>()?.SyncSubtree();
        }
    }

    private Canvas? RootCanvasHere
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            return canvas != null && canvas.IsRootCanvas ? canvas : null;
        }
    }

    private void ApplyToTransform()
    {
        var transform = Transform;
        var canvas = RootCanvasHere;
        var parent = ParentRect;
        if (canvas != null)
        {
            var scale = canvas.ScaleFactor;
            var screen = canvas.ScreenSize;
            SetLocal(transform, new Vector2(_pivot.X * screen.X, _pivot.Y * screen.Y));
            var localScale = new Vector3(scale, scale, 1f);
            if (transform.LocalScale != localScale)
            {
                transform.LocalScale = localScale;
            }
        }
        else if (parent != null)
        {
            var parentRect = parent.Rect;
            var anchorMin = parentRect.Min + _anchorMin * parentRect.Size;
            var anchorMax = parentRect.Min + _anchorMax * parentRect.Size;
            SetLocal(transform, anchorMin + (anchorMax - anchorMin) * _pivot + _anchoredPosition);
        }

        var size = Size;
        if (size != _lastSize)
        {
            var known = !float.IsNaN(_lastSize.X);
            _lastSize = size;
            if (known)
            {
                DimensionsChanged?.Invoke(this);
            }
        }
    }

    private static void SetLocal(Transform transform, Vector2 position)
    {
        var current = transform.LocalPosition;
        if (current.X != position.X || current.Y != position.Y)
        {
            transform.LocalPosition = new Vector3(position, current.Z);
        }
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        Changed();
    }

    private void Changed() => SyncSubtree();
}
