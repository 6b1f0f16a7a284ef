using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelk48.SampleScene;

/// <summary>
/// The background music player: one clip holds an intro, a loop and an outro, played on two voices that
/// cross-fade at the loop boundaries. Enemy fire near the listener raises the level and a bass boost; gameplay
/// scene loads fade it out and back in; the M key mutes it. One lives for the whole run of the application.
/// </summary>
public sealed class SegmentedBgmPlayer : EventListener<GameEvent>
{
    public enum BgmPhase
    {
        Idle = 0,
        Intro = 1,
        Loop = 2,
        Outro = 3,
    }

    public const float ClipEndEpsilon = 0.03f;
    public const string Voice0Name = "BgmVoice0";
    public const string Voice1Name = "BgmVoice1";

    private const float AudibleVolume = 0.0001f;
    private const float CrossFadeDoneBlend = 0.9999f;
    private const float OverrunPastLoopEndSeconds = 0.005f;

    private static SegmentedBgmPlayer? _instance;
    private static bool _playbackBootstrappedForPlaySession;
    private static bool _userBgmMuted;

    // A new host starts a fresh engine without unloading the old scene; its player must not stay claimed.
    static SegmentedBgmPlayer() => EngineSystems.Register(new InstanceReset());

    public AudioClip? bgmClip;
    public float introStartSeconds;
    public float loopStartSeconds = 22f;
    public float loopEndSeconds = 80.98f;
    public float outroStartSeconds = 81f;
    public float crossFadeSeconds = 0.08f;
    public float bossOutroFadeInSeconds = 0.8f;
    public float playbackVolume = 0.28f;
    public float combatPlaybackVolume = 0.5f;
    public float combatNearbyRadius = 22f;
    public float combatRiseSeconds = 1f;
    public float combatReleaseDelaySeconds = 10f;
    public float combatReleaseSeconds = 1f;
    public float combatReloadPostSceneLoadHoldSeconds = 0.08f;
    public float combatEnvelopeMaxStepSeconds = 0.033f;
    public float reloadMuteFadeOutSeconds = 0.12f;
    public float reloadMuteFadeInSeconds = 0.2f;
    public float combatBassBoostMaxDb = 5f;
    public float combatBassCenterHz = 160f;
    public float combatBassQ = 0.65f;
    public bool playOnEnable = true;

    private readonly AudioSource?[] _voices = new AudioSource?[2];
    private readonly BgmCombatBassVoiceFilter?[] _voiceFilters = new BgmCombatBassVoiceFilter?[2];
    private BgmPhase _phase = BgmPhase.Idle;
    private AudioSource? _fadeOutVoice;
    private AudioSource? _fadeInVoice;
    private bool _inCrossFade;
    private float _crossFadeDuration;
    private float _crossFadeElapsed;
    private bool _outroRequested;
    private bool _outroFadeInActive;
    private float _outroFadeInDuration;
    private float _outroFadeInElapsed;
    private bool _defeatReloadExpectIntro;
    private bool _deferIntroUntilOutroEndsFromDefeatReload;
    private float _smoothedEffectiveVolume = 0.28f;
    private float _lastNearbyEnemyWeaponFireUnscaled = -1f;
    private bool _combatEnvelopeFrozenForSceneReload;
    private bool _combatEnvelopeReleasePendingAfterSceneLoad;
    private int _combatEnvelopeReleaseNotBeforeFrame;
    private float _combatEnvelopeReleaseNotBeforeUnscaledTime;
    private float _lastCombatEnvelopeTickUnscaledTime;
    private float _reloadMuteGain = 1f;
    private float _reloadMuteTarget = 1f;
    private float _smoothedCombatBlend;
    private float _combatBassBlendForAudio;
    private int _cachedOutputSampleRate = AudioSettings.DefaultOutputSampleRate;
    private bool _duplicate;

    public static bool UserBgmMuted => Volatile.Read(ref _userBgmMuted);

    public BgmPhase Phase => _phase;

    // Read by the voice filters on the audio thread, once per buffer each.
    public float UserBgmMuteGainDsp => Volatile.Read(ref _userBgmMuted) ? 0f : 1f;

    public float CombatBassBlendDsp => Volatile.Read(ref _combatBassBlendForAudio);

    public float CombatBassBoostMaxDbDsp => Volatile.Read(ref combatBassBoostMaxDb);

    public float CombatBassCenterHzDsp => Volatile.Read(ref combatBassCenterHz);

    public float CombatBassQDsp => Volatile.Read(ref combatBassQ);

    public int CachedOutputSampleRateDsp => Volatile.Read(ref _cachedOutputSampleRate);

    /// <summary>The claimed player, if any.</summary>
    internal static SegmentedBgmPlayer? Instance => _instance.IsAlive() ? _instance : null;

    internal float SmoothedEffectiveVolume => _smoothedEffectiveVolume;

    internal float SmoothedCombatBlend => _smoothedCombatBlend;

    internal float ReloadMuteGain => _reloadMuteGain;

    internal bool InCrossFade => _inCrossFade;

    internal float CrossFadeDuration => _crossFadeDuration;

    internal AudioSource? GetVoice(int index) => _voices[index];

    internal BgmCombatBassVoiceFilter? GetVoiceFilter(int index) => _voiceFilters[index];

    /// <summary>The music's level now: the combat envelope times the scene-load mute, 0 under the user mute.</summary>
    internal float PlaybackVolume =>
        Mathf.Clamp01(_smoothedEffectiveVolume) * Mathf.Clamp01(_reloadMuteGain) * (UserBgmMuted ? 0f : 1f);

    /// <summary>Called just before a gameplay scene load; without a player nothing happens.</summary>
    public static void NotifyGameplayReloadStarted() => Instance?.FreezeCombatEnvelopeForSceneReload();

    public static void ToggleUserBgmMuted() => SetUserBgmMuted(!UserBgmMuted);

    public static void SetUserBgmMuted(bool muted)
    {
        if (UserBgmMuted == muted)
        {
            return;
        }
        Volatile.Write(ref _userBgmMuted, muted);
        Instance?.RefreshAllVoiceVolumes();
    }

    public void FreezeCombatEnvelopeForSceneReload()
    {
        _reloadMuteTarget = 0f;
        _combatEnvelopeFrozenForSceneReload = true;
        _combatEnvelopeReleasePendingAfterSceneLoad = false;
        _lastCombatEnvelopeTickUnscaledTime = Time.UnscaledTime;
    }

    public void StartFromIntro()
    {
        if (IsOtherThanClaimed() || !IsActiveAndEnabled)
        {
            return;
        }
        _defeatReloadExpectIntro = false;
        _deferIntroUntilOutroEndsFromDefeatReload = false;
        _outroRequested = false;
        _outroFadeInActive = false;
        ResetCombatEnvelope();
        EnsureVoices();
        if (bgmClip == null)
        {
            _phase = BgmPhase.Idle;
            return;
        }
        var volume = PlaybackVolume;
        foreach (var voice in _voices)
        {
            if (voice.IsAlive())
            {
                voice.Clip = bgmClip;
                voice.Volume = volume;
            }
        }
        ClearCrossFade();
        StopBothVoices(volume);
        _phase = BgmPhase.Intro;
        StartVoice0At(introStartSeconds, volume);
    }

    public void PlayOutroWithFadeIn(float fadeInSeconds) => PlayOutroInternal(fadeInSeconds);

    public void PlayOutro() => PlayOutroInternal(0f);

    public void DebugRestartFromIntro()
    {
        if (_instance == this)
        {
            StartFromIntro();
        }
    }

    public void MaybeStartIntroAfterDefeatOutroEndsWhileDeferredFromReload()
    {
        if (_defeatReloadExpectIntro && _deferIntroUntilOutroEndsFromDefeatReload)
        {
            StartFromIntro();
        }
    }

    public float GetLoopPeriodSeconds() => MathF.Max(0f, loopEndSeconds - loopStartSeconds);

    public float GetLoopPlaybackProgressSeconds()
    {
        var voice = AudibleVoiceForProgress();
        if (voice == null)
        {
            return 0f;
        }
        var period = GetLoopPeriodSeconds();
        var intoLoop = voice.Time - loopStartSeconds;
        if (voice.Time < loopStartSeconds || period <= 0.0001f)
        {
            return MathF.Max(0f, intoLoop);
        }
        return Math.Clamp(intoLoop, 0f, period);
    }

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver()
    {
        ResetCombatEnvelope();
        _defeatReloadExpectIntro = true;
        PlayOutroInternal(0f);
    }

    [OnEvent(GameEvent.EnemyWeaponFired)]
    private void OnEnemyWeaponFired(Vector2 worldOrigin)
    {
        if (IsOtherThanClaimed() || !TryGetListenerPosition(out var listener))
        {
            return;
        }
        var radius = MathF.Max(combatNearbyRadius, 0.01f);
        if (Vector2.DistanceSquared(worldOrigin, listener) <= radius * radius)
        {
            _lastNearbyEnemyWeaponFireUnscaled = Time.UnscaledTime;
        }
    }

    [OnEvent(GameEvent.LevelCompleted)]
    private void OnLevelCompleted()
    {
        ResetCombatEnvelope();
        PlayOutroInternal(0f);
    }

    [OnEvent(GameEvent.BossFinalHit)]
    private void OnBossFinalHit(EnemyController? source)
    {
        if (_instance != this)
        {
            return;
        }
        ResetCombatEnvelope();
        PlayOutroInternal(bossOutroFadeInSeconds);
    }

    protected override void Awake()
    {
        if (Instance != null && _instance != this)
        {
            _duplicate = true;
            Destroy(SceneObject);
            return;
        }
        base.Awake();
        _reloadMuteGain = 1f;
        _reloadMuteTarget = 1f;
        _smoothedCombatBlend = 0f;
        Volatile.Write(ref _combatBassBlendForAudio, 0f);
        _smoothedEffectiveVolume = Mathf.Clamp01(playbackVolume);
        _lastCombatEnvelopeTickUnscaledTime = Time.UnscaledTime;
        Volatile.Write(ref _cachedOutputSampleRate, Math.Max(44100, AudioSettings.OutputSampleRate));
        EnsureVoices();
        DestroyOwnAudioSources();
        ApplyVoiceDefaults();
        _instance = this;
        Transform.SetParent(null, worldPositionStays: true);
        DontDestroyOnLoad(SceneObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnEnable()
    {
        if (_duplicate)
        {
            return;
        }
        base.OnEnable();
        if (playOnEnable && !_playbackBootstrappedForPlaySession)
        {
            StartFromIntro();
            _playbackBootstrappedForPlaySession = true;
        }
    }

    protected override void OnDisable()
    {
        if (!_duplicate)
        {
            ClearCrossFade();
            _outroFadeInActive = false;
            StopBothVoices(PlaybackVolume);
        }
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (!_duplicate)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
        }
        if (_instance == this)
        {
            _instance = null;
            _playbackBootstrappedForPlaySession = false;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (_duplicate)
        {
            return;
        }
        if (Keyboard.Current?[Key.M].WasPressedThisFrame ?? false)
        {
            ToggleUserBgmMuted();
        }
        if (Time.FrameCount % 64 == 0)
        {
            Volatile.Write(ref _cachedOutputSampleRate, Math.Max(8000, AudioSettings.OutputSampleRate));
        }
        TickCombatEnvelope();
        if (_outroFadeInActive)
        {
            StepOutroFadeIn();
        }
        else if (_inCrossFade)
        {
            StepCrossFade();
            StopOverrunningOutgoingVoice();
        }
        else
        {
            SinglePlayingMusicVoice()?.Volume = PlaybackVolume;
            TryBeginCrossFade();
        }
        TryFinishOutro();
    }

    private bool IsOtherThanClaimed() => Instance != null && _instance != this;

    private void OnSceneLoaded(Scene scene)
    {
        if (_instance != this)
        {
            return;
        }
        _combatEnvelopeFrozenForSceneReload = false;
        _combatEnvelopeReleasePendingAfterSceneLoad = true;
        _combatEnvelopeReleaseNotBeforeFrame = Time.FrameCount + 1;
        _combatEnvelopeReleaseNotBeforeUnscaledTime =
            Time.UnscaledTime + MathF.Max(0f, combatReloadPostSceneLoadHoldSeconds);
        _lastCombatEnvelopeTickUnscaledTime = Time.UnscaledTime;
        _reloadMuteTarget = 0f;
        RefreshAllVoiceVolumes();

        if (IsMainScene(scene) && _phase == BgmPhase.Idle && !_deferIntroUntilOutroEndsFromDefeatReload)
        {
            StartFromIntro();
        }
        else if (_defeatReloadExpectIntro)
        {
            var voice0 = _voices[0];
            var outroAudible = _phase == BgmPhase.Outro && voice0.IsAlive()
                && voice0.Clip == bgmClip && voice0.IsPlaying;
            if (outroAudible)
            {
                _deferIntroUntilOutroEndsFromDefeatReload = true;
            }
            else
            {
                StartFromIntro();
            }
        }
    }

    private static bool IsMainScene(Scene scene) =>
        scene.Path == GameSceneNavigation.MainGameplaySceneAssetPath || scene.Name == "MainScene";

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

    private void ResetCombatEnvelope()
    {
        _lastNearbyEnemyWeaponFireUnscaled = -1f;
        _combatEnvelopeFrozenForSceneReload = false;
        _combatEnvelopeReleasePendingAfterSceneLoad = false;
        _reloadMuteGain = 1f;
        _reloadMuteTarget = 1f;
        _lastCombatEnvelopeTickUnscaledTime = Time.UnscaledTime;
        _smoothedCombatBlend = 0f;
        Volatile.Write(ref _combatBassBlendForAudio, 0f);
        _smoothedEffectiveVolume = Mathf.Clamp01(playbackVolume);
        foreach (var filter in _voiceFilters)
        {
            if (filter.IsAlive())
            {
                filter.ResetFilterState();
            }
        }
    }

    private void TickCombatEnvelope()
    {
        var now = Time.UnscaledTime;
        float step;
        if (_lastCombatEnvelopeTickUnscaledTime <= 0f)
        {
            step = 0f;
        }
        else
        {
            step = Math.Clamp(now - _lastCombatEnvelopeTickUnscaledTime, 0f, MathF.Max(combatEnvelopeMaxStepSeconds, 0.001f));
        }
        _lastCombatEnvelopeTickUnscaledTime = now;

        var muteFade = _reloadMuteGain > _reloadMuteTarget ? reloadMuteFadeOutSeconds : reloadMuteFadeInSeconds;
        var previousGain = _reloadMuteGain;
        _reloadMuteGain = MoveToward(_reloadMuteGain, _reloadMuteTarget, step / MathF.Max(muteFade, 0.001f));
        var gainMoved = MathF.Abs(_reloadMuteGain - previousGain) > 0.00001f;

        var releasePending = _combatEnvelopeReleasePendingAfterSceneLoad;
        if (releasePending && Time.FrameCount >= _combatEnvelopeReleaseNotBeforeFrame
            && now >= _combatEnvelopeReleaseNotBeforeUnscaledTime)
        {
            _combatEnvelopeReleasePendingAfterSceneLoad = false;
            releasePending = false;
            _lastNearbyEnemyWeaponFireUnscaled = -1f;
            _reloadMuteTarget = 1f;
            _lastCombatEnvelopeTickUnscaledTime = now;
        }
        if (_combatEnvelopeFrozenForSceneReload || releasePending)
        {
            if (releasePending || gainMoved)
            {
                RefreshAllVoiceVolumes();
            }
            return;
        }

        var active = _lastNearbyEnemyWeaponFireUnscaled >= 0f
            && now - _lastNearbyEnemyWeaponFireUnscaled <= MathF.Max(combatReleaseDelaySeconds, 0.001f);
        var riseSeconds = MathF.Max(combatRiseSeconds, 0.001f);
        var releaseSeconds = MathF.Max(combatReleaseSeconds, 0.001f);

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

        var combatLevel = Mathf.Clamp01(combatPlaybackVolume);
        var normalLevel = Mathf.Clamp01(playbackVolume);
        var levelTarget = active ? combatLevel : normalLevel;
        var swing = MathF.Abs(combatLevel - normalLevel);
        if (swing < 0.000001f)
        {
            _smoothedEffectiveVolume = levelTarget;
        }
        else
        {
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

    private void RefreshAllVoiceVolumes()
    {
        var volume = PlaybackVolume;
        if (_outroFadeInActive)
        {
            _voices[0]?.Volume = OutroFadeInVolume(volume);
        }
        else if (_inCrossFade)
        {
            var blend = _crossFadeDuration <= 0.000001f ? 1f : Mathf.Clamp01(_crossFadeElapsed / _crossFadeDuration);
            if (_fadeInVoice.IsAlive())
            {
                _fadeInVoice.Volume = volume * blend;
            }
            if (_fadeOutVoice.IsAlive())
            {
                _fadeOutVoice.Volume = volume * (1f - blend);
            }
        }
        else
        {
            SinglePlayingMusicVoice()?.Volume = volume;
        }
    }

    private float OutroFadeInVolume(float volume) => _outroFadeInDuration <= 0.000001f
        ? volume
        : volume * Mathf.Clamp01(_outroFadeInElapsed / _outroFadeInDuration);

    private AudioSource? SinglePlayingMusicVoice()
    {
        foreach (var voice in _voices)
        {
            if (voice.IsAlive() && voice.IsPlaying && bgmClip != null && voice.Clip == bgmClip)
            {
                return voice;
            }
        }
        return null;
    }

    /// <summary>
    /// A voice that plays the music clip and can be heard. While the music as a whole is silent (muted, or at the
    /// bottom of a scene-load fade) every playing voice counts, so the segment schedule goes on unheard instead
    /// of letting the loop run into the outro and the clip's end.
    /// </summary>
    private bool IsAudibleMusicVoice(AudioSource? voice, bool musicSilent) =>
        voice.IsAlive() && voice.IsPlaying && bgmClip != null && voice.Clip == bgmClip
        && (musicSilent || voice.Volume >= AudibleVolume);

    private AudioSource? AudibleVoiceForProgress()
    {
        if (_inCrossFade && _fadeOutVoice.IsAlive() && _fadeInVoice.IsAlive())
        {
            return _fadeInVoice.Volume > _fadeOutVoice.Volume ? _fadeInVoice : _fadeOutVoice;
        }
        var silent = PlaybackVolume < AudibleVolume;
        foreach (var voice in _voices)
        {
            if (IsAudibleMusicVoice(voice, silent))
            {
                return voice;
            }
        }
        return null;
    }

    private void TryBeginCrossFade()
    {
        if (bgmClip == null || _phase is not (BgmPhase.Intro or BgmPhase.Loop))
        {
            return;
        }
        var silent = PlaybackVolume < AudibleVolume;
        AudioSource? audible = null;
        var audibleCount = 0;
        foreach (var voice in _voices)
        {
            if (IsAudibleMusicVoice(voice, silent))
            {
                audible = voice;
                audibleCount++;
            }
        }
        if (audibleCount != 1 || audible == null)
        {
            return;
        }
        var intro = _phase == BgmPhase.Intro;
        var boundary = intro ? loopStartSeconds : loopEndSeconds;
        var half = intro
            ? MathF.Max(0f, loopStartSeconds - MathF.Max(introStartSeconds, 0f)) / 2f
            : MathF.Max(0f, loopEndSeconds - loopStartSeconds) / 2f;
        var fade = MathF.Min(MathF.Max(crossFadeSeconds, 0.001f), half);
        if (audible.Time < boundary - fade)
        {
            return;
        }
        var incoming = audible == _voices[0] ? _voices[1] : _voices[0];
        if (!incoming.IsAlive())
        {
            return;
        }
        var volume = PlaybackVolume;
        incoming.Clip = bgmClip;
        incoming.Stop();
        incoming.Time = ClampToClip(loopStartSeconds);
        incoming.Volume = 0f;
        incoming.Play();
        audible.Volume = volume;
        _fadeOutVoice = audible;
        _fadeInVoice = incoming;
        _crossFadeDuration = MathF.Max(fade, 0.0001f);
        _crossFadeElapsed = 0f;
        _inCrossFade = true;
    }

    private void StepCrossFade()
    {
        _crossFadeElapsed += Time.UnscaledDeltaTime;
        var blend = Mathf.Clamp01(_crossFadeElapsed / _crossFadeDuration);
        var volume = PlaybackVolume;
        if (_fadeInVoice.IsAlive())
        {
            _fadeInVoice.Volume = volume * blend;
        }
        if (_fadeOutVoice.IsAlive())
        {
            _fadeOutVoice.Volume = volume * (1f - blend);
        }
        if (blend < CrossFadeDoneBlend)
        {
            return;
        }
        if (_fadeOutVoice.IsAlive())
        {
            _fadeOutVoice.Stop();
            _fadeOutVoice.Volume = volume;
        }
        if (_phase == BgmPhase.Intro)
        {
            _phase = BgmPhase.Loop;
        }
        if (_fadeInVoice.IsAlive())
        {
            _fadeInVoice.Volume = volume;
        }
        ClearCrossFade();
    }

    private void StopOverrunningOutgoingVoice()
    {
        if (_inCrossFade && _phase == BgmPhase.Loop && _fadeOutVoice.IsAlive() && _fadeOutVoice.IsPlaying
            && _fadeOutVoice.Time >= loopEndSeconds + OverrunPastLoopEndSeconds)
        {
            _fadeOutVoice.Stop();
        }
    }

    private void ClearCrossFade()
    {
        _inCrossFade = false;
        _fadeOutVoice = null;
        _fadeInVoice = null;
        _crossFadeDuration = 0f;
        _crossFadeElapsed = 0f;
    }

    private void PlayOutroInternal(float fadeInSeconds)
    {
        if (IsOtherThanClaimed() || _outroRequested || _phase == BgmPhase.Outro || bgmClip == null)
        {
            return;
        }
        _outroRequested = true;
        EnsureVoices();
        ClearCrossFade();
        _outroFadeInElapsed = 0f;
        _outroFadeInDuration = MathF.Max(0f, fadeInSeconds);
        _outroFadeInActive = _outroFadeInDuration > 0.0001f;
        var volume = PlaybackVolume;
        StopBothVoices(volume);
        foreach (var voice in _voices)
        {
            voice?.Clip = bgmClip;
        }
        _phase = BgmPhase.Outro;
        StartVoice0At(outroStartSeconds, _outroFadeInActive ? 0f : volume);
    }

    private void StepOutroFadeIn()
    {
        _outroFadeInElapsed += Time.UnscaledDeltaTime;
        var voice0 = _voices[0];
        if (_phase != BgmPhase.Outro || !voice0.IsAlive())
        {
            _outroFadeInActive = false;
            return;
        }
        var volume = PlaybackVolume;
        voice0.Volume = OutroFadeInVolume(volume);
        if (_outroFadeInDuration <= 0.000001f || _outroFadeInElapsed >= _outroFadeInDuration - 0.0001f)
        {
            _outroFadeInActive = false;
            voice0.Volume = volume;
        }
    }

    private void TryFinishOutro()
    {
        var voice0 = _voices[0];
        if (_phase != BgmPhase.Outro || bgmClip == null || !voice0.IsAlive())
        {
            return;
        }
        if (voice0.IsPlaying && voice0.Time < bgmClip.Length - ClipEndEpsilon)
        {
            return;
        }
        voice0.Stop();
        _phase = BgmPhase.Idle;
        _outroRequested = false;
        MaybeStartIntroAfterDefeatOutroEndsWhileDeferredFromReload();
    }

    private void StartVoice0At(float seconds, float volume)
    {
        var voice0 = _voices[0];
        if (!voice0.IsAlive())
        {
            return;
        }
        voice0.Stop();
        voice0.Time = ClampToClip(seconds);
        voice0.Volume = volume;
        voice0.Play();
    }

    private void StopBothVoices(float volume)
    {
        foreach (var voice in _voices)
        {
            if (voice.IsAlive())
            {
                voice.Stop();
                voice.Volume = volume;
            }
        }
    }

    private float ClampToClip(float seconds) =>
        bgmClip == null ? 0f : Math.Clamp(seconds, 0f, MathF.Max(0f, bgmClip.Length - 0.0001f));

    private void EnsureVoices()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].IsAlive() && _voiceFilters[i].IsAlive())
            {
                continue;
            }
            var name = i == 0 ? Voice0Name : Voice1Name;
            var voiceObject = FindDirectChild(name);
            if (voiceObject == null)
            {
                voiceObject = new SceneObject(name, Transform);
                voiceObject.Transform.LocalPosition = Vector3.Zero;
                voiceObject.Transform.LocalRotation = Quaternion.Identity;
                voiceObject.Transform.LocalScale = Vector3.One;
            }
            _voices[i] = voiceObject.GetComponent<AudioSource>() ?? AddVoiceSource(voiceObject);
            var filter = voiceObject.GetComponent<BgmCombatBassVoiceFilter>()
                ?? voiceObject.AddComponent<BgmCombatBassVoiceFilter>();
            filter.Initialize(this);
            _voiceFilters[i] = filter;
        }
    }

    private static AudioSource AddVoiceSource(SceneObject voiceObject)
    {
        var source = voiceObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    private SceneObject? FindDirectChild(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }
        return null;
    }

    private void DestroyOwnAudioSources()
    {
        var own = new List<AudioSource>();
        SceneObject.GetComponents(own);
        foreach (var source in own)
        {
            Destroy(source);
        }
    }

    private void ApplyVoiceDefaults()
    {
        var volume = PlaybackVolume;
        foreach (var voice in _voices)
        {
            if (!voice.IsAlive())
            {
                continue;
            }
            voice.PlayOnAwake = false;
            voice.Loop = false;
            voice.SpatialBlend = 0f;
            voice.Volume = volume;
            if (bgmClip != null)
            {
                voice.Clip = bgmClip;
            }
        }
    }

    private sealed class InstanceReset : IEngineSystem
    {
        public void Reset()
        {
            _instance = null;
            _playbackBootstrappedForPlaySession = false;
            _userBgmMuted = false;
        }
    }
}
