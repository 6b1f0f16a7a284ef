using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Lighting;

/// <summary>
/// A 2D light: lists itself in <see cref="Lighting2D.Lights"/> while enabled. <see cref="Color"/>'s alpha is the
/// intensity; a light of intensity 0 or less lights nothing.
/// </summary>
public sealed class Light2D : Behaviour
{
    private readonly List<Vector2> _polygon = new();
    private (Vector3 Position, Quaternion Rotation, Light2DType Type, float Size, float Angle, int Occluders) _polygonKey;
    private bool _polygonValid;

    public Light2DType LightType { get; set; } = Light2DType.Point;

    /// <summary>Reach in world units: the radius of a point light, the length of a spot light's cone.</summary>
    public float Size { get; set; } = 5f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 60f;

    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    internal override void CopySettingsFrom(Component source, Func<object?, object?> remap)
    {
        var other = (Light2D)source;
        LightType = other.LightType;
        Size = other.Size;
        SpotAngle = other.SpotAngle;
        Color = other.Color;
    }

    /// <summary>The light's origin in the plane.</summary>
    public Vector2 Position2D
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    internal LightReach Reach
    {
        get
        {
            if (LightType == Light2DType.Point)
            {
                return LightReach.Point(Position2D, Size);
            }
            var up = Transform.Up;
            var direction = new Vector2(up.X, up.Y);
            if (direction.LengthSquared() < 1e-10f)
            {
                direction = Vector2.UnitY;
            }
            return LightReach.Spot(Position2D, Size, direction, SpotAngle);
        }
    }

    /// <summary>
    /// The region this light reaches against the current occluders (see <see cref="LightGeometry.BuildVisibilityPolygon"/>),
    /// rebuilt only when the light or any occluder changed.
    /// </summary>
    internal List<Vector2> VisibilityPolygon()
    {
        var key = (Transform.Position, Transform.Rotation, LightType, Size, SpotAngle, Lighting2D.OccluderVersion);
        if (!_polygonValid || key != _polygonKey)
        {
            Lighting2D.BuildPolygon(Reach, _polygon);
            _polygonKey = key;
            _polygonValid = true;
        }
        return _polygon;
    }

    protected internal override void OnEnable() => Lighting2D.Add(this);

    protected internal override void OnDisable() => Lighting2D.Remove(this);
}
