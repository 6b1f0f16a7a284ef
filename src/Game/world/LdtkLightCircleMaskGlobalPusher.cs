/*
 * Keeps a set of global shader values in step with the level lights near the player. Enabling
 * gathers the light markers and pushes at once; after that, LateUpdate pushes again when enough
 * unscaled time has passed or the player has moved far enough. Each push filters the gathered
 * markers afresh, sorts the survivors by distance and uploads the nearest ones with their count,
 * feather and colours. The marker list is shared between pushes and changes only on a rebuild, so
 * a marker created later needs RebuildSourcesFromScene before it can count.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;

/// <summary>
/// Publishes, a few times per second, the circles (centre, radius, strength) of up to 64 level lights nearest to the
/// player as global shader values, so the shaders can mask what the lights reveal. Lights are those marked by an
/// <see cref="LdtkLightCircleMaskSource"/> when the pusher was enabled or last rebuilt.
/// </summary>
[ExecutionOrder(1000)]
public sealed class LdtkLightCircleMaskGlobalPusher : Behaviour
{
    public const int ShaderMaxLights = 64;
    public const string PlayerTag = "Player";

    public static readonly int LightCountId = ShaderProperty.ToId("_ZELKA_LightCircleCount");
    public static readonly int LightCirclesId = ShaderProperty.ToId("_ZELKA_LightCircles");
    public static readonly int FeatherId = ShaderProperty.ToId("_ZELKA_LightCircleFeather");
    public static readonly int InsideColorId = ShaderProperty.ToId("_ZELKA_LightCircleInsideColor");
    public static readonly int OutsideColorId = ShaderProperty.ToId("_ZELKA_LightCircleOutsideColor");

    /// <summary>
    /// Clamped to 1..64 at each push, so 0 or a negative value still lets one light through.
    /// </summary>
    public int maxLights = ShaderMaxLights;
    /// <summary>
    /// A negative value accepts lights on every layer; otherwise the light's layer must match
    /// exactly.
    /// </summary>
    public int lightLayer = -1;
    public float radiusScale = 1f;
    public float radiusOffset;
    public float feather = 0.25f;
    public bool multiplyByLightStrength;
    public Color outsideColor = new(0f, 0f, 0f, 1f);
    public Color insideColor = new(1f, 1f, 1f, 1f);
    public bool enableProximityCullingInPlayMode = true;
    public float cullingRadius = 48f;
    public float looseRadiusPadding = 4f;
    /// <summary>
    /// Squared distance: 0.25 means a move of 0.5 units triggers an early push. Zero or less turns
    /// early pushes off.
    /// </summary>
    public float playerMoveThresholdSqr = 0.25f;
    /// <summary>
    /// Once this much unscaled time has passed, a push happens even if the player stands still; a
    /// large enough move pushes sooner.
    /// </summary>
    public float minPushIntervalSeconds = 0.05f;
    public Transform? playerAnchorOverride;

    /// <summary>
    /// Reused by every push and uploaded at full length. Entries at or beyond the published count
    /// may be left over from earlier pushes, so the count decides which are current.
    /// </summary>
    private readonly Vector4[] _lightCircles = new Vector4[ShaderMaxLights];
    private readonly List<LdtkLightCircleMaskSource> _sources = new(128);
    private readonly List<Candidate> _candidates = new(128);
    private Transform? _cachedPlayerTransform;
    private Vector2 _lastPushAnchor;
    private float _lastPushUnscaledTime = -999f;

    /// <summary>A light considered for the current push: squared distance from the player (0 without one) and its circle.</summary>
    private readonly record struct Candidate(float DistSqr, Vector4 Circle);

    /// <summary>Collects every light marker of the scene, inactive ones included; later markers wait for the next collection.</summary>
    public void RebuildSourcesFromScene()
    {
        _sources.Clear();
        SceneObject.FindAll(_sources, includeInactive: true);
    }

    /// <summary>Publishes the circles of the nearest counted lights now.</summary>
    public void PushGlobalsNow()
    {
        _candidates.Clear();
        var player = FindPlayer();
        var anchor = Vector2.Zero;
        if (player != null)
        {
            var p = player.Position;
            anchor = new Vector2(p.X, p.Y);
        }
        // Without a player there is no centre to cull around, so every usable light stays a
        // candidate at distance 0.
        var cull = enableProximityCullingInPlayMode && player != null;
        foreach (var source in _sources)
        {
            // Checked at each push because a gathered marker may since have been destroyed or
            // switched off; one switched on again returns without a rebuild.
            if (!source.IsAlive() || !source.IsActiveAndEnabled)
            {
                continue;
            }
            var light = source.Light;
            if (!light.IsAlive() || !light.IsActiveAndEnabled || (lightLayer >= 0 && light.SceneObject.Layer != lightLayer) || light.Size <= 0f)
            {
                continue;
            }
            var centre = light.Position2D;
            var radius = MathF.Max(0f, light.Size * radiusScale + radiusOffset);
            var strength = multiplyByLightStrength ? MathF.Max(0f, light.Intensity) : 1f;
            var distSqr = player != null ? Vector2.DistanceSquared(centre, anchor) : 0f;
            if (cull)
            {
                // The light's own radius widens the reach, so big lights are kept from further
                // away. With the defaults, a light of size 5 reaches 5 + 48 + 4 = 57 and is
                // dropped beyond a squared distance of 3249.
                var reach = radius + cullingRadius + looseRadiusPadding;
                if (distSqr > reach * reach)
                {
                    continue;
                }
            }
            _candidates.Add(new Candidate(distSqr, new Vector4(centre, radius, strength)));
        }
        // Must come before the cut to the maximum, or nearer lights could lose their place to
        // farther ones.
        _candidates.Sort(static (a, b) => a.DistSqr.CompareTo(b.DistSqr));
        var count = Math.Min(_candidates.Count, Math.Clamp(maxLights, 1, ShaderMaxLights));
        for (var i = 0; i < count; i++)
        {
            _lightCircles[i] = _candidates[i].Circle;
        }
        ShaderGlobals.SetInt(LightCountId, count);
        ShaderGlobals.SetVectorArray(LightCirclesId, _lightCircles);
        ShaderGlobals.SetFloat(FeatherId, feather);
        ShaderGlobals.SetColor(InsideColorId, insideColor);
        ShaderGlobals.SetColor(OutsideColorId, outsideColor);
        if (player != null)
        {
            _lastPushAnchor = anchor;
        }
        _lastPushUnscaledTime = Time.UnscaledTime;
    }

    protected override void OnEnable()
    {
        RebuildSourcesFromScene();
        PushGlobalsNow();
    }

    /// <summary>
    /// Zeroes only the count; the circles, feather and colours keep their last values.
    /// </summary>
    protected override void OnDisable() => ShaderGlobals.SetInt(LightCountId, 0);

    protected override void LateUpdate()
    {
        if (Time.UnscaledTime - _lastPushUnscaledTime >= minPushIntervalSeconds)
        {
            PushGlobalsNow();
            return;
        }
        var player = FindPlayer();
        if (player == null || playerMoveThresholdSqr <= 0f)
        {
            return;
        }
        var p = player.Position;
        if (Vector2.DistanceSquared(new Vector2(p.X, p.Y), _lastPushAnchor) >= playerMoveThresholdSqr)
        {
            PushGlobalsNow();
        }
    }

    /// <summary>
    /// The override wins; otherwise the tagged object is cached and searched for again only once
    /// the cached one is no longer alive.
    /// </summary>
    private Transform? FindPlayer()
    {
        if (playerAnchorOverride.IsAlive())
        {
            return playerAnchorOverride;
        }
        if (!_cachedPlayerTransform.IsAlive())
        {
            _cachedPlayerTransform = SceneObject.FindWithTag(PlayerTag)?.Transform;
        }
        return _cachedPlayerTransform.IsAlive() ? _cachedPlayerTransform : null;
    }
}
