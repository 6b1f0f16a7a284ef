/*
 * Turns an enemy's events and locomotion state into poses on its humanoid model. Awake finds the
 * references and subscribes to the enemy, Start builds the graph held by the pose mixer, and
 * Update moves that graph on each frame. A fire or wound event starts a routine that claims the
 * active action input; while it is claimed, Update leaves the weights alone, and when the routine
 * ends it hands the body back to locomotion. Reload holds claim the same input, either after a
 * shot or inside the burst routine. The death event destroys the graph, which Start alone builds,
 * so no pose plays afterwards.
 */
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
    /// <summary>
    /// Mixer input numbers that also index the mixer's weight array, so they must stay distinct and
    /// below InputCount. Inputs 0 to 2 are locomotion, 3 to 5 are actions.
    /// </summary>
    public const int StandInput = 0;
    public const int WalkInput = 1;
    public const int RunInput = 2;
    public const int ShotInput = 3;
    public const int HitInput = 4;
    public const int ReloadInput = 5;
    public const int InputCount = 6;

    private const string CharacterRootName = "Character2";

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

    /// <summary>
    /// Speeds below 0.01 are raised to 0.01 when used. Walk and run are also scaled by the enemy's
    /// locomotion multiplier: walk 4 with a multiplier of 0.5 plays at 2.
    /// </summary>
    public float standPlaybackSpeed = 1f;
    public float walkPlaybackSpeed = 4f;
    public float runPlaybackSpeed = 1f;
    public float shotPlaybackSpeed = 1.5f;
    public float hitPlaybackSpeed = 1.4f;
    public float reloadPlaybackSpeed = 2.5f;
    /// <summary>
    /// Lower limit for how long a shot or hit pose holds the body, however short its clip is.
    /// </summary>
    public float minimumActionSeconds = 0.08f;
    /// <summary>
    /// Seconds for a locomotion weight to go from 0 to 1; zero or less switches at once.
    /// </summary>
    public float locomotionBlendSeconds = 0.1f;

    /// <summary>
    /// A list set beforehand is kept; an empty one is filled in Awake with the renderers under the
    /// character root.
    /// </summary>
    public Renderer?[]? hideRenderersOnDeath;
    /// <summary>Name of the template of the death icon (an object with <see cref="EnemyDeathIconVisual"/>).</summary>
    public string? deathIconVisualPrefab;
    public float deathIconRotationOffsetZ = 180f;
    public bool parentDeathIconToEnemy = true;

    private readonly EnemyCharacterPoseMixer _poses;
    private Routine? _actionRoutine;
    private Routine? _reloadRoutine;
    private bool _subscribed;
    /// <summary>
    /// Decides who owns the weights: below zero Update blends locomotion, otherwise the running
    /// action keeps the whole body. Code that stops an action early must reset this or start
    /// another action, because the stopped routine never reaches its own reset.
    /// </summary>
    private int _activeActionInput = -1;

    public EnemyCharacterAnimationController() => _poses = new EnemyCharacterPoseMixer(this);

    /// <summary>The action input whose pose plays (−1 for locomotion).</summary>
    internal int ActiveActionInput => _activeActionInput;

    internal bool IsGraphReady => _poses.IsBuilt;

    internal float GetWeight(int input) => _poses.GetWeight(input);

    /// <summary>The sniper's reload after each shot: the reload pose follows the shot pose for the rest of the time.</summary>
    public void PlayReloadDuringCooldown(float wallClockSeconds)
    {
        // Call this after the shot has been requested: starting a shot stops the pending reload
        // routine, so the reverse order would cancel the reload.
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
        if (!_poses.IsReady)
        {
            return;
        }
        // Both routines stop before the reset below, so neither can claim the body again. The
        // instant blend then clears the action weights in this call instead of waiting for the
        // next Update.
        StopReloadRoutine();
        StopActionRoutine();
        EnemyCharacterPoseMixer.Pause(_poses.Shot);
        EnemyCharacterPoseMixer.Pause(_poses.Hit);
        _activeActionInput = -1;
        if (IsEnemyAlive())
        {
            _poses.SetLocomotionWeights(enemy!.CurrentAnimationLocomotionMode, 0f, instant: true);
        }
    }

    public void StopPlayback()
    {
        StopReloadRoutine();
        StopActionRoutine();
        _poses.Destroy();
        _activeActionInput = -1;
    }

    /// <summary>
    /// References come first because the renderer search needs the character root and the
    /// subscription needs the enemy.
    /// </summary>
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
        _poses.Build();
        // Clip players are connected with weight 0, so stand must get its full weight before its
        // first frame can show.
        _poses.SetLocomotionWeights(EnemyAnimationLocomotionMode.Stand, 0f, instant: true);
        _poses.ShowFirstStandFrame();
    }

    protected override void Update()
    {
        if (!_poses.IsReady)
        {
            return;
        }
        if (!enemy.IsAlive() || enemy.IsDead)
        {
            _poses.FreezePose();
            return;
        }
        // An action that has already started plays to its end even when the game is not running;
        // only locomotion freezes here.
        if (_activeActionInput < 0)
        {
            if (!enemy.EnemyGameStarted || enemy.EnemyGameOver)
            {
                _poses.FreezePose();
                return;
            }
            _poses.SetLocomotionWeights(enemy.CurrentAnimationLocomotionMode, Time.DeltaTime, instant: false);
        }
        _poses.Advance(Time.DeltaTime, reloadLoops: _activeActionInput == ReloadInput);
    }

    protected override void OnDestroy()
    {
        StopPlayback();
        UnsubscribeFromEnemy();
    }

    private void HandleFireAnimationRequested() => PlayAction(ShotInput, _poses.Shot, shotClip, shotPlaybackSpeed);

    private void HandleWoundAnimationRequested() => PlayAction(HitInput, _poses.Hit, hitClip, hitPlaybackSpeed);

    /// <summary>
    /// Playback stops first so that no routine poses the model again. Hiding comes before spawning,
    /// so the new icon is not among the renderers switched off.
    /// </summary>
    private void HandleDeathAnimationRequested()
    {
        StopPlayback();
        HideConfiguredDeathRenderers();
        SpawnDeathIconVisual();
    }

    private void SubscribeToEnemy()
    {
        // Awake and OnEnable both come here; the flag keeps each handler attached once, since a
        // doubled handler would start every action twice.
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
            // The animator on the character root wins; the search through the children, inactive
            // ones included, is only the fallback.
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

    private void PlayAction(int input, AnimationClipPlayer? playable, AnimationClip? clip, float playbackSpeed)
    {
        // Before Start or after death the graph is not ready, so the request is dropped, not
        // queued.
        if (!_poses.IsReady || playable is not { IsValid: true } || clip == null || !IsEnemyAlive())
        {
            return;
        }
        // A new action replaces whatever runs, so a second shot restarts the pose and a hit cuts
        // off a shot together with its pending reload.
        StopReloadRoutine();
        StopActionRoutine();
        _actionRoutine = StartRoutine(PlayActionRoutine(input, playable, clip, playbackSpeed));
    }

    private IEnumerator PlayActionRoutine(int input, AnimationClipPlayer playable, AnimationClip clip, float playbackSpeed)
    {
        var speed = MathF.Max(0.01f, playbackSpeed);
        StartActionPose(input, playable, speed);
        // A 0.6 s clip at speed 1.5 holds for 0.4 s. A 0.06 s clip would last 0.04 s, so the
        // default minimum stretches it to 0.08 s.
        var clipSeconds = clip.Length > 0f ? clip.Length / speed : 0f;
        var remaining = MathF.Max(clipSeconds, MathF.Max(0f, minimumActionSeconds));
        while (remaining > 0f && IsEnemyAlive())
        {
            remaining -= Time.DeltaTime;
            yield return null;
        }
        EnemyCharacterPoseMixer.Pause(playable);
        _activeActionInput = -1;
        _actionRoutine = null;
        // A dead enemy gets no locomotion weights, so the body does not snap back to standing.
        if (IsEnemyAlive())
        {
            _poses.SetLocomotionWeights(enemy!.CurrentAnimationLocomotionMode, 0f, instant: true);
        }
    }

    private IEnumerator PlayReloadDuringCooldownRoutine(float wallClockSeconds)
    {
        var remaining = wallClockSeconds;
        // Waits out the shot while using up the cooldown: with 2 s and a 0.4 s shot, about 1.6 s
        // remain for the reload. If the shot outlasts the cooldown, no reload pose plays.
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
        // The clip is checked as well as the player, because the mixer puts the hit clip on the
        // reload input when there is no reload clip.
        if (_poses.IsReady && reloadClip != null && _poses.Reload is { IsValid: true } reloadPlayable && IsEnemyAlive())
        {
            // An action routine left running would release the active input at its end and cut the
            // reload pose short.
            StopActionRoutine();
            StartActionPose(ReloadInput, reloadPlayable, MathF.Max(reloadPlaybackSpeed, 0.01f));
            while (left > 0f && IsEnemyAlive() && !shouldAbort())
            {
                left -= Time.DeltaTime;
                yield return null;
            }
            EnemyCharacterPoseMixer.Pause(reloadPlayable);
            // A shot or hit may have claimed the body during a hold run by the burst routine,
            // which StopReloadRoutine does not stop. Only a hold that still owns the input may
            // release it.
            if (_activeActionInput == ReloadInput)
            {
                _activeActionInput = -1;
                if (IsEnemyAlive())
                {
                    _poses.SetLocomotionWeights(enemy!.CurrentAnimationLocomotionMode, 0f, instant: true);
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
        _poses.StartActionPose(input, playable, playbackSpeed);
    }

    /// <summary>
    /// The reload goes on only while a living enemy stands still in the attack lock of a running
    /// game; a change to walking ends it at the next check.
    /// </summary>
    private bool ShouldAbortReload() =>
        !enemy.IsAlive() || enemy.IsDead || !enemy.EnemyGameStarted || enemy.EnemyGameOver
        || enemy.CurrentEnemyState != EnemyController.EnemyState.AttackLock
        || enemy.CurrentAnimationLocomotionMode != EnemyAnimationLocomotionMode.Stand;

    /// <summary>
    /// Stops the routine only. The active input and the clip's speed stay as they are, for the
    /// caller to reset or take over.
    /// </summary>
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
            // The stopped routine cannot reach its own pause, so the clip is halted here.
            EnemyCharacterPoseMixer.Pause(_poses.Reload);
        }
    }

    private void HideConfiguredDeathRenderers()
    {
        if (hideRenderersOnDeath == null)
        {
            return;
        }
        // Entries that are null or already destroyed are skipped; the scene objects themselves
        // stay active.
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

    private bool IsEnemyAlive() => enemy.IsAlive() && !enemy.IsDead;
}
