/*
 * Works out the ring's wave count, radius, thickness and colour every frame and hands them to the
 * mesh renderer in a property block. Update finds the player first, then steps the radius and
 * colour springs, derives the thickness from health and the waves from the nearest living enemy,
 * and writes last so that the renderer gets this frame's values. Events act between frames: a hit
 * pushes the radius spring, and the game start and the game-over screen switch the renderer on and
 * off.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Rendering;
using Zelka.Engine.Springs;

/// <summary>
/// The ring under the player: thicker as health drops, tinted while hurt, swelling on a hit, and wavy as enemies
/// come near. Runs in game time and writes its shader's values through a property block.
/// </summary>
[ExecutionOrder(10)]
public sealed class RingProximityWaveCountController : EventListener<GameEvent>
{
    public const string WaveCountProperty = "_WaveCount";
    public const string RadiusProperty = "_Radius";
    public const string ThicknessProperty = "_Thickness";
    public const string WaveAmplitudeProperty = "_WaveAmplitude";
    public const string ColorProperty = "_Color";

    /// <summary>
    /// After a 0.3 s hitch the springs advance by 0.05 s and the rest of the time is dropped.
    /// </summary>
    private const float MaxSpringFrameSeconds = 0.05f;
    private static readonly Color s_fallbackDamageColor = new(1f, 0.4235293f, 0.4823529f, 1f);
    private static readonly int s_waveCountId = ShaderProperty.ToId(WaveCountProperty);
    private static readonly int s_radiusId = ShaderProperty.ToId(RadiusProperty);
    private static readonly int s_thicknessId = ShaderProperty.ToId(ThicknessProperty);
    private static readonly int s_waveAmplitudeId = ShaderProperty.ToId(WaveAmplitudeProperty);
    private static readonly int s_colorId = ShaderProperty.ToId(ColorProperty);

    public Transform? playerOverride;
    public float healthyThickness = 0.39f;
    public float criticalThickness = 0.93f;
    public float zeroHealthThickness = 1.12f;
    public float baseRadius = 0.54f;
    public Color fullHealthRingColor = new(1f, 1f, 1f, 1f);
    public ColorSpring colorSpring = new(2.5f, 0.4f);
    public float waveAmplitudeBaseline = 0.004f;
    public float damageRadiusBumpVelocity = 0.85f;
    public FloatSpring radiusSpring = new(6f, 0.4f);
    public float idleRadius = 10f;
    public float alertRadius = 8f;
    public float idleWaveCount = 13.5f;
    public float alertWaveCount = 13f;
    public FloatSpring waveSpring = new(3f, 0.6f);
    public float wobbleAmplitude = 0.08f;
    public float wobbleFreqA = 4f;
    public float wobbleFreqB = 7f;
    public float enemyRescanInterval = 0.25f;

    /// <summary>
    /// Kept between rescans, so an entry may have died or been destroyed since it was found;
    /// readers must check each one.
    /// </summary>
    private readonly List<EnemyController> _enemiesScratch = new(64);
    private readonly PropertyBlock _mpb = new();
    private MeshRenderer? _renderer;
    private Transform? _playerTransform;
    private Player? _player;
    private float _nextRescanTime;

    /// <summary>The values last written: wave count, radius, thickness and colour.</summary>
    public float WaveCount { get; private set; }

    public float Radius => radiusSpring.Value;

    public float Thickness { get; private set; }

    public Color RingColor => colorSpring.Value;

    public MeshRenderer? Renderer => _renderer;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer == null)
        {
            Log.Warning("[RingProximityWaveCountController] No mesh renderer on " + SceneObject.Name + "; the ring draws nothing.", this);
        }
        // Value and target are set together with no velocity, so the ring starts at rest instead
        // of swinging into place.
        waveSpring.Value = waveSpring.Target = idleWaveCount;
        waveSpring.Velocity = 0f;
        // Limits whatever was configured: a damping ratio from 0.01 to 1 and a frequency of at
        // least 0.01.
        radiusSpring.DampingRatio = Math.Clamp(radiusSpring.DampingRatio, 0.01f, 1f);
        radiusSpring.Frequency = MathF.Max(radiusSpring.Frequency, 0.01f);
        radiusSpring.Value = radiusSpring.Target = baseRadius;
        radiusSpring.Velocity = 0f;
        colorSpring = new ColorSpring(MathF.Max(colorSpring.Frequency, 0.01f), Math.Clamp(colorSpring.DampingRatio, 0.01f, 1f))
        {
            Value = fullHealthRingColor,
            Target = fullHealthRingColor,
        };
        WaveCount = idleWaveCount;
        Thickness = healthyThickness;
        base.Awake();
    }

    protected override void Update()
    {
        ResolvePlayer();
        // With game time stopped the delta is 0, and this floor still gives the springs a tiny
        // step.
        var dt = MathF.Max(Time.DeltaTime, 1e-4f);

        radiusSpring.Target = baseRadius;
        StepSpring(ref radiusSpring, dt);

        colorSpring.Target = IsHurt() ? DamageColor() : fullHealthRingColor;
        StepColorSpring(dt);

        Thickness = ComputeThickness();

        // NearestLivingEnemyDistance reads the player's transform unchecked, so it may run only
        // behind this test.
        var strength = _playerTransform.IsAlive() ? ProximityStrength(NearestLivingEnemyDistance()) : 0f;
        if (_playerTransform.IsAlive())
        {
            // Strength 0.5 gives 13.5 + 0.5 * (13 - 13.5) = 13.25.
            waveSpring.Target = idleWaveCount + strength * (alertWaveCount - idleWaveCount);
            StepSpring(ref waveSpring, dt);
            var t = Time.GameTime;
            // The weights 0.6 and 0.4 add up to 1, so the wobble stays within strength times
            // wobbleAmplitude, at most 0.08 either way, and vanishes with no enemy in reach.
            var wobble = strength * wobbleAmplitude
                * (0.6f * MathF.Sin(MathF.Tau * wobbleFreqA * t) + 0.4f * MathF.Sin(MathF.Tau * wobbleFreqB * t + 1.7f));
            // The alert count is below the idle one by default, and Math.Clamp throws when its
            // minimum exceeds its maximum, hence the Min and Max. With the spring settled at 13, a
            // wobble of -0.08 is cut off and one of 0.08 gives 13.08.
            WaveCount = Math.Clamp(waveSpring.Value + wobble, MathF.Min(idleWaveCount, alertWaveCount), MathF.Max(idleWaveCount, alertWaveCount));
        }
        else
        {
            WaveCount = idleWaveCount;
        }
        WriteProperties();
    }

    /// <summary>
    /// Hits add up: a second one adds its 0.85 to whatever velocity the spring has by then. The
    /// target stays at the base radius, so the spring brings the ring back without a timer.
    /// </summary>
    [OnEvent(GameEvent.PlayerHit)]
    private void OnPlayerHit()
    {
        radiusSpring.Target = baseRadius;
        if (damageRadiusBumpVelocity > 1e-5f)
        {
            radiusSpring.Velocity += damageRadiusBumpVelocity;
        }
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted() => SetRendererEnabled(true);

    [OnEvent(GameEvent.GameOverPresentationShown)]
    private void OnGameOverPresentationShown() => SetRendererEnabled(false);

    /// <summary>
    /// The thickness for a fractional health <paramref name="health"/> out of <paramref name="maxHealth"/>: healthy at
    /// full, critical at one point left, and the zero-health value below that.
    /// </summary>
    public float ThicknessForHealth(float health, int maxHealth)
    {
        if (health <= 0f)
        {
            return zeroHealthThickness;
        }
        // The last point fades from critical to the zero-health value: health 0.5 gives 1.025.
        if (health < 1f)
        {
            return Mathf.Lerp(zeroHealthThickness, criticalThickness, health);
        }
        // A maximum of 1 would make the division below one by zero.
        if (maxHealth < 2)
        {
            return healthyThickness;
        }
        // Health 3 of 5 gives (3 - 1) / (5 - 1) = 0.5, halfway from 0.93 to 0.39, so 0.66. Health
        // above the maximum counts as full.
        return Mathf.Lerp(criticalThickness, healthyThickness, Math.Clamp((MathF.Min(health, maxHealth) - 1f) / (maxHealth - 1f), 0f, 1f));
    }

    /// <summary>0 with no enemy in reach, 1 at or within the alert radius, linear in between.</summary>
    public float ProximityStrength(float? distance)
    {
        if (distance is not { } d)
        {
            return 0f;
        }
        var span = idleRadius - alertRadius;
        // With equal or swapped radii there is no slope to follow, so the strength becomes a plain
        // step at the alert radius.
        if (span < 1e-4f)
        {
            return d <= alertRadius ? 1f : 0f;
        }
        // At distance 9, between 8 and 10, the strength is 0.5.
        return d < alertRadius ? 1f : 1f - Math.Clamp((d - alertRadius) / span, 0f, 1f);
    }

    private void SetRendererEnabled(bool enabled)
    {
        if (_renderer.IsAlive())
        {
            _renderer.Enabled = enabled;
        }
    }

    private void ResolvePlayer()
    {
        // A living override wins every frame. If no Player sits on it or above it, the waves still
        // follow its transform while thickness and colour stay at their healthy values.
        if (playerOverride.IsAlive())
        {
            _playerTransform = playerOverride;
            _player = playerOverride.GetComponentInParent<Player>();
            return;
        }
        // The search below runs only while no living player is held.
        if (_player.IsAlive())
        {
            return;
        }
        _player = GetComponentInParent<Player>() ?? SceneObject.FindFirst<Player>();
        _playerTransform = _player.IsAlive() ? _player.Transform : null;
    }

    private bool IsHurt() => _player.IsAlive() && _player.IsGameStarted && _player.CurrentHealth < _player.MaxHealth;

    private static Color DamageColor()
    {
        var palette = PaletteController.Instance;
        // The palette's secondary colour is forced opaque; without a palette, or when it yields no
        // colours, the fixed colour is used.
        return palette != null && palette.TryGetMainAndSecColors(out _, out var sec) ? sec.WithAlpha(1f) : s_fallbackDamageColor;
    }

    private float ComputeThickness()
    {
        if (!_player.IsAlive() || !_player.IsGameStarted)
        {
            return healthyThickness;
        }
        return ThicknessForHealth(_player.GetHealthForRingThicknessVisual(), _player.MaxHealth);
    }

    /// <summary>
    /// Searches the scene once per rescan interval, but measures the kept list on every call, so
    /// distances are current while a new enemy may go unnoticed for up to 0.25 s. Returns null when
    /// no living enemy is known.
    /// </summary>
    private float? NearestLivingEnemyDistance()
    {
        var now = Time.GameTime;
        if (now >= _nextRescanTime)
        {
            SceneObject.FindAll(_enemiesScratch);
            _nextRescanTime = now + MathF.Max(enemyRescanInterval, 0.01f);
        }
        var origin = _playerTransform!.Position;
        float? nearest = null;
        foreach (var enemy in _enemiesScratch)
        {
            if (!enemy.IsAlive() || enemy.IsDead)
            {
                continue;
            }
            var d = Vector3.Distance(origin, enemy.Transform.Position);
            if (nearest == null || d < nearest)
            {
                nearest = d;
            }
        }
        return nearest;
    }

    private void WriteProperties()
    {
        if (!_renderer.IsAlive())
        {
            return;
        }
        // Cleared first so that a property skipped below doesn't keep a value from an earlier
        // frame.
        _mpb.Clear();
        _mpb.SetFloat(s_waveCountId, WaveCount);
        var material = _renderer.SharedMaterial;
        // The wave count is written regardless; the other values go in only where the material has
        // the property.
        if (material != null)
        {
            if (material.HasProperty(RadiusProperty))
            {
                _mpb.SetFloat(s_radiusId, radiusSpring.Value);
            }
            if (material.HasProperty(ThicknessProperty))
            {
                _mpb.SetFloat(s_thicknessId, Thickness);
            }
            if (material.HasProperty(WaveAmplitudeProperty))
            {
                _mpb.SetFloat(s_waveAmplitudeId, waveAmplitudeBaseline);
            }
            if (material.HasProperty(ColorProperty))
            {
                _mpb.SetColor(s_colorId, colorSpring.Value);
            }
        }
        _renderer.SetPropertyBlock(_mpb);
    }

    /// <summary>Spends at most 0.05 s of the frame in small steps; a spring that blows up snaps to its target.</summary>
    private static void StepSpring(ref FloatSpring spring, float dt)
    {
        var step = SubStep(spring.Frequency);
        var left = MathF.Min(dt, MaxSpringFrameSeconds);
        while (left > 0f)
        {
            // The last step takes only what is left: at 240 steps a second, a 0.016 s frame runs
            // three full steps and one of about 0.0035 s.
            var h = MathF.Min(step, left);
            spring.Step(h);
            left -= h;
            if (!float.IsFinite(spring.Value) || !float.IsFinite(spring.Velocity))
            {
                spring.Value = spring.Target;
                spring.Velocity = 0f;
                return;
            }
        }
    }

    private void StepColorSpring(float dt)
    {
        var step = SubStep(colorSpring.Frequency);
        var left = MathF.Min(dt, MaxSpringFrameSeconds);
        while (left > 0f)
        {
            var h = MathF.Min(step, left);
            colorSpring.Step(h);
            left -= h;
            var value = colorSpring.Value.ToVector4();
            // One NaN or infinite channel makes the whole sum non-finite, so a single test covers
            // all four.
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W))
            {
                // The spring keeps its velocity to itself: a fresh one at the target stands in for a reset.
                var target = colorSpring.Target;
                colorSpring = new ColorSpring(colorSpring.Frequency, colorSpring.DampingRatio) { Value = target, Target = target };
                return;
            }
        }
    }

    /// <summary>
    /// At least 240 steps a second; above a frequency of 20 the twelvefold term takes over, so 30
    /// gives steps of 1/360 s.
    /// </summary>
    private static float SubStep(float frequency) => 1f / MathF.Max(240f, 12f * MathF.Max(frequency, 0.01f));
}
