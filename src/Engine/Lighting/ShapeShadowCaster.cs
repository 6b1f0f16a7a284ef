using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Lighting;

/// <summary>A polygon occluder given by <see cref="Points"/> in its object's local space (closed, any winding).</summary>
internal sealed class ShapeShadowCaster : Behaviour
{
    private Vector2[] _points = [];
    private Vector2[] _world = [];
    private long _transformVersion = -1;
    private bool _pointsChanged = true;

    internal OccluderPolygon WorldPolygon { get; } = new();

    public ReadOnlySpan<Vector2> Points => _points;

    public void SetPoints(ReadOnlySpan<Vector2> localPoints)
    {
        _points = localPoints.ToArray();
        _pointsChanged = true;
    }

    /// <summary>Recomputes the world outline when the points or the transform changed; true when it did.</summary>
    internal bool RefreshWorldPolygon()
    {
        if (!_pointsChanged && Transform.Version == _transformVersion)
        {
            return false;
        }
        _pointsChanged = false;
        _transformVersion = Transform.Version;
        if (_world.Length != _points.Length)
        {
            _world = new Vector2[_points.Length];
        }
        var matrix = Transform.LocalToWorldMatrix;
        for (var i = 0; i < _points.Length; i++)
        {
            _world[i] = Vector2.Transform(_points[i], matrix);
        }
        WorldPolygon.SetPoints(_world);
        return true;
    }

    protected internal override void OnEnable()
    {
        _pointsChanged = true;
        Lighting2D.Add(this);
    }

    protected internal override void OnDisable() => Lighting2D.Remove(this);
}
