/*
 * Draws the ring from inputs that SyncFromBeacon merely stores. LateUpdate does the work in order:
 * scale, spin, a shared blend for wave count and colour, the wobble, the pulse, then a property
 * block for the renderer. The shader radius takes a separate path, since the highlight and the
 * landing reveal each run a tween on _shaderRadiusDisplay and must kill the previous one first.
 * Awake records the scale, rotation and radius that all later values are worked out from.
 */
using System.Numerics;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Springs;
using Zelka.Engine.Tweening;
using Color = Zelka.Engine.Core.Color;

/// <summary>
/// The ground ring of a placed sensor bomb: turns the beacon's inputs (tint, enemies inside, collect shrink) into
/// ring shader values with smooth blends, a wobble while alerted, a spring-driven spin, a landing reveal, a collect
/// highlight and a detonation pulse.
/// </summary>
public sealed class SensorBombRingVisualController : Behaviour
{
    public const float MinTweenDuration = 0.05f;
    public const int InstanceSortingOrderBase = 500;
    /// <summary>
    /// Z step between successive rings, to keep overlapping ones from sharing a depth. The serial
    /// wraps at 1024, so the largest offset is 1023 * 0.00025, about 0.256.
    /// </summary>
    public const float RingLocalDepthSeparation = 0.00025f;

    private static readonly int s_colorId = ShaderProperty.ToId("_Color");
    private static readonly int s_waveCountId = ShaderProperty.ToId("_WaveCount");
    private static readonly int s_waveAmplitudeId = ShaderProperty.ToId("_WaveAmplitude");
    private static readonly int s_radiusId = ShaderProperty.ToId("_Radius");
    private static int _globalRingInstanceSerial;

    public float playerProximityRadiusTweenSeconds = 0.4f;
    public float playerProximityRadiusBoostScale = 1.14f;
    public float deployRadiusTweenSeconds = 0.28f;
    public Ease deployRadiusEase = Ease.OutBack;
    public float recycleMinimumVisibleScale01 = 0.08f;
    public float materialWaveAmplitudeBaseline = 0.02f;
    public float idleWaveCount = 13.5f;
    public float alertWaveCount = 13f;
    /// <summary>
    /// Enemy count at which the ring changes from the single pair of wave counts (13.5 idle, 13
    /// alert) to the multi pair (32.5 and 32).
    /// </summary>
    public int multiEnemyThreshold = 2;
    public float multiEnemyIdleWaveCount = 32.5f;
    public float multiEnemyAlertWaveCount = 32f;
    public float waveAndColorTweenDuration = 0.85f;
    /// <summary>
    /// Used if it has at least two keys; otherwise LateUpdate falls back to a quintic ease-out.
    /// </summary>
    public AnimationCurve? waveColorBlend;
    public float wobbleAmplitude = 0.15f;
    public float wobbleFreqA = 8f;
    public float wobbleFreqB = 20f;
    public float triggerPulseSeconds = 0.18f;
    public float triggerPulseAmplitudeMultiplier = 10f;
    public float alertSpinDegreesPerSecond = 21.6f;
    public float spinSign = 1f;
    public SensorBombRingSpinAxisMode spinAxisMode = SensorBombRingSpinAxisMode.CameraForwardFallbackWorldZ;
    public Vector3 localSpinAxis = new(0f, 0f, 1f);
    /// <summary>
    /// Springs the spin speed, not the angle. StepSpin overwrites its frequency and damping each
    /// frame, so Awake keeps the configured pair for speeding up.
    /// </summary>
    public FloatSpring rotationSpeedSpring = new(6f, 0.72f);
    public float spinOmegaSpringFrequencyDecel = 0.45f;
    public float spinOmegaSpringDampingDecel = 0.92f;

    private Color _targetTint = Color.White;
    private bool _enemyInsideDetectionCircle;
    private int _enemyInsideCount;
    private float _recycleShrink01 = 1f;
    private float _pulseEndUnscaledTime;

    private PropertyBlock? _mpb;
    private MeshRenderer? _renderer;
    private Vector3 _baseLocalScale = Vector3.One;
    private Quaternion _baseLocalRotation = Quaternion.Identity;
    private Vector3 _spinAxisNormalized = Vector3.UnitZ;
    private float _spinDegrees;
    private Color _colorDisplay = Color.White;
    private float _waveBaselineDisplay;
    private float _waveTweenStart;
    private float _waveTweenEnd;
    private Color _colorTweenStart;
    private Color _colorTweenEnd;
    private float _tweenElapsedSinceRestart;
    private float _idleEnvStart;
    private float _idleEnvEnd;
    private float _idleEnvDisplay;
    private float _alertEnvStart;
    private float _alertEnvEnd;
    private float _alertEnvDisplay;
    private float _shaderRadiusBaseline;
    private bool _shaderHasRadiusProp;
    private float _shaderRadiusDisplay;
    private Tween? _radiusShaderTween;
    private bool _radiusHighlightActiveTarget;
    private float _spinOmegaAccelFrequency = 6f;
    private float _spinOmegaAccelDamping = 0.72f;
    private float _waveCountShown;
    private float _waveAmplitudeShown;

    public Color CurrentDisplayedTint => _colorDisplay;

    public float TriggerPulseSeconds => triggerPulseSeconds;

    internal float ShownWaveCount => _waveCountShown;

    internal float ShownWaveAmplitude => _waveAmplitudeShown;

    internal float ShownRadius => _shaderRadiusDisplay;

    internal float SpinSpeedDegreesPerSecond => rotationSpeedSpring.Value;

    internal float RecycleShrink01 => _recycleShrink01;

    internal bool EnemyInsideDetectionCircle => _enemyInsideDetectionCircle;

    /// <summary>
    /// Changes nothing on screen by itself; the next LateUpdate reads the stored values and blends
    /// towards them.
    /// </summary>
    public void SyncFromBeacon(Color tint, bool enemyInsideDetectionCircle, float recycleShrink01, int enemyInsideCount)
    {
        _targetTint = tint;
        _enemyInsideDetectionCircle = enemyInsideDetectionCircle;
        _recycleShrink01 = Mathf.Clamp01(recycleShrink01);
        _enemyInsideCount = Math.Max(0, enemyInsideCount);
    }

    /// <summary>Swells the ring while the player can collect the bomb, and back.</summary>
    public void SetPlayerCollectProximityHighlight(bool enabled)
    {
        // The beacon calls this every frame, so an unchanged state must return early or the tween
        // would restart endlessly.
        if (!_shaderHasRadiusProp || enabled == _radiusHighlightActiveTarget)
        {
            return;
        }
        _radiusHighlightActiveTarget = enabled;
        _radiusShaderTween?.Kill();
        // With the default 1.14 a baseline of 0.5 swells to 0.57. The second term keeps the target
        // above the baseline even if the scale is set to 1 or less.
        var target = enabled
            ? MathF.Max(_shaderRadiusBaseline * playerProximityRadiusBoostScale, _shaderRadiusBaseline + 1e-6f)
            : _shaderRadiusBaseline;
        _radiusShaderTween = Tween.To(() => _shaderRadiusDisplay, v => _shaderRadiusDisplay = v, target,
            MathF.Max(playerProximityRadiusTweenSeconds, MinTweenDuration)).SetEase(Ease.OutBack).SetTarget(this);
    }

    /// <summary>The landing: the ring pops open from nothing to its material's radius.</summary>
    public void PlayDeployRadiusReveal()
    {
        if (!_shaderHasRadiusProp)
        {
            return;
        }
        // With the flag cleared, the beacon's repeated "false" is a no-op and lets the reveal play
        // out. A "true" starts the highlight tween from the radius reached so far.
        _radiusHighlightActiveTarget = false;
        _radiusShaderTween?.Kill();
        _shaderRadiusDisplay = 0f;
        _radiusShaderTween = Tween.To(() => _shaderRadiusDisplay, v => _shaderRadiusDisplay = v, _shaderRadiusBaseline,
            MathF.Max(deployRadiusTweenSeconds, 0.01f)).SetEase(deployRadiusEase).SetTarget(this);
    }

    /// <summary>
    /// Stores an end time instead of a running timer, so a second call simply restarts the pulse.
    /// </summary>
    public void PlayTriggerPulse() => _pulseEndUnscaledTime = Time.UnscaledTime + triggerPulseSeconds;

    protected override void Awake()
    {
        _renderer = GetComponent<MeshRenderer>();
        _mpb = new PropertyBlock();

        // The serial starts at 1 and rises with each ring, giving every ring its own sorting
        // order; the first gets 501.
        var serial = Interlocked.Increment(ref _globalRingInstanceSerial);
        if (_renderer != null)
        {
            _renderer.SortingOrder = InstanceSortingOrderBase + serial;
        }
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local with { Z = local.Z - serial % 1024 * RingLocalDepthSeparation };

        _baseLocalScale = Transform.LocalScale;
        _baseLocalRotation = Transform.LocalRotation;
        var axisSqr = localSpinAxis.LengthSquared();
        // An axis too short to normalise is replaced by Z.
        _spinAxisNormalized = axisSqr <= 1e-8f ? Vector3.UnitZ : NormalizeOrZero(localSpinAxis);

        rotationSpeedSpring.DampingRatio = Math.Clamp(rotationSpeedSpring.DampingRatio, 0.01f, 1f);
        rotationSpeedSpring.Frequency = MathF.Max(rotationSpeedSpring.Frequency, 0.01f);
        rotationSpeedSpring.Value = 0f;
        rotationSpeedSpring.Velocity = 0f;
        rotationSpeedSpring.Target = 0f;
        _spinOmegaAccelFrequency = rotationSpeedSpring.Frequency;
        _spinOmegaAccelDamping = rotationSpeedSpring.DampingRatio;

        var (idleEnd, alertEnd) = EnvelopeEndpoints();
        _idleEnvStart = _idleEnvEnd = _idleEnvDisplay = idleEnd;
        _alertEnvStart = _alertEnvEnd = _alertEnvDisplay = alertEnd;
        _waveBaselineDisplay = _waveTweenStart = _waveTweenEnd = WaveTarget();
        _colorDisplay = _colorTweenStart = _colorTweenEnd = _targetTint;
        // An infinite elapsed time makes the blend count as finished, so nothing animates until a
        // target changes.
        _tweenElapsedSinceRestart = float.PositiveInfinity;

        var material = _renderer?.SharedMaterial;
        _shaderHasRadiusProp = material != null && material.HasProperty(s_radiusId);
        _shaderRadiusBaseline = _shaderHasRadiusProp ? material!.GetFloat(s_radiusId) : 0f;
        _shaderRadiusDisplay = _shaderRadiusBaseline;
        _radiusShaderTween?.Kill();
        _radiusShaderTween = null;
    }

    protected override void LateUpdate()
    {
        if (_renderer == null || _mpb == null)
        {
            return;
        }
        // A collecting ring isn't drawn smaller than recycleMinimumVisibleScale01, so 0.03 is
        // shown as 0.08. Exactly 0 is let through, which hides the ring when the hold is done.
        var s = _recycleShrink01;
        if (s > 0f && s < 1f)
        {
            s = MathF.Max(s, recycleMinimumVisibleScale01);
        }
        Transform.LocalScale = _baseLocalScale * s;

        var dt = MathF.Max(Time.DeltaTime, 1e-4f);
        StepSpin(dt);

        var waveTarget = WaveTarget();
        var (idleEnd, alertEnd) = EnvelopeEndpoints();
        // A new wave or colour target restarts the blend from the values now on screen, so a
        // change in mid-blend causes no jump.
        if (MathF.Abs(waveTarget - _waveTweenEnd) >= 1e-5f || !ColorsApproximately(_targetTint, _colorTweenEnd))
        {
            _waveTweenStart = _waveBaselineDisplay;
            _colorTweenStart = _colorDisplay;
            _idleEnvStart = _idleEnvDisplay;
            _alertEnvStart = _alertEnvDisplay;
            _waveTweenEnd = waveTarget;
            _colorTweenEnd = _targetTint;
            _idleEnvEnd = idleEnd;
            _alertEnvEnd = alertEnd;
            _tweenElapsedSinceRestart = 0f;
        }
        _tweenElapsedSinceRestart += dt;
        var u = Math.Clamp(_tweenElapsedSinceRestart / MathF.Max(waveAndColorTweenDuration, MinTweenDuration), 0f, 1f);
        // The fallback moves fast at first: at u = 0.5 it gives 1 - 0.5^5, about 0.97.
        var b = waveColorBlend is { Keys.Count: >= 2 } ? Mathf.Clamp01(waveColorBlend.Evaluate(u)) : 1f - MathF.Pow(1f - u, 5f);
        _waveBaselineDisplay = _waveTweenStart + b * (_waveTweenEnd - _waveTweenStart);
        _colorDisplay = Color.Lerp(_colorTweenStart, _colorTweenEnd, b);
        _idleEnvDisplay = _idleEnvStart + b * (_idleEnvEnd - _idleEnvStart);
        _alertEnvDisplay = _alertEnvStart + b * (_alertEnvEnd - _alertEnvStart);

        var wave = _waveBaselineDisplay;
        var i = _idleEnvDisplay;
        var a = _alertEnvDisplay;
        // e tells how far the wave has gone from idle (0) to alert (1): at 13.25 between 13.5 and
        // 13 it is 0.5, so half the wobble is applied. Both ends blend with the same b as the
        // wave, so e stays at 1 while the ring goes from one enemy to many.
        if (i - a > 1e-5f)
        {
            var e = (i - wave) / (i - a);
            if (e >= 0f)
            {
                e = MathF.Min(e, 1f);
                if (e > 1e-4f && wobbleAmplitude > 1e-6f)
                {
                    var t = Time.GameTime;
                    // The weights add up to 1, so the two sines together can't exceed
                    // wobbleAmplitude.
                    wave += e * wobbleAmplitude * (0.6f * MathF.Sin(MathF.Tau * wobbleFreqA * t)
                        + 0.4f * MathF.Sin(MathF.Tau * wobbleFreqB * t + 1.7f));
                }
            }
        }
        // Keeps the count within the two ends plus the wobble, 12.85 to 13.65 for a single enemy
        // with the defaults.
        _waveCountShown = Math.Clamp(wave, MathF.Min(i, a) - wobbleAmplitude, MathF.Max(i, a) + wobbleAmplitude);

        _waveAmplitudeShown = materialWaveAmplitudeBaseline;
        var now = Time.UnscaledTime;
        if (now < _pulseEndUnscaledTime && triggerPulseSeconds > 1e-5f)
        {
            // The boost falls in a straight line over the pulse: with the defaults the amplitude
            // starts at 0.02 * 11 = 0.22, is 0.12 halfway and ends at 0.02.
            _waveAmplitudeShown *= 1f + triggerPulseAmplitudeMultiplier * Math.Clamp((_pulseEndUnscaledTime - now) / triggerPulseSeconds, 0f, 1f);
        }

        // Values go through a property block, so the shared material stays as it is and each ring
        // can look different.
        _mpb.SetColor(s_colorId, _colorDisplay);
        _mpb.SetFloat(s_waveCountId, _waveCountShown);
        _mpb.SetFloat(s_waveAmplitudeId, _waveAmplitudeShown);
        if (_shaderHasRadiusProp)
        {
            _mpb.SetFloat(s_radiusId, _shaderRadiusDisplay);
        }
        _renderer.SetPropertyBlock(_mpb);
    }

    protected override void OnDisable()
    {
        _radiusShaderTween?.Kill();
        _radiusShaderTween = null;
        _radiusHighlightActiveTarget = false;
    }

    /// <summary>
    /// True from the first loss of size in a hold; the ring then takes its idle wave and slows its
    /// spin.
    /// </summary>
    private bool IsShrinking => _recycleShrink01 < 1f;

    private float WaveTarget()
    {
        if (IsShrinking || !_enemyInsideDetectionCircle)
        {
            return idleWaveCount;
        }
        return _enemyInsideCount < multiEnemyThreshold ? alertWaveCount : multiEnemyAlertWaveCount;
    }

    /// <summary>
    /// The idle and alert ends that the wobble is measured between. The check for a count above
    /// zero keeps a threshold of 0 from choosing the multi pair for an empty circle.
    /// </summary>
    private (float Idle, float Alert) EnvelopeEndpoints() =>
        !IsShrinking && _enemyInsideCount > 0 && _enemyInsideCount >= multiEnemyThreshold
            ? (multiEnemyIdleWaveCount, multiEnemyAlertWaveCount)
            : (idleWaveCount, alertWaveCount);

    /// <summary>
    /// Springs the speed towards its target and adds it up into an angle. The default 21.6 degrees
    /// per second is a full turn in about 16.7 s. Slowing down uses the separate, much lower
    /// frequency, so the ring coasts to a stop.
    /// </summary>
    private void StepSpin(float dt)
    {
        var direction = spinSign < 0f && !Mathf.Approximately(spinSign, 0f) ? -1f : 1f;
        if (IsShrinking || !_enemyInsideDetectionCircle)
        {
            rotationSpeedSpring.Target = 0f;
            rotationSpeedSpring.Frequency = spinOmegaSpringFrequencyDecel;
            rotationSpeedSpring.DampingRatio = spinOmegaSpringDampingDecel;
        }
        else
        {
            rotationSpeedSpring.Target = direction * alertSpinDegreesPerSecond;
            rotationSpeedSpring.Frequency = _spinOmegaAccelFrequency;
            rotationSpeedSpring.DampingRatio = _spinOmegaAccelDamping;
        }
        var steps = SensorBombBeacon.SubSteps(dt, rotationSpeedSpring.Frequency);
        var step = dt / steps;
        for (var n = 0; n < steps; n++)
        {
            rotationSpeedSpring.Step(step);
            // A non-finite speed would spoil the angle for good, so the spring is reset before
            // that step is added.
            if (!float.IsFinite(rotationSpeedSpring.Value) || !float.IsFinite(rotationSpeedSpring.Velocity))
            {
                rotationSpeedSpring.Value = 0f;
                rotationSpeedSpring.Velocity = 0f;
                break;
            }
            _spinDegrees += step * rotationSpeedSpring.Value;
        }

        var radians = _spinDegrees * Mathf.Deg2Rad;
        if (spinAxisMode == SensorBombRingSpinAxisMode.Local)
        {
            // The spin goes on the right of the base rotation, so it turns about an axis in the
            // ring's own frame.
            Transform.LocalRotation = _spinAxisNormalized.LengthSquared() > 0f
                ? _baseLocalRotation * Quaternion.CreateFromAxisAngle(_spinAxisNormalized, radians)
                : _baseLocalRotation;
            return;
        }
        var axis = Vector3.UnitZ;
        if (spinAxisMode == SensorBombRingSpinAxisMode.CameraForwardFallbackWorldZ && Camera.Main is { } camera)
        {
            var forward = camera.Transform.Forward;
            if (forward.LengthSquared() > 1e-10f)
            {
                axis = Vector3.Normalize(forward);
            }
        }
        var parent = Transform.Parent?.Rotation ?? Quaternion.Identity;
        // Turns a world-space spin into a local rotation. Multiplied by the parent's rotation, it
        // leaves spin * parent * base, so the axis stays fixed in the world even when the bomb
        // hangs on a turning enemy.
        Transform.LocalRotation = Quaternion.Normalize(
            Quaternion.Inverse(parent) * Quaternion.CreateFromAxisAngle(axis, radians) * parent * _baseLocalRotation);
    }

    private static bool ColorsApproximately(Color a, Color b) =>
        Mathf.Approximately(a.R, b.R) && Mathf.Approximately(a.G, b.G) && Mathf.Approximately(a.B, b.B) && Mathf.Approximately(a.A, b.A);

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }
}
