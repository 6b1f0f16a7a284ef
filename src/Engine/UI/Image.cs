using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.UI;

/// <summary>
/// A picture (or, without a sprite, a plain tinted rectangle) filling its rectangle; optionally letterboxed to the
/// picture's aspect, or filled partly along an axis or around the centre.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public bool PreserveAspect { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    internal int FillOrigin { get; set; }

    internal bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        base.CopySettingsFrom(source, remap);
        var other = (Image)source;
        Sprite = other.Sprite;
        PreserveAspect = other.PreserveAspect;
        Type = other.Type;
        FillMethod = other.FillMethod;
        FillOrigin = other.FillOrigin;
        FillClockwise = other.FillClockwise;
        _fillAmount = other._fillAmount;
    }

    /// <summary>
    /// The triangles to draw, in the rectangle's local space. <paramref name="pictureSize"/> is the picture's size in
    /// pixels, which the backend knows from the sprite (needed for <see cref="PreserveAspect"/>).
    /// </summary>
    internal void BuildMesh(Vector2? pictureSize, List<UiVertex> triangles)
    {
        triangles.Clear();
        var rect = RectTransform.Rect;
        if (PreserveAspect && pictureSize is { X: > 0f, Y: > 0f } picture)
        {
            rect = FitAspect(rect, picture.X / picture.Y);
        }
        if (Type == ImageType.Simple || _fillAmount >= 1f)
        {
            AddQuad(rect, Vector2.Zero, Vector2.One, triangles);
            return;
        }
        if (_fillAmount <= 0f)
        {
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var fromRight = FillOrigin == 1;
                var uvMin = new Vector2(fromRight ? 1f - _fillAmount : 0f, 0f);
                var uvMax = new Vector2(fromRight ? 1f : _fillAmount, 1f);
                AddQuad(rect, uvMin, uvMax, triangles);
                break;
            }
            case FillMethod.Vertical:
            {
                var fromTop = FillOrigin == 1;
                var uvMin = new Vector2(0f, fromTop ? 1f - _fillAmount : 0f);
                var uvMax = new Vector2(1f, fromTop ? 1f : _fillAmount);
                AddQuad(rect, uvMin, uvMax, triangles);
                break;
            }
            default:
                AddRadial(rect, triangles);
                break;
        }
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        var width = rect.Width;
        var height = rect.Height;
        if (width / height > aspect)
        {
            width = height * aspect;
        }
        else
        {
            height = width / aspect;
        }
        var center = rect.Center;
        return new Rect(center.X - width * 0.5f, center.Y - height * 0.5f, width, height);
    }

    /// <summary>The part of the rectangle between two picture coordinates, as two triangles.</summary>
    private static void AddQuad(Rect rect, Vector2 uvMin, Vector2 uvMax, List<UiVertex> triangles)
    {
        var a = Vertex(rect, uvMin);
        var b = Vertex(rect, new Vector2(uvMin.X, uvMax.Y));
        var c = Vertex(rect, uvMax);
        var d = Vertex(rect, new Vector2(uvMax.X, uvMin.Y));
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
        triangles.Add(a);
        triangles.Add(c);
        triangles.Add(d);
    }

    /// <summary>A fan from the centre over the swept part of the rectangle, corners included where passed.</summary>
    private void AddRadial(Rect rect, List<UiVertex> triangles)
    {
        var start = (FillOrigin & 3) switch
        {
            1 => new Vector2(1f, 0f),
            2 => new Vector2(0f, 1f),
            3 => new Vector2(-1f, 0f),
            _ => new Vector2(0f, -1f),
        };
        var sign = FillClockwise ? -1f : 1f;
        var sweep = _fillAmount * MathF.Tau;

        // Work in picture coordinates (the unit square) so that the angles do not depend on the rectangle's shape.
        var center = new Vector2(0.5f);
        Span<float> angles = stackalloc float[6];
        var count = 0;
        angles[count++] = 0f;
        foreach (var corner in new[] { Vector2.Zero, new Vector2(0f, 1f), Vector2.One, new Vector2(1f, 0f) })
        {
            var angle = SweptAngle(start, corner - center, sign);
            if (angle > 0f && angle < sweep)
            {
                angles[count++] = angle;
            }
        }
        angles[count++] = sweep;
        angles[..count].Sort();

        var middle = Vertex(rect, center);
        for (var i = 0; i + 1 < count; i++)
        {
            triangles.Add(middle);
            triangles.Add(Vertex(rect, EdgePoint(center, Rotate(start, sign * angles[i]))));
            triangles.Add(Vertex(rect, EdgePoint(center, Rotate(start, sign * angles[i + 1]))));
        }
    }

    private static float SweptAngle(Vector2 from, Vector2 to, float sign)
    {
        var angle = MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * sign;
        return angle < 0f ? angle + MathF.Tau : angle;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Where a ray from the centre of the unit square leaves it.</summary>
    private static Vector2 EdgePoint(Vector2 center, Vector2 direction)
    {
        var tx = MathF.Abs(direction.X) > 1e-6f ? 0.5f / MathF.Abs(direction.X) : float.PositiveInfinity;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? 0.5f / MathF.Abs(direction.Y) : float.PositiveInfinity;
        return center + direction * MathF.Min(tx, ty);
    }

    private static UiVertex Vertex(Rect rect, Vector2 uv) => new(rect.Min + uv * rect.Size, uv);
}
