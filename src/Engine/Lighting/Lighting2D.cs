using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Lighting;

/// <summary>
/// The global lights and occluders, and the CPU query that decides "lit" by the same rule the lightmap is drawn
/// with: a point is lit by a light when it lies within the light's reach and no occluder edge crosses the line
/// from the light to it; an occluder that contains the light's origin does not shade.
/// </summary>
public static class Lighting2D
{
    private static readonly List<Light2D> _lights = new();
    private static readonly List<ITileOccluderGrid> _grids = new();
    private static readonly List<ShapeShadowCaster> _shapes = new();
    private static readonly List<OccluderPolygon> _polygons = new();
    private static readonly List<OccluderSegment> _segments = new();
    private static readonly List<float> _angles = new();
    private static int _occluderVersion;

    /// <summary>Every enabled light, in the order they were enabled.</summary>
    public static IReadOnlyList<Light2D> Lights => _lights;

    /// <summary>What lit materials show where no light reaches.</summary>
    internal static Color AmbientColor { get; set; } = Color.Black;

    /// <summary>Bumps when an occluder appears, goes, moves or changes a cell.</summary>
    internal static int OccluderVersion => _occluderVersion;

    /// <summary>
    /// How many of <paramref name="points"/> <paramref name="light"/> lights. A light that is not active and enabled,
    /// or whose intensity is 0 or less, lights none.
    /// </summary>
    public static int CountLitPoints(Light2D light, ReadOnlySpan<Vector2> points)
    {
        if (!light.IsAlive() || !light.IsActiveAndEnabled || light.Intensity <= 0f || points.Length == 0)
        {
            return 0;
        }
        var reach = light.Reach;
        PrepareSegments(reach);
        var count = 0;
        foreach (var point in points)
        {
            if (LightGeometry.IsLit(reach, point, _segments))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Whether <paramref name="light"/> lights one point (the rule of <see cref="CountLitPoints"/>).</summary>
    internal static bool IsPointLit(Light2D light, Vector2 point) => CountLitPoints(light, [point]) == 1;

    internal static void BuildPolygon(in LightReach reach, List<Vector2> output)
    {
        PrepareSegments(reach);
        LightGeometry.BuildVisibilityPolygon(reach, _segments, _angles, output);
    }

    private static void PrepareSegments(in LightReach reach)
    {
        RefreshOccluders();
        LightGeometry.CollectSegments(reach, _grids, _polygons, _segments);
    }

    /// <summary>Picks up moved shape occluders; cheap when nothing moved.</summary>
    internal static void RefreshOccluders()
    {
        _polygons.Clear();
        for (var i = 0; i < _shapes.Count; i++)
        {
            if (_shapes[i].RefreshWorldPolygon())
            {
                _occluderVersion++;
            }
            _polygons.Add(_shapes[i].WorldPolygon);
        }
        for (var i = 0; i < _grids.Count; i++)
        {
            if (_grids[i] is TilemapShadowCaster caster && caster.RefreshPlacement())
            {
                _occluderVersion++;
            }
        }
    }

    internal static void MarkOccludersChanged() => _occluderVersion++;

    internal static void Add(Light2D light)
    {
        if (!_lights.Contains(light))
        {
            _lights.Add(light);
        }
    }

    internal static void Remove(Light2D light) => _lights.Remove(light);

    internal static void Add(TilemapShadowCaster caster)
    {
        if (!_grids.Contains(caster))
        {
            _grids.Add(caster);
            _occluderVersion++;
        }
    }

    internal static void Remove(TilemapShadowCaster caster)
    {
        if (_grids.Remove(caster))
        {
            _occluderVersion++;
        }
    }

    internal static void Add(ShapeShadowCaster caster)
    {
        if (!_shapes.Contains(caster))
        {
            _shapes.Add(caster);
            _occluderVersion++;
        }
    }

    internal static void Remove(ShapeShadowCaster caster)
    {
        if (_shapes.Remove(caster))
        {
            _occluderVersion++;
        }
    }

    internal static void Reset()
    {
        _lights.Clear();
        _grids.Clear();
        _shapes.Clear();
        _polygons.Clear();
        AmbientColor = Color.Black;
        _occluderVersion++;
    }
}
