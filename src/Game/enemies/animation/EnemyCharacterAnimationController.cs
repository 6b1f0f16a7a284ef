using System.Collections;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;

/// <summary>
/// Plays an enemy's humanoid model: stand, walk and run blended from the enemy's locomotion mode, and the shot,
/// hit and reload poses that take the whole body while they play. At death it stops, hides the model and leaves
/// a death icon.
/// </summary>
[ExecutionOrder(60)]
public sealed class EnemyCharacterAnimationController : Behaviour
{
    /// <summary>The model file the clips were authored on.</summary>
    public const string Character2FbxPath = "Assets/Models/Character2.fbx";
    public const int StandInput = 0;
    public const int WalkInput = 1;
    public const int RunInput = 2;
    public const int ShotInput = 3;
    public const int HitInput = 4;
    public const int ReloadInput = 5;
    public const int InputCount = 6;

    private const string CharacterRootName = "Character2";
    private const float WeightEpsilon = 0.0001f;

    public EnemyController? enemy;
    public Transform? characterRoot;
    public Animator? animator;
    public Avatar? characterAvatar;

    public AnimationClip? standClip;
    public AnimationClip? walkClip;
    public AnimationClip? runClip;
    public AnimationClip? shotClip;
    public AnimationClip? hitClip;
    public AnimationClip? reloadClip;

    public float standPlaybackSpeed = 1f;
    public float walkPlaybackSpeed = 4f;
    public float runPlaybackSpeed = 1f;
    public float shotPlaybackSpeed = 1.5f;
    public float hitPlaybackSpeed = 1.4f;
    public float reloadPlaybackSpeed = 2.5f;
    public float minimumActionSeconds = 0.08f;
    public float locomotionBlendSeconds = 0.1f;

    public Renderer?[]? hideRenderersOnDeath;
    /// <summary>Name of the template of the death icon (an object with <see cref="EnemyDeathIconVisual"/>).</summary>
    public string? deathIconVisualPrefab;
    public float deathIconRotationOffsetZ = 180f;
    public bool parentDeathIconToEnemy = true;

    private readonly float[] _weights = new float[InputCount];
    private AnimationGraph? _graph;
    private AnimationMixer? _mixer;
    private AnimationClipPlayer? _standPlayable;
    private AnimationClipPlayer? _walkPlayable;
    private AnimationClipPlayer? _runPlayable;
    private AnimationClipPlayer? _shotPlayable;
    private AnimationClipPlayer? _hitPlayable;
    private AnimationClipPlayer? _reloadPlayable;
    private EnemyAnimationLocomotionMode _lastLocomotionMode = EnemyAnimationLocomotionMode.Stand;
    private Routine? _actionRoutine;
    private Routine? _reloadRoutine;
    private bool _graphReady;
    private bool _subscribed;
    private int _activeActionInput = -1;

    /// <summary>The action input whose pose plays (−1 for locomotion).</summary>
    internal int ActiveActionInput => _activeActionInput;

    internal bool IsGraphReady => _graphReady;

    internal float GetWeight(int input) => _weights[input];

    /// <summary>The sniper's reload after each shot: the reload pose follows the shot pose for the rest of the time.</summary>
    public void PlayReloadDuringCooldown(float wallClockSeconds)
    {
        if (wallClockSeconds <= 0.001f)
        {
            return;
        }
        StopReloadRoutine();
        _reloadRoutine = StartRoutine(PlayReloadDuringCooldownRoutine(wallClockSeconds));
    }

    /// <summary>A reload hold the burst routine waits on; it ends early when the enemy leaves the attack lock or walks.</summary>
    public IEnumerator CoPlayBurstReloadHold(float wallClockSeconds) =>
        RunReloadHold(wallClockSeconds, ShouldAbortReload);

    public void AbortPendingShotAndReloadActions()
    {
        if (!HasReadyGraph())
        {
            return;
        }
        StopReloadRoutine();
        StopActionRoutine();
        SetSpeed(_shotPlayable, 0f);
        SetSpeed(_hitPlayable, 0f);
        _activeActionInput = -1;
        if (IsEnemyAlive())
        {
            SetLocomotionWeights(enemy!.CurrentAnimationLocomotionMode, 0f, instant: true);
        }
    }

    public void StopPlayback()
    {
        StopReloadRoutine();
        StopActionRoutine();
        if (_graph is { IsValid: true })
        {
            _graph.Destroy();
        }
        _graph = null;
        _graphReady = false;
        _activeActionInput = -1;
    }

    protected override void Awake()
    {
        ResolveReferences();
        CacheRenderersIfNeeded();
        SubscribeToEnemy();
    }

    protected override void OnEnable() => SubscribeToEnemy();

    protected override void OnDisable() => UnsubscribeFromEnemy();

    protected override void Start()
    {
        BuildGraph();
        SetLocomotionWeights(EnemyAnimationLocomotionMode.Stand, 0f, instant: true);
        if (_graphReady)
        {
            // Show the first stand frame at once instead of the rest pose.
            _standPlayable!.Speed = MathF.Max(0.01f, standPlaybackSpeed);
            _graph!.Evaluate(0f);
            _standPlayable.Speed = 0f;
        }
    }

    protected override void Update()
    {
        if (!HasReadyGraph())
        {
            return;
        }
        if (!enemy.IsAlive() || enemy.IsDead)
        {
            FreezePose();
            return;
        }
        if (_activeActionInput < 0)
        {
            if (!enemy.EnemyGameStarted || enemy.EnemyGameOver)
            {
                FreezePose();
                return;
            }
            SetLocomotionWeights(enemy.CurrentAnimationLocomotionMode, Time.DeltaTime, instant: false);
        }
        KeepLooping(_standPlayable, standClip);
        KeepLooping(_walkPlayable, walkClip);
        KeepLooping(_runPlayable, runClip);
        if (_activeActionInput == ReloadInput)
        {
            KeepLooping(_reloadPlayable, _reloadPlayable?.Clip);
        }
        _graph!.Evaluate(MathF.Max(0f, Time.DeltaTime));
    }

    protected override void OnDestroy()
    {
        StopPlayback();
        UnsubscribeFromEnemy();
    }

    private void HandleFireAnimationRequested() => PlayAction(ShotInput, _shotPlayable, shotClip, shotPlaybackSpeed);

    private void HandleWoundAnimationRequested() => PlayAction(HitInput, _hitPlayable, hitClip, hitPlaybackSpeed);

    private void HandleDeathAnimationRequested()
    {
        StopPlayback();
        HideConfiguredDeathRenderers();
        SpawnDeathIconVisual();
    }

    private void SubscribeToEnemy()
    {
        if (_subscribed || !enemy.IsAlive())
        {
            return;
        }
        enemy.EnemyFireAnimationRequested += HandleFireAnimationRequested;
        enemy.EnemyWoundAnimationRequested += HandleWoundAnimationRequested;
        enemy.EnemyDeathAnimationRequested += HandleDeathAnimationRequested;
        _subscribed = true;
    }

    private void UnsubscribeFromEnemy()
    {
        if (!_subscribed)
        {
            return;
        }
        if (enemy != null)
        {
            enemy.EnemyFireAnimationRequested -= HandleFireAnimationRequested;
            enemy.EnemyWoundAnimationRequested -= HandleWoundAnimationRequested;
            enemy.EnemyDeathAnimationRequested -= HandleDeathAnimationRequested;
        }
        _subscribed = false;
    }

    private void ResolveReferences()
    {
        if (!enemy.IsAlive())
        {
            enemy = GetComponent<EnemyController>();
        }
        if (!characterRoot.IsAlive())
        {
            characterRoot = Transform.Find(CharacterRootName);
        }
        if (!animator.IsAlive())
        {
            animator = (characterRoot.IsAlive() ? characterRoot.GetComponent<Animator>() : null)
                ?? GetComponentInChildren<Animator>(includeInactive: true);
        }
        if (characterAvatar == null && animator.IsAlive())
        {
            characterAvatar = animator.Avatar;
        }
    }

    private void CacheRenderersIfNeeded()
    {
        if (hideRenderersOnDeath is { Length: > 0 } || !characterRoot.IsAlive())
        {
            return;
        }
        var found = new List<Renderer>();
        characterRoot.SceneObject.GetComponentsInChildren(found, includeInactive: true);
        hideRenderersOnDeath = [.. found];
    }

    private void BuildGraph()
    {
        if (!animator.IsAlive() || standClip == null || walkClip == null || shotClip == null)
        {
            Log.Warning($"[EnemyCharacterAnimationController] Missing Animator or Character2 clips on '{Name}'.", this);
            return;
        }
        runClip ??= walkClip;
        hitClip ??= standClip;
        if (characterAvatar != null && animator.Avatar != characterAvatar)
        {
            animator.Avatar = characterAvatar;
        }
        standClip.WrapMode = AnimationWrapMode.Loop;
        walkClip.WrapMode = AnimationWrapMode.Loop;
        runClip.WrapMode = AnimationWrapMode.Loop;
        shotClip.WrapMode = AnimationWrapMode.Clamp;
        hitClip.WrapMode = AnimationWrapMode.Clamp;
        if (reloadClip != null)
        {
            reloadClip.WrapMode = AnimationWrapMode.Loop;
        }

        _graph = new AnimationGraph("EnemyCharacterAnimationController", this);
        _mixer = _graph.CreateMixer(InputCount);
        _standPlayable = ConnectClip(standClip, StandInput);
        _walkPlayable = ConnectClip(walkClip, WalkInput);
        _runPlayable = ConnectClip(runClip, RunInput);
        _shotPlayable = ConnectClip(shotClip, ShotInput);
        _hitPlayable = ConnectClip(hitClip, HitInput);
        _reloadPlayable = ConnectClip(reloadClip ?? hitClip, ReloadInput);
        _graph.CreateOutput("Enemy Character2 Output", animator, _mixer);
        _graphReady = true;
    }

    private AnimationClipPlayer ConnectClip(AnimationClip clip, int input)
    {
        var playable = _graph!.CreateClipPlayer(clip);
        playable.Time = 0;
        playable.Speed = 0f;
        _mixer!.ConnectInput(input, playable, 0f);
        _weights[input] = 0f;
        return playable;
    }

    private void SetLocomotionWeights(EnemyAnimationLocomotionMode mode, float dt, bool instant)
    {
        if (!HasReadyGraph())
        {
            return;
        }
        if (mode != _lastLocomotionMode)
        {
            ResetLocomotionTime(mode);
            _lastLocomotionMode = mode;
        }
        var step = instant || locomotionBlendSeconds <= 0f ? float.PositiveInfinity : dt / locomotionBlendSeconds;
        SetWeight(StandInput, mode == EnemyAnimationLocomotionMode.Stand ? 1f : 0f, step);
        SetWeight(WalkInput, mode == EnemyAnimationLocomotionMode.Walk ? 1f : 0f, step);
        SetWeight(RunInput, mode == EnemyAnimationLocomotionMode.Run ? 1f : 0f, step);
        SetWeight(ShotInput, 0f, float.PositiveInfinity);
        SetWeight(HitInput, 0f, float.PositiveInfinity);
        SetWeight(ReloadInput, 0f, float.PositiveInfinity);

        var multiplier = enemy.IsAlive() ? MathF.Max(0.01f, enemy.LocomotionAnimationSpeedMultiplier) : 1f;
        SetSpeed(_standPlayable, _weights[StandInput] > WeightEpsilon ? MathF.Max(0.01f, standPlaybackSpeed) : 0f);
        SetSpeed(_walkPlayable,
            _weights[WalkInput] > WeightEpsilon ? multiplier * MathF.Max(0.01f, walkPlaybackSpeed) : 0f);
        SetSpeed(_runPlayable,
            _weights[RunInput] > WeightEpsilon ? multiplier * MathF.Max(0.01f, runPlaybackSpeed) : 0f);
        SetSpeed(_shotPlayable, 0f);
        SetSpeed(_hitPlayable, 0f);
        SetSpeed(_reloadPlayable, 0f);
    }

    private void ResetLocomotionTime(EnemyAnimationLocomotionMode mode)
    {
        var playable = mode switch
        {
            EnemyAnimationLocomotionMode.Walk => _walkPlayable,
            EnemyAnimationLocomotionMode.Run => _runPlayable,
            _ => _standPlayable,
        };
        if (playable is { IsValid: true })
        {
            playable.Time = 0;
        }
    }

    private void SetWeight(int input, float target, float step)
    {
        var current = _weights[input];
        var next = float.IsPositiveInfinity(step) || MathF.Abs(target - current) <= step
            ? target
            : current + MathF.Sign(target - current) * step;
        _weights[input] = next;
        _mixer!.SetInputWeight(input, next);
    }

    private void PauseAllInputs()
    {
        SetSpeed(_standPlayable, 0f);
        SetSpeed(_walkPlayable, 0f);
        SetSpeed(_runPlayable, 0f);
        SetSpeed(_shotPlayable, 0f);
        SetSpeed(_hitPlayable, 0f);
        SetSpeed(_reloadPlayable, 0f);
    }

    private void FreezePose()
    {
        PauseAllInputs();
        _graph!.Evaluate(0f);
    }

    private static void KeepLooping(AnimationClipPlayer? playable, AnimationClip? clip)
    {
        if (playable is not { IsValid: true } || clip == null || clip.Length <= 0f || MathF.Abs(playable.Speed) <= 1e-5f)
        {
            return;
        }
        var time = playable.Time;
        if (time >= clip.Length || time < 0)
        {
            playable.Time = Math.Clamp(time - clip.Length * Math.Floor(time / clip.Length), 0, clip.Length);
        }
    }

    private void PlayAction(int input, AnimationClipPlayer? playable, AnimationClip? clip, float playbackSpeed)
    {
        if (!HasReadyGraph() || playable is not { IsValid: true } || clip == null || !IsEnemyAlive())
        {
            return;
        }
        StopReloadRoutine();
        StopActionRoutine();
        _actionRoutine = StartRoutine(PlayActionRoutine(input, playable, clip, playbackSpeed));
    }

    private IEnumerator PlayActionRoutine(int input, AnimationClipPlayer playable, AnimationClip clip, float playbackSpeed)
    {
        var speed = MathF.Max(0.01f, playbackSpeed);
        StartActionPose(input, playable, speed);
        var clipSeconds = clip.Length > 0f ? clip.Length / speed : 0f;
        var remaining = MathF.Max(clipSeconds, MathF.Max(0f, minimumActionSeconds));
        while (remaining > 0f && IsEnemyAlive())
        {
            remaining -= Time.DeltaTime;
            yield return null;
        }
        SetSpeed(playable, 0f);
        _activeActionInput = -1;
        _actionRoutine = null;
        if (IsEnemyAlive())
        {
            SetLocomotionWeights(enemy!.CurrentAnimationLocomotionMode, 0f, instant: true);
        }
    }

    private IEnumerator PlayReloadDuringCooldownRoutine(float wallClockSeconds)
    {
        var remaining = wallClockSeconds;
        while (remaining > 0.001f && _activeActionInput == ShotInput && IsEnemyAlive())
        {
            remaining -= Time.DeltaTime;
            yield return null;
        }
        if (remaining > 0.001f)
        {
            yield return RunReloadHold(remaining, ShouldAbortReload);
        }
        _reloadRoutine = null;
    }

    private IEnumerator RunReloadHold(float wallClockSeconds, Func<bool> shouldAbort)
    {
        if (wallClockSeconds <= 0.001f || !enemy.IsAlive())
        {
            yield break;
        }
        var left = wallClockSeconds;
        if (HasReadyGraph() && reloadClip != null && _reloadPlayable is { IsValid: true } && IsEnemyAlive())
        {
            StopActionRoutine();
            var reloadPlayable = _reloadPlayable;
            StartActionPose(ReloadInput, reloadPlayable, MathF.Max(reloadPlaybackSpeed, 0.01f));
            while (left > 0f && IsEnemyAlive() && !shouldAbort())
            {
                left -= Time.DeltaTime;
                yield return null;
            }
            SetSpeed(reloadPlayable, 0f);
            if (_activeActionInput == ReloadInput)
            {
                _activeActionInput = -1;
                if (IsEnemyAlive())
                {
                    SetLocomotionWeights(enemy!.CurrentAnimationLocomotionMode, 0f, instant: true);
                }
            }
            yield break;
        }
        // Without a reload pose the hold is a plain wait.
        while (left > 0f && enemy.IsAlive() && !shouldAbort())
        {
            left -= Time.DeltaTime;
            yield return null;
        }
    }

    private void StartActionPose(int input, AnimationClipPlayer playable, float playbackSpeed)
    {
        _activeActionInput = input;
        for (var i = 0; i < InputCount; i++)
        {
            SetWeight(i, i == input ? 1f : 0f, float.PositiveInfinity);
        }
        playable.Time = 0;
        playable.Speed = playbackSpeed;
        _graph!.Evaluate(0f);
    }

    private bool ShouldAbortReload() =>
        !enemy.IsAlive() || enemy.IsDead || !enemy.EnemyGameStarted || enemy.EnemyGameOver
        || enemy.CurrentEnemyState != EnemyController.EnemyState.AttackLock
        || enemy.CurrentAnimationLocomotionMode != EnemyAnimationLocomotionMode.Stand;

    private void StopActionRoutine()
    {
        if (_actionRoutine != null)
        {
            StopRoutine(_actionRoutine);
            _actionRoutine = null;
        }
    }

    private void StopReloadRoutine()
    {
        if (_reloadRoutine != null)
        {
            StopRoutine(_reloadRoutine);
            _reloadRoutine = null;
            SetSpeed(_reloadPlayable, 0f);
        }
    }

    private void HideConfiguredDeathRenderers()
    {
        if (hideRenderersOnDeath == null)
        {
            return;
        }
        foreach (var renderer in hideRenderersOnDeath)
        {
            if (renderer.IsAlive())
            {
                renderer.Enabled = false;
            }
        }
    }

    private void SpawnDeathIconVisual() =>
        EnemyDeathIconVisual.SpawnFor(this, deathIconVisualPrefab, parentDeathIconToEnemy, deathIconRotationOffsetZ);

    private bool HasReadyGraph() => _graphReady && _graph is { IsValid: true };

    private bool IsEnemyAlive() => enemy.IsAlive() && !enemy.IsDead;

    private static void SetSpeed(AnimationClipPlayer? playable, float speed)
    {
        if (playable is { IsValid: true })
        {
            playable.Speed = speed;
        }
    }
}
