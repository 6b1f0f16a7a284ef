/*
 * Plays random footstep clips on an AudioSource while a tracked transform moves. Awake clamps the
 * settings, finds the movement root, looks up the enemy and crawler driver from that root, and
 * then configures the source. Update derives speed from the change in position between frames and
 * plays a step only after checking clips, death, speed, listener distance and the step timer, in
 * that order. The enemy's multipliers are read when they are needed, so cadence, pitch and hearing
 * radius can change during play.
 */
using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;

/// <summary>
/// Positional footsteps of a moving enemy, played on the audio source beside it only while a listener is within
/// the hearing radius; the enemy scales cadence, pitch and radius.
/// </summary>
public sealed class EnemyFootstepAudio : Behaviour
{
    public Transform? movementRoot;
    public Transform? listenerTarget;
    public AudioClip?[] footstepClips = [];
    /// <summary>
    /// Replaces footstepClips only while the crawler driver asks to drive the animation and this
    /// array has entries; otherwise the normal clips play.
    /// </summary>
    public AudioClip?[] crawlerFootstepClips = [];
    public bool useCrawlerClipsWhenDriverActive = true;
    public float hearingRadius = 10f;
    public float minDistance = 1f;
    public float baseVolume = 0.85f;
    public float minMoveSpeed = 0.05f;
    public float walkStepInterval = 1f;
    public float runStepInterval = 0.375f;
    public float runSpeed = 5f;
    public Vector2 pitchRange = new(0.92f, 1.08f);
    public Vector2 volumeScaleRange = new(0.85f, 1f);
    /// <summary>
    /// Upper limit of the random delay before the first step, which keeps enemies that wake
    /// together from stepping in unison.
    /// </summary>
    public float initialJitterSeconds = 0.2f;

    private AudioSource? _audioSource;
    private EnemyController? _enemy;
    private ICrawlerAnimationDriver? _crawlerDriver;
    private Vector3 _lastPosition;
    private float _nextStepTime;

    public void SetFootstepClips(AudioClip?[] clips) => footstepClips = clips;

    protected override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource == null)
        {
            Log.Warning($"[EnemyFootstepAudio] No AudioSource on '{Name}'; its footsteps are silent.", this);
        }
        // Comes before ConfigureAudioSource and the jitter draw, because both use the clamped
        // values.
        NormalizeSettings();
        ResolveMovementRoot();
        // The search starts at the movement root, not at this object, so an assigned root decides
        // whose death and multipliers count. ResolveMovementRoot has made it non-null by falling
        // back to this transform.
        _enemy = movementRoot!.GetComponentInParent<EnemyController>(includeInactive: true);
        _crawlerDriver = movementRoot.GetComponentInParent<ICrawlerAnimationDriver>(includeInactive: true);
        ConfigureAudioSource();
        // Starting from the current position keeps the first Update from measuring a jump from the
        // zero vector.
        _lastPosition = GetMovementPosition();
        _nextStepTime = Time.GameTime + GameRandom.Range(0f, initialJitterSeconds);
    }

    protected override void Update()
    {
        var position = GetMovementPosition();
        var moved = Vector3.Distance(position, _lastPosition);
        // Stored before the early returns, so the distance covers one frame. Otherwise movement
        // made during skipped frames would add up and read as a burst of speed.
        _lastPosition = position;
        var clips = GetCurrentFootstepClips();
        if (clips.Length == 0 || (_enemy.IsAlive() && _enemy.IsDead))
        {
            return;
        }
        // Moving 0.01 units in 0.016 s gives 0.625 units per second, above the default threshold
        // of 0.05. The floor on the frame time prevents a division by zero.
        if (moved / MathF.Max(Time.DeltaTime, 0.0001f) < minMoveSpeed)
        {
            return;
        }
        ResolveListenerTarget();
        // With no living listener target the distance check is skipped and the step may still
        // play.
        if (listenerTarget.IsAlive() && !IsWithinHearingRadius(position, listenerTarget.Position))
        {
            return;
        }
        // Standing still does not push the timer back, so an overdue step sounds as soon as the
        // enemy moves again.
        if (Time.GameTime < _nextStepTime)
        {
            return;
        }
        PlayFootstep(clips);
        // An interval of 1 s with a multiplier of 2 gives a step each 0.5 s. The timer advances
        // even when PlayFootstep drew a null clip, so a null entry acts as a silent step.
        _nextStepTime = Time.GameTime + walkStepInterval / GetFootstepCadenceMultiplier();
    }

    /// <summary>The values an editor would keep in range; templates set them in code, so they are checked on wake.</summary>
    private void NormalizeSettings()
    {
        hearingRadius = MathF.Max(0.01f, hearingRadius);
        // Needs hearingRadius clamped first: Math.Clamp throws when its upper bound is below its
        // lower one.
        minDistance = Math.Clamp(minDistance, 0.01f, hearingRadius);
        minMoveSpeed = MathF.Max(0f, minMoveSpeed);
        runSpeed = MathF.Max(runSpeed, minMoveSpeed + 0.01f);
        walkStepInterval = MathF.Max(0.01f, walkStepInterval);
        runStepInterval = MathF.Max(0.01f, runStepInterval);
        baseVolume = Mathf.Clamp01(baseVolume);
        initialJitterSeconds = MathF.Max(0f, initialJitterSeconds);
        pitchRange = NormalizeRange(pitchRange, 0.01f, 3f);
        volumeScaleRange = NormalizeRange(volumeScaleRange, 0f, 2f);
    }

    private static Vector2 NormalizeRange(Vector2 range, float min, float max)
    {
        var a = Math.Clamp(range.X, min, max);
        var b = Math.Clamp(range.Y, min, max);
        // Reversed bounds are swapped rather than rejected: (1.08, 0.92) becomes (0.92, 1.08).
        return a > b ? new Vector2(b, a) : new Vector2(a, b);
    }

    private void ResolveMovementRoot()
    {
        if (movementRoot.IsAlive())
        {
            return;
        }
        var owner = GetComponentInParent<EnemyController>(includeInactive: true);
        movementRoot = owner.IsAlive() ? owner.Transform : Transform;
    }

    private void ResolveListenerTarget()
    {
        // The target found is kept until it dies, which spares a scene search on each moving
        // frame. The player is preferred over an audio listener.
        if (listenerTarget.IsAlive())
        {
            return;
        }
        var player = SceneObject.FindFirst<Player>();
        if (player.IsAlive())
        {
            listenerTarget = player.Transform;
            return;
        }
        var listener = SceneObject.FindFirst<AudioListener>();
        if (listener.IsAlive())
        {
            listenerTarget = listener.Transform;
        }
    }

    private void ConfigureAudioSource()
    {
        if (!_audioSource.IsAlive())
        {
            return;
        }
        _audioSource.PlayOnAwake = false;
        _audioSource.Loop = false;
        _audioSource.SpatialBlend = 1f;
        _audioSource.MinDistance = minDistance;
        // Includes the enemy's radius multiplier, so _enemy must be resolved before this runs.
        _audioSource.MaxDistance = GetEffectiveHearingRadius();
        _audioSource.Volume = baseVolume;
    }

    private Vector3 GetMovementPosition() => movementRoot.IsAlive() ? movementRoot.Position : Transform.Position;

    private AudioClip?[] GetCurrentFootstepClips()
    {
        if (useCrawlerClipsWhenDriverActive && _crawlerDriver is { ShouldDriveCrawlerAnimation: true }
            && crawlerFootstepClips is { Length: > 0 })
        {
            return crawlerFootstepClips;
        }
        return footstepClips ?? [];
    }

    private bool IsWithinHearingRadius(Vector3 sourcePosition, Vector3 targetPosition) =>
        Vector3.Distance(sourcePosition, targetPosition) <= GetEffectiveHearingRadius();

    private void PlayFootstep(AudioClip?[] clips)
    {
        var clip = clips[GameRandom.Range(0, clips.Length)];
        if (clip == null || !_audioSource.IsAlive())
        {
            return;
        }
        _audioSource.Pitch = GameRandom.Range(pitchRange.X, pitchRange.Y) * GetFootstepClipPitchMultiplier();
        _audioSource.PlayOneShot(clip, GameRandom.Range(volumeScaleRange.X, volumeScaleRange.Y));
    }

    private float GetFootstepCadenceMultiplier() =>
        _enemy.IsAlive() ? MathF.Max(0.01f, _enemy.FootstepCadenceMultiplier) : 1f;

    private float GetEffectiveHearingRadius()
    {
        // A radius of 10 with a multiplier of 1.5 reaches 15; without a living enemy the radius is
        // used unscaled.
        var multiplier = _enemy.IsAlive() ? MathF.Max(0.01f, _enemy.FootstepHearingRadiusMultiplier) : 1f;
        return MathF.Max(multiplier * hearingRadius, 0.01f);
    }

    private float GetFootstepClipPitchMultiplier() =>
        _enemy.IsAlive() ? MathF.Max(0.01f, _enemy.FootstepClipPitchMultiplier) : 1f;
}
