using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>
/// The music's level over time: louder with a bass blend while enemies fire near the listener, and the scene-load
/// mute that fades the music out before a gameplay load and back in once the new scene has settled. Time comes in
/// as real seconds and frame numbers.
/// </summary>
internal sealed class BgmCombatEnvelope
{
    private readonly SegmentedBgmPlayer _settings;
    private float _smoothedEffectiveVolume;
    private float _lastNearbyEnemyWeaponFireUnscaled = -1f;
    private bool _frozenForSceneReload;
    private bool _releasePendingAfterSceneLoad;
    private int _releaseNotBeforeFrame;
    private float _releaseNotBeforeUnscaledTime;
    private float _lastTickUnscaledTime;
    private float _reloadMuteGain = 1f;
    private float _reloadMuteTarget = 1f;
    private float _smoothedCombatBlend;
    private float _combatBassBlendForAudio;

    public BgmCombatEnvelope(SegmentedBgmPlayer settings)
    {
        _settings = settings;
        _smoothedEffectiveVolume = Mathf.Clamp01(settings.playbackVolume);
    }

    /// <summary>The combat level, between the normal and the combat playback volume.</summary>
    public float Level => _smoothedEffectiveVolume;

    public float CombatBlend => _smoothedCombatBlend;

    // Read by the voice filters on the audio thread.
    public float CombatBlendForAudio => Volatile.Read(ref _combatBassBlendForAudio);

    public float ReloadMuteGain => _reloadMuteGain;

    /// <summary>Calm, unmuted and unfrozen, with no shot remembered.</summary>
    public void Reset(float now)
    {
        _lastNearbyEnemyWeaponFireUnscaled = -1f;
        _frozenForSceneReload = false;
        _releasePendingAfterSceneLoad = false;
        _reloadMuteGain = 1f;
        _reloadMuteTarget = 1f;
        _lastTickUnscaledTime = now;
        _smoothedCombatBlend = 0f;
        Volatile.Write(ref _combatBassBlendForAudio, 0f);
        _smoothedEffectiveVolume = Mathf.Clamp01(_settings.playbackVolume);
    }

    /// <summary>A gameplay scene load is coming: fade out and hold the level.</summary>
    public void FreezeForSceneReload(float now)
    {
        _reloadMuteTarget = 0f;
        _frozenForSceneReload = true;
        _releasePendingAfterSceneLoad = false;
        _lastTickUnscaledTime = now;
    }

    /// <summary>A scene has loaded: stay muted and held until the next frame and the post-load hold have passed.</summary>
    public void HoldAfterSceneLoad(int frame, float now)
    {
        _frozenForSceneReload = false;
        _releasePendingAfterSceneLoad = true;
        _releaseNotBeforeFrame = frame + 1;
        _releaseNotBeforeUnscaledTime = now + MathF.Max(0f, _settings.combatReloadPostSceneLoadHoldSeconds);
        _lastTickUnscaledTime = now;
        _reloadMuteTarget = 0f;
    }

    /// <summary>An enemy shot counts when its muzzle lies within the combat radius of the listener.</summary>
    public void RecordEnemyShot(Vector2 worldOrigin, float now)
    {
        if (!TryGetListenerPosition(out var listener))
        {
            return;
        }
        var radius = MathF.Max(_settings.combatNearbyRadius, 0.01f);
        if (Vector2.DistanceSquared(worldOrigin, listener) <= radius * radius)
        {
            _lastNearbyEnemyWeaponFireUnscaled = now;
        }
    }

    /// <summary>One update; true when the voices must take the new level even though the combat level held.</summary>
    public bool Tick(float now, int frame)
    {
        var step = _lastTickUnscaledTime <= 0f
            ? 0f
            : Math.Clamp(now - _lastTickUnscaledTime, 0f, MathF.Max(_settings.combatEnvelopeMaxStepSeconds, 0.001f));
        _lastTickUnscaledTime = now;

        var muteFade = _reloadMuteGain > _reloadMuteTarget
            ? _settings.reloadMuteFadeOutSeconds
            : _settings.reloadMuteFadeInSeconds;
        var previousGain = _reloadMuteGain;
        _reloadMuteGain = MoveToward(_reloadMuteGain, _reloadMuteTarget, step / MathF.Max(muteFade, 0.001f));
        var gainMoved = MathF.Abs(_reloadMuteGain - previousGain) > 0.00001f;

        var releasePending = _releasePendingAfterSceneLoad;
        if (releasePending && frame >= _releaseNotBeforeFrame && now >= _releaseNotBeforeUnscaledTime)
        {
            _releasePendingAfterSceneLoad = false;
            releasePending = false;
            _lastNearbyEnemyWeaponFireUnscaled = -1f;
            _reloadMuteTarget = 1f;
            _lastTickUnscaledTime = now;
        }
        if (_frozenForSceneReload || releasePending)
        {
            return releasePending || gainMoved;
        }
        StepCombat(now, step);
        return false;
    }

    private void StepCombat(float now, float step)
    {
        var active = _lastNearbyEnemyWeaponFireUnscaled >= 0f
            && now - _lastNearbyEnemyWeaponFireUnscaled <= MathF.Max(_settings.combatReleaseDelaySeconds, 0.001f);
        var riseSeconds = MathF.Max(_settings.combatRiseSeconds, 0.001f);
        var releaseSeconds = MathF.Max(_settings.combatReleaseSeconds, 0.001f);

        var blendTarget = active ? 1f : 0f;
        if (MathF.Abs(blendTarget - _smoothedCombatBlend) <= 0.000001f)
        {
            // Rounding can leave the blend a hair short of its target; it is there.
            _smoothedCombatBlend = blendTarget;
        }
        else
        {
            var blendSeconds = blendTarget > _smoothedCombatBlend ? riseSeconds : releaseSeconds;
            _smoothedCombatBlend = Mathf.Clamp01(MoveToward(_smoothedCombatBlend, blendTarget, step / blendSeconds));
        }
        Volatile.Write(ref _combatBassBlendForAudio, _smoothedCombatBlend);

        var combatLevel = Mathf.Clamp01(_settings.combatPlaybackVolume);
        var normalLevel = Mathf.Clamp01(_settings.playbackVolume);
        var levelTarget = active ? combatLevel : normalLevel;
        var swing = MathF.Abs(combatLevel - normalLevel);
        if (swing < 0.000001f)
        {
            _smoothedEffectiveVolume = levelTarget;
        }
        else
        {
            // A full swing takes exactly the rise or the release time.
            var levelSeconds = levelTarget > _smoothedEffectiveVolume ? riseSeconds : releaseSeconds;
            _smoothedEffectiveVolume = Mathf.Clamp01(
                MoveToward(_smoothedEffectiveVolume, levelTarget, step * swing / levelSeconds));
        }
    }

    /// <summary>Moves by <paramref name="maxStep"/> toward the target, taking it when within one step.</summary>
    private static float MoveToward(float current, float target, float maxStep)
    {
        var difference = target - current;
        return MathF.Abs(difference) <= maxStep ? target : current + MathF.Sign(difference) * maxStep;
    }

    private static bool TryGetListenerPosition(out Vector2 position)
    {
        var listener = AudioListener.Current;
        if (listener.IsAlive() && listener.IsActiveAndEnabled)
        {
            position = Mathf.XY(listener.Transform.Position);
            return true;
        }
        var player = SceneObject.FindFirst<Player>();
        if (player.IsAlive())
        {
            position = Mathf.XY(player.Transform.Position);
            return true;
        }
        position = default;
        return false;
    }
}
