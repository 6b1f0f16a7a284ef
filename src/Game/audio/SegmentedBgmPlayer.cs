/*
 * Plays one music clip through the phases Idle, Intro, Loop and Outro. Awake claims the single
 * instance, prepares the voices and subscribes to scene loads; OnEnable may then start the intro.
 * Each Update ticks the combat envelope, advances the outro fade-in or the cross-fade, or else
 * checks whether a new cross-fade is due, and last looks for the outro's end. Game events and
 * scene loads change the phase through StartFromIntro and PlayOutroInternal. Settings that the
 * voice filters read on the audio thread go through Volatile.
 */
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

    /// <summary>
    /// The outro counts as finished this many seconds before the clip's end, so no frame has to
    /// land exactly on the end.
    /// </summary>
    public const float ClipEndEpsilon = 0.03f;
    public const string Voice0Name = "BgmVoice0";
    public const string Voice1Name = "BgmVoice1";

    private static SegmentedBgmPlayer? _instance;
    /// <summary>
    /// Set by the first automatic start, so disabling and enabling the player does not restart the
    /// music; cleared when the claimed player is destroyed.
    /// </summary>
    private static bool _playbackBootstrappedForPlaySession;
    /// <summary>
    /// Static, so the mute outlives the player and also holds for one created later.
    /// </summary>
    private static bool _userBgmMuted;

    // A new host starts a fresh engine without unloading the old scene; its player must not stay claimed.
    static SegmentedBgmPlayer() => EngineSystems.Register(new InstanceReset());

    public AudioClip? bgmClip;
    public float introStartSeconds;
    /// <summary>
    /// Positions are seconds within the clip. With these defaults the loop lasts 80.98 - 22 = 58.98
    /// s, and the outro starts 0.02 s after the loop's end.
    /// </summary>
    public float loopStartSeconds = 22f;
    public float loopEndSeconds = 80.98f;
    public float outroStartSeconds = 81f;
    /// <summary>
    /// Also the lead before a boundary: with the defaults the fades begin at 21.92 s in the intro
    /// and 80.90 s in the loop. BgmCrossFade limits it to at least 0.001 s and at most half the
    /// segment.
    /// </summary>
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

    private readonly BgmVoicePair _voices;
    private readonly BgmCrossFade _crossFade;
    private readonly BgmOutro _outro;
    private readonly BgmCombatEnvelope _envelope;
    private readonly BgmDefeatRestart _defeatRestart = new();
    private BgmPhase _phase = BgmPhase.Idle;
    private int _cachedOutputSampleRate = AudioSettings.DefaultOutputSampleRate;
    /// <summary>
    /// Set in Awake when another player is already claimed. The later callbacks test it, so a
    /// duplicate neither starts music nor removes a scene handler it never added.
    /// </summary>
    private bool _duplicate;

    // The parts reach the settings through the component, so they are built with it.
    public SegmentedBgmPlayer()
    {
        _voices = new BgmVoicePair(this);
        _crossFade = new BgmCrossFade(this, _voices);
        _outro = new BgmOutro(this, _voices);
        _envelope = new BgmCombatEnvelope(this);
    }

    public static bool UserBgmMuted => Volatile.Read(ref _userBgmMuted);

    public BgmPhase Phase => _phase;

    // Read by the voice filters on the audio thread, once per buffer each.
    public float UserBgmMuteGainDsp => Volatile.Read(ref _userBgmMuted) ? 0f : 1f;

    public float CombatBassBlendDsp => _envelope.CombatBlendForAudio;

    public float CombatBassBoostMaxDbDsp => Volatile.Read(ref combatBassBoostMaxDb);

    public float CombatBassCenterHzDsp => Volatile.Read(ref combatBassCenterHz);

    public float CombatBassQDsp => Volatile.Read(ref combatBassQ);

    public int CachedOutputSampleRateDsp => Volatile.Read(ref _cachedOutputSampleRate);

    /// <summary>The claimed player, if any.</summary>
    internal static SegmentedBgmPlayer? Instance => _instance.IsAlive() ? _instance : null;

    internal float SmoothedEffectiveVolume => _envelope.Level;

    internal float SmoothedCombatBlend => _envelope.CombatBlend;

    internal float ReloadMuteGain => _envelope.ReloadMuteGain;

    internal bool InCrossFade => _crossFade.IsRunning;

    internal float CrossFadeDuration => _crossFade.Duration;

    internal AudioSource? GetVoice(int index) => _voices.Get(index);

    internal BgmCombatBassVoiceFilter? GetVoiceFilter(int index) => _voices.GetFilter(index);

    /// <summary>The music's level now: the combat envelope times the scene-load mute, 0 under the user mute.</summary>
    internal float PlaybackVolume =>
        Mathf.Clamp01(_envelope.Level) * Mathf.Clamp01(_envelope.ReloadMuteGain) * (UserBgmMuted ? 0f : 1f);

    /// <summary>Called just before a gameplay scene load; without a player nothing happens.</summary>
    public static void NotifyGameplayReloadStarted() => Instance?.FreezeCombatEnvelopeForSceneReload();

    public static void ToggleUserBgmMuted() => SetUserBgmMuted(!UserBgmMuted);

    public static void SetUserBgmMuted(bool muted)
    {
        if (UserBgmMuted == muted)
        {
            return;
        }
        // Written before the refresh, because PlaybackVolume reads the flag to work out the new
        // level.
        Volatile.Write(ref _userBgmMuted, muted);
        Instance?.RefreshAllVoiceVolumes();
    }

    public void FreezeCombatEnvelopeForSceneReload() => _envelope.FreezeForSceneReload(Time.UnscaledTime);

    public void StartFromIntro()
    {
        if (IsOtherThanClaimed() || !IsActiveAndEnabled)
        {
            return;
        }
        _defeatRestart.Clear();
        // A request left standing would make PlayOutroInternal refuse the next outro.
        _outro.Cancel();
        ResetCombatEnvelope();
        _voices.Ensure();
        if (bgmClip == null)
        {
            _phase = BgmPhase.Idle;
            return;
        }
        // Read only after the envelope reset, so the intro starts at the reset level and not at a
        // leftover combat level.
        var volume = PlaybackVolume;
        _voices.GiveClip(bgmClip);
        _voices.SetVolume(volume);
        // A cross-fade left running would go on blending voice volumes in the next Update.
        _crossFade.Clear();
        _voices.StopBoth(volume);
        _phase = BgmPhase.Intro;
        _voices.StartVoice0At(introStartSeconds, volume);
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
        if (_defeatRestart.IntroWaitsForOutroEnd)
        {
            StartFromIntro();
        }
    }

    public float GetLoopPeriodSeconds() => MathF.Max(0f, loopEndSeconds - loopStartSeconds);

    public float GetLoopPlaybackProgressSeconds()
    {
        // Two voices play during a cross-fade, so the louder one decides; progress therefore jumps
        // from near the period back to near 0 about halfway through a loop wrap.
        var voice = _crossFade.LouderVoice() ?? _voices.FirstAudibleVoice(PlaybackVolume);
        if (voice == null)
        {
            return 0f;
        }
        var period = GetLoopPeriodSeconds();
        var intoLoop = voice.Time - loopStartSeconds;
        // The intro gives 0. With the defaults a voice at 30 s gives 8, and one at 85 s, in the
        // outro, is held at 58.98 by the clamp below.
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
        // Noted apart from the outro, which PlayOutroInternal may refuse if one already plays; the
        // next scene load still finds the intro due.
        _defeatRestart.ExpectIntroAfterDefeat();
        PlayOutroInternal(0f);
    }

    [OnEvent(GameEvent.EnemyWeaponFired)]
    private void OnEnemyWeaponFired(Vector2 worldOrigin)
    {
        if (!IsOtherThanClaimed())
        {
            _envelope.RecordEnemyShot(worldOrigin, Time.UnscaledTime);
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
        // A later GameOver or LevelCompleted finds this outro already requested and leaves its
        // fade-in running.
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
        _envelope.Reset(Time.UnscaledTime);
        Volatile.Write(ref _cachedOutputSampleRate, Math.Max(44100, AudioSettings.OutputSampleRate));
        _voices.Ensure();
        _voices.DestroySourcesOnPlayerObject();
        _voices.ApplyDefaults(PlaybackVolume);
        _instance = this;
        // Detached first, so the player does not go down with a parent that belongs to the scene.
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
            _crossFade.Clear();
            _outro.StopFadeIn();
            _voices.StopBoth(PlaybackVolume);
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
        // Re-read every 64th frame, so a changed output rate reaches the filters without a query
        // each frame.
        if (Time.FrameCount % 64 == 0)
        {
            Volatile.Write(ref _cachedOutputSampleRate, Math.Max(8000, AudioSettings.OutputSampleRate));
        }
        if (_envelope.Tick(Time.UnscaledTime, Time.FrameCount))
        {
            RefreshAllVoiceVolumes();
        }
        if (_outro.IsFadingIn)
        {
            _outro.StepFadeIn(Time.UnscaledDeltaTime, _phase == BgmPhase.Outro, PlaybackVolume);
        }
        else if (_crossFade.IsRunning)
        {
            // Only the fade out of the intro changes the phase; a loop wrap ends with the phase
            // already at Loop.
            if (_crossFade.Step(Time.UnscaledDeltaTime, PlaybackVolume) && _phase == BgmPhase.Intro)
            {
                _phase = BgmPhase.Loop;
            }
            // With the defaults the outgoing voice is cut once a frame finds it at 80.985 s or
            // later, ahead of the outro at 81 s.
            if (_phase == BgmPhase.Loop)
            {
                _crossFade.StopOverrunningOutgoingVoice();
            }
        }
        else
        {
            _voices.SinglePlayingMusicVoice()?.Volume = PlaybackVolume;
            _crossFade.TryBegin(_phase, PlaybackVolume);
        }
        TryFinishOutro();
    }

    /// <summary>
    /// False while no player is claimed, so calls are let through then too.
    /// </summary>
    private bool IsOtherThanClaimed() => Instance != null && _instance != this;

    private void OnSceneLoaded(Scene scene)
    {
        if (_instance != this)
        {
            return;
        }
        _envelope.HoldAfterSceneLoad(Time.FrameCount, Time.UnscaledTime);
        RefreshAllVoiceVolumes();

        // Both answers are taken before StartFromIntro can change the phase. If a defeat's outro
        // is still playing, the intro is deferred and TryFinishOutro starts it later.
        var mainSceneWithIdleMusic = IsMainScene(scene) && _phase == BgmPhase.Idle;
        var outroAudible = _phase == BgmPhase.Outro && _voices.Voice0PlaysMusic();
        if (_defeatRestart.StartsIntroOnSceneLoad(mainSceneWithIdleMusic, outroAudible))
        {
            StartFromIntro();
        }
    }

    private static bool IsMainScene(Scene scene) =>
        scene.Path == GameSceneNavigation.MainGameplaySceneAssetPath || scene.Name == "MainScene";

    private void ResetCombatEnvelope()
    {
        _envelope.Reset(Time.UnscaledTime);
        _voices.ResetFilters();
    }

    private void RefreshAllVoiceVolumes()
    {
        var volume = PlaybackVolume;
        // Same order of cases as in Update, so a level change mid-fade rescales the blend instead
        // of overwriting it.
        if (_outro.IsFadingIn)
        {
            _outro.ApplyVolume(volume);
        }
        else if (_crossFade.IsRunning)
        {
            _crossFade.ApplyVolume(volume);
        }
        else
        {
            _voices.SinglePlayingMusicVoice()?.Volume = volume;
        }
    }

    private void PlayOutroInternal(float fadeInSeconds)
    {
        if (IsOtherThanClaimed() || _outro.IsRequested || _phase == BgmPhase.Outro || bgmClip == null)
        {
            return;
        }
        _voices.Ensure();
        // Otherwise an outro without fade-in would have its volume driven by the old cross-fade in
        // the next Update.
        _crossFade.Clear();
        _outro.Start(bgmClip, fadeInSeconds, PlaybackVolume);
        _phase = BgmPhase.Outro;
    }

    private void TryFinishOutro()
    {
        if (_phase == BgmPhase.Outro && _outro.TryFinish())
        {
            // Must come before the call below, which may set the phase to Intro; the other way
            // round Idle would overwrite it.
            _phase = BgmPhase.Idle;
            MaybeStartIntroAfterDefeatOutroEndsWhileDeferredFromReload();
        }
    }

    private sealed class InstanceReset : IEngineSystem
    {
        public void Reset()
        {
            _instance = null;
            _playbackBootstrappedForPlaySession = false;
            // Unlike OnDestroy, an engine reset also lifts the user's mute.
            _userBgmMuted = false;
        }
    }
}
