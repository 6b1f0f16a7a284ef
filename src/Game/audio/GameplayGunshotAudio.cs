using Zelka.Engine.Audio;
using Zelka.Engine.Core;

namespace Zelk48.SampleScene;

/// <summary>
/// The mixer every one-shot sound of the game goes through: a fixed pool of flat voices, a master volume and a
/// trim per route; when every voice is busy the one that started longest ago is taken.
/// </summary>
[ExecutionOrder(-50)]
public sealed class GameplayGunshotAudio : Behaviour
{
    public enum PlaybackRoute
    {
        Other = 0,
        PlayerWeaponFire = 1,
        EnemyWeaponFire = 2,
    }

    public const string ObjectName = "GameplayGunshotAudio";

    // Mixer
    public float masterVolumeMultiplier = 0.58f;
    public int voiceCount = 10;

    // Weapon fire trim
    public float playerWeaponFireVolumeScale = 0.72f;
    public float enemyWeaponFireVolumeScale = 0.72f;

    private AudioSource[] _voices = [];
    private double[] _voiceStartTimeUnscaled = [];

    // A new host starts a fresh engine without unloading the old scene; its mixer must not stay claimed.
    static GameplayGunshotAudio() => EngineSystems.Register(new InstanceReset());

    private static GameplayGunshotAudio? Instance { get; set; }

    /// <summary>The voice pool, in pick order.</summary>
    internal IReadOnlyList<AudioSource> Voices => _voices;

    /// <summary>Plays a clip once; a missing clip or a scale of 0 or less plays nothing. Never fails.</summary>
    public static void Play(AudioClip? clip, float perClipVolumeScale, PlaybackRoute playbackRoute)
    {
        if (clip == null || perClipVolumeScale <= 0f)
        {
            return;
        }
        var mixer = GetOrCreate();
        if (mixer.masterVolumeMultiplier <= 0f)
        {
            return;
        }
        mixer.PlayInternal(clip, perClipVolumeScale, playbackRoute);
    }

    /// <summary>The claimed mixer; without one a persistent object is made to hold it.</summary>
    internal static GameplayGunshotAudio GetOrCreate()
    {
        if (Instance.IsAlive())
        {
            return Instance;
        }
        var host = new SceneObject(ObjectName);
        DontDestroyOnLoad(host);
        return host.AddComponent<GameplayGunshotAudio>();
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(SceneObject);
        EnsureVoicesBuilt();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal void EnsureVoicesBuilt()
    {
        if (_voices.Length > 0)
        {
            return;
        }
        var count = Math.Max(1, voiceCount);
        _voices = new AudioSource[count];
        _voiceStartTimeUnscaled = new double[count];
        for (var i = 0; i < count; i++)
        {
            var voice = SceneObject.AddComponent<AudioSource>();
            voice.PlayOnAwake = false;
            voice.Loop = false;
            voice.SpatialBlend = 0f;
            voice.Volume = 1f;
            _voices[i] = voice;
        }
    }

    internal void PlayInternal(AudioClip clip, float perClipVolumeScale, PlaybackRoute playbackRoute)
    {
        var scale = Math.Clamp(perClipVolumeScale, 0f, 4f);
        var trim = playbackRoute switch
        {
            PlaybackRoute.EnemyWeaponFire => Math.Clamp(enemyWeaponFireVolumeScale, 0f, 2f),
            PlaybackRoute.PlayerWeaponFire => Math.Clamp(playerWeaponFireVolumeScale, 0f, 2f),
            _ => 1f,
        };
        var volume = Mathf.Clamp01(trim * masterVolumeMultiplier * scale);

        EnsureVoicesBuilt();
        var index = PickVoice();
        if (index < 0)
        {
            return;
        }
        var voice = _voices[index];
        if (voice.IsPlaying)
        {
            voice.Stop();
        }
        // Each voice plays its sound as its main clip, so that "busy" is the voice's own playing state.
        voice.Clip = clip;
        voice.Volume = volume;
        voice.Play();
        _voiceStartTimeUnscaled[index] = Time.RealtimeSinceStartup;
    }

    private int PickVoice()
    {
        var oldest = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            var voice = _voices[i];
            if (!voice.IsAlive())
            {
                continue;
            }
            if (!voice.IsPlaying)
            {
                return i;
            }
            if (oldest < 0 || _voiceStartTimeUnscaled[i] < _voiceStartTimeUnscaled[oldest])
            {
                oldest = i;
            }
        }
        return oldest;
    }

    private sealed class InstanceReset : IEngineSystem
    {
        public void Reset() => Instance = null;
    }
}
