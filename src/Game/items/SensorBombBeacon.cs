/*
 * Runs one placed sensor bomb from landing to collection. Awake prepares masks, query buffers and
 * the icon material, and Start then parents the bomb to a nearby enemy. Update samples the player
 * and the enemies with circle queries and feeds the hitbox boost, the alarm loop and the ring;
 * LateUpdate copies the ring's colour to the icon. Collection is driven by a caller:
 * TryBeginRecycle starts a hold, AdvanceRecycle moves it on or drops it, and a full hold starts a
 * flight of the icon to the player, stepped by Update. The caller's callback runs when that ends,
 * just before the object is destroyed.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Springs;
using Color = Zelka.Engine.Core.Color;

/// <summary>
/// A landed sensor bomb: sticks to the nearest living enemy at landing, boosts the hit area of every enemy inside
/// its circle, sounds an alarm while any is inside, and can be collected by holding interact inside the circle.
/// </summary>
[ExecutionOrder(100)]
public sealed class SensorBombBeacon : Behaviour
{
    public static readonly Color FallbackIdleTint = new(0.15f, 0.45f, 1f, 0.45f);
    public static readonly Color FallbackAlertTint = new(1f, 0.15f, 0.15f, 0.45f);
    public static readonly int SecColorPropertyId = ShaderProperty.ToId("_SecColor");

    private const string SensorsChildName = "Sensors";

    /// <summary>
    /// One radius serves the player query, the enemy query and the ring's shrink ratio. A hold
    /// doesn't alter it, so the player may stay near the edge while the drawn ring closes.
    /// </summary>
    public float detectionRadius = 2.2f;
    public float attachSnapRadius = 0.6f;
    public LayerMask enemyMask;
    public LayerMask playerMask;
    /// <summary>
    /// Length of both query buffers, read in Awake with a floor of 1, so later changes have no
    /// effect. It counts colliders, not enemies: an enemy with several colliders can take several
    /// slots.
    /// </summary>
    public int maxDetections = 32;
    public float playerShotHitboxRadiusMultiplierWhileInside = 2.25f;
    public SensorBombRingVisualController? ringVisual;
    public Transform? sensorsRoot;
    public float recycleDurationSeconds = 0.55f;
    public float recycleFlyToPlayerSeconds = 0.75f;
    public float recycleFlyCompletionDistance = 0.08f;
    public float recycleFlySpringFrequency = 3.5f;
    public float recycleFlySpringDamping = 0.82f;
    public Transform? sensorRecycleFlyTransform;
    public AudioClip? playerProximityBeepClip;
    public AudioClip? collectSuccessClip;
    public AudioClip? throwLaunchClip;
    public AudioClip? deployLandingClip;
    public AudioClip? recycleCompleteClip;
    public AudioClip? enemyInsideLoopClip;
    public float playerProximityBeepVolumeScale = 0.8f;
    public float collectSuccessVolumeScale = 0.85f;
    public float enemyInsideLoopVolume = 0.82f;
    public float audioHearingRadius = 22f;
    public float audioMinDistance = 3f;
    public float enemyInsideLoopFadeSeconds = 0.14f;
    public bool debugLogEnemyInsideLoopAudio;

    private readonly HashSet<EnemyController> _insideLastFrame = new();
    private readonly HashSet<EnemyController> _insideThisFrame = new();
    private readonly List<EnemyController> _scratchEnemies = new();
    private Collider2D[] _hits = [];
    private Collider2D[] _playerHits = [];
    /// <summary>
    /// Marks the hold; _recycleFlyActive marks the flight after it. CompleteRecycle passes from one
    /// to the other within a single call, so IsRecovering stays true across the change.
    /// </summary>
    private bool _recovering;
    private float _recoverElapsed;
    private Action? _onRecycleComplete;
    private bool _recycleFlyActive;
    private float _recycleFlyElapsed;
    private Action? _recycleFlyOnComplete;
    private Transform? _recycleFlyIcon;
    private Transform? _recycleFlyPlayerTarget;
    private Vector3Spring _recycleFlySpring;
    private PaletteController? _paletteController;
    /// <summary>
    /// This beacon's own copy of the icon material, so tinting it leaves other bombs alone;
    /// OnDestroy has to destroy it.
    /// </summary>
    private Material? _sensorsIconMaterial;
    private AudioSource? _enemyInsideLoopSource;
    private bool _playerCollectProximityHighlighted;
    private bool _wasPlayerCollectProximityHighlighted;
    private PlayerEnemyRayController? _cachedPlayerRay;
    /// <summary>
    /// Starts at a value no real count can have, so the first logged call counts as a change.
    /// </summary>
    private int _debugPrevEnemyInsideCount = int.MinValue;
    private bool _debugPrevEnemyInsideLoopPlaying;
    /// <summary>
    /// Count from the latest enemy query. It goes on updating during a hold, where it still picks
    /// the tint, but stands still during the flight.
    /// </summary>
    private int _lastEnemyInsideCount;

    public float DetectionRadius => detectionRadius;

    public float RingPulseDestroyDelaySeconds => ringVisual.IsAlive() ? ringVisual.TriggerPulseSeconds : 0f;

    /// <summary>
    /// Refreshed by Update and by EvaluatePlayerRecycleOverlapEligibility. The collect prompt reads
    /// this stored value without a new query.
    /// </summary>
    public bool IsPlayerInDetectionRadius { get; private set; }

    public bool IsRecovering => _recovering || _recycleFlyActive;

    internal int EnemyInsideCount => _insideLastFrame.Count;

    internal AudioSource? EnemyInsideLoopSource => _enemyInsideLoopSource;

    /// <summary>The palette's main colour, else the fixed idle blue.</summary>
    public static Color GetPaletteOrFallbackIdleTint() => IdleTintOf(PaletteController.Instance);

    public void NotifyTriggerPulse()
    {
        if (ringVisual.IsAlive())
        {
            ringVisual.PlayTriggerPulse();
        }
    }

    /// <summary>
    /// Queries afresh, since the player may have moved after Update's sample, and stores the answer
    /// for other readers.
    /// </summary>
    public bool EvaluatePlayerRecycleOverlapEligibility()
    {
        IsPlayerInDetectionRadius = SamplePlayerInside();
        return IsPlayerInDetectionRadius;
    }

    /// <summary>Starts the hold-to-collect; refused while busy, with the player outside, or when the player may not carry another.</summary>
    public bool TryBeginRecycle(Action? onComplete)
    {
        if (_recovering || _recycleFlyActive || onComplete == null)
        {
            return false;
        }
        if (!EvaluatePlayerRecycleOverlapEligibility())
        {
            return false;
        }
        // The carry rule is applied if a ray controller can be found; without one the hold may
        // start.
        var ray = ResolvePlayerRay();
        if (ray != null && !ray.CanPickUpPlacedSensorBombFromWorld)
        {
            return false;
        }
        _recoverElapsed = 0f;
        _recovering = true;
        _onRecycleComplete = onComplete;
        ApplyRecyclePresentation(detectionRadius);
        return true;
    }

    /// <summary>
    /// Progress is elapsed time over recycleDurationSeconds, floored to avoid dividing by zero.
    /// With the defaults, 0.275 s of 0.55 s gives u = 0.5, so the ring is drawn at 2.2 * 0.5 = 1.1.
    /// Calls outside a hold do nothing, which lets the caller pass over all its bombs.
    /// </summary>
    public void AdvanceRecycle(float deltaTime, bool interactHeld)
    {
        if (!_recovering || _recycleFlyActive)
        {
            return;
        }
        // Both conditions are tested on each step of the hold. Letting go or stepping out loses
        // all progress, and the next hold starts from zero.
        if (!EvaluatePlayerRecycleOverlapEligibility() || !interactHeld)
        {
            InterruptRecycle();
            return;
        }
        _recoverElapsed += deltaTime;
        var u = Mathf.Clamp01(_recoverElapsed / MathF.Max(recycleDurationSeconds, 1e-4f));
        ApplyRecyclePresentation(detectionRadius * (1f - u));
        if (u >= 1f)
        {
            CompleteRecycle();
        }
    }

    /// <summary>
    /// Ends a hold with nothing granted: the callback is dropped uncalled and the ring goes back to
    /// full size. A flight under way is left alone, because its hold has already been completed.
    /// </summary>
    public void InterruptRecycle()
    {
        if (!_recovering || _recycleFlyActive)
        {
            return;
        }
        _recovering = false;
        _recoverElapsed = 0f;
        _onRecycleComplete = null;
        SyncRingIdleOrAlert();
    }

    public void PlayThrowLaunchSound() => PlayOneShot(throwLaunchClip ?? collectSuccessClip, collectSuccessVolumeScale);

    public void PlayDeployLandingSound() => PlayOneShot(deployLandingClip ?? collectSuccessClip, collectSuccessVolumeScale);

    /// <summary>The landing: the ring opens, the landing cue sounds and the pads pulse.</summary>
    public void PlayDeployVisual()
    {
        if (ringVisual.IsAlive())
        {
            ringVisual.PlayDeployRadiusReveal();
        }
        PlayDeployLandingSound();
        GamepadKillHaptics.PlayMediumImpact();
    }

    /// <summary>
    /// Values assigned beforehand win; the ring, the masks and the icon root are looked up just
    /// where they are empty. The masks and buffers must be ready before Start and Update run their
    /// queries.
    /// </summary>
    protected override void Awake()
    {
        if (ringVisual == null)
        {
            ringVisual = GetComponentInChildren<SensorBombRingVisualController>(includeInactive: true);
        }
        if (enemyMask.Value == 0)
        {
            enemyMask = LayerMask.GetMask("Enemy");
        }
        if (playerMask.Value == 0)
        {
            playerMask = LayerMask.GetMask("Player");
        }
        _hits = new Collider2D[Math.Max(1, maxDetections)];
        _playerHits = new Collider2D[Math.Max(1, maxDetections)];
        _paletteController = PaletteController.Instance;
        if (sensorsRoot == null)
        {
            sensorsRoot = FindDescendant(Transform, SensorsChildName);
        }
        if (sensorsRoot != null)
        {
            var renderer = sensorsRoot.SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            var shared = renderer?.SharedMaterial;
            // Copies the material only if it has the property LateUpdate writes; otherwise the
            // field stays null and the icon keeps its own colours.
            if (renderer != null && shared != null && shared.HasProperty(SecColorPropertyId))
            {
                _sensorsIconMaterial = new Material(shared) { Name = shared.Name + " (Sensors)" };
                renderer.SharedMaterial = _sensorsIconMaterial;
            }
        }
        if (ringVisual.IsAlive())
        {
            ringVisual.SyncFromBeacon(IdleTint(), false, 1f, 0);
        }
    }

    /// <summary>
    /// The snap query needs the mask and buffer that Awake sets up, so it waits until Start.
    /// </summary>
    protected override void Start() => TryAttachToNearestEnemy();

    protected override void Update()
    {
        // The flight replaces the normal tick. Passing a count of 0 lets the alarm fade out while
        // the icon travels, and the player, enemy and ring updates are skipped.
        if (_recycleFlyActive)
        {
            TickEnemyInsideLoopAudio(0);
            TickRecycleFly();
            return;
        }
        IsPlayerInDetectionRadius = SamplePlayerInside();

        var ray = ResolvePlayerRay();
        // A hold switches the highlight off, so if it is interrupted with the player still inside,
        // the highlight comes back and its cue sounds again.
        _playerCollectProximityHighlighted = ray != null && ray.CanPickUpPlacedSensorBombFromWorld && IsPlayerInDetectionRadius
            && !_recovering;
        if (ringVisual.IsAlive())
        {
            ringVisual.SetPlayerCollectProximityHighlight(_playerCollectProximityHighlighted);
        }
        // Sounds on the change from off to on, not on every frame spent inside the circle.
        if (_playerCollectProximityHighlighted && !_wasPlayerCollectProximityHighlighted)
        {
            if (collectSuccessClip != null)
            {
                PlayOneShot(collectSuccessClip, collectSuccessVolumeScale);
            }
            else
            {
                PlayOneShot(playerProximityBeepClip, playerProximityBeepVolumeScale);
            }
        }
        _wasPlayerCollectProximityHighlighted = _playerCollectProximityHighlighted;

        TickEnemyOverlapAndHitboxBoost();
        TickEnemyInsideLoopAudio(_lastEnemyInsideCount);
        // During a hold ApplyRecyclePresentation owns the ring's inputs; syncing here as well
        // would reset the shrink to 1 each frame.
        if (!_recovering)
        {
            SyncRingIdleOrAlert();
        }
    }

    protected override void LateUpdate()
    {
        // Takes the blended colour the ring is showing, not the target tint, so icon and ring fade
        // together.
        if (_sensorsIconMaterial != null && ringVisual.IsAlive())
        {
            _sensorsIconMaterial.SetColor(SecColorPropertyId, ringVisual.CurrentDisplayedTint);
        }
    }

    protected override void OnDisable() => StopLoop();

    protected override void OnDestroy()
    {
        StopLoop();
        _recycleFlyIcon = null;
        _recycleFlyPlayerTarget = null;
        _recycleFlyOnComplete = null;
        _onRecycleComplete = null;
        if (_sensorsIconMaterial != null)
        {
            Destroy(_sensorsIconMaterial);
            _sensorsIconMaterial = null;
        }
        // Update can no longer call Sync for this beacon, so the boosts still recorded in the set
        // are withdrawn here.
        DoorbellBHitboxBoost.PopAll(this, _insideLastFrame);
    }

    /// <summary>
    /// Snaps the bomb to the origin of the closest eligible enemy within attachSnapRadius, so it
    /// moves with that enemy as its child. A radius of zero or less turns this off, and with no
    /// candidate the bomb stays where it landed.
    /// </summary>
    private void TryAttachToNearestEnemy()
    {
        if (attachSnapRadius <= 0f)
        {
            return;
        }
        var origin = Transform.Position.XY();
        var count = Physics2D.OverlapCircle(origin, attachSnapRadius, new ContactFilter2D(enemyMask), _hits);
        EnemyController? nearest = null;
        var nearestSqr = float.PositiveInfinity;
        for (var i = 0; i < count; i++)
        {
            var collider = _hits[i];
            var enemy = collider.IsAlive() ? collider.GetComponentInParent<EnemyController>() : null;
            // Dead enemies, bosses and colliders that are an enemy's shot hitbox can't be attached
            // to. An enemy whose shot hitbox is hit can still qualify through another collider.
            if (enemy == null || enemy.IsDead || enemy.IsPlayerShotHitbox(collider) || enemy is BossEnemyController)
            {
                continue;
            }
            // Measured to the enemy's origin, not to the collider that was hit. The strict
            // comparison below keeps the first enemy found when two are equally far.
            var sqr = (enemy.Transform.Position.XY() - origin).LengthSquared();
            if (sqr < nearestSqr)
            {
                nearest = enemy;
                nearestSqr = sqr;
            }
        }
        if (nearest == null)
        {
            return;
        }
        Transform.SetParent(nearest.Transform);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Looks for Player on the collider's parents too, so a child collider counts; other colliders
    /// on the player mask are passed over.
    /// </summary>
    private bool SamplePlayerInside()
    {
        var count = Physics2D.OverlapCircle(Transform.Position.XY(), detectionRadius, new ContactFilter2D(playerMask), _playerHits);
        for (var i = 0; i < count; i++)
        {
            if (_playerHits[i].IsAlive() && _playerHits[i].GetComponentInParent<Player>() != null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Fills this frame's set, then hands both sets to Sync along with the multiplier. The count
    /// stored last is what the alarm and the ring go by, so this must run before them in Update.
    /// </summary>
    private void TickEnemyOverlapAndHitboxBoost()
    {
        DoorbellBHitboxBoost.CollectLivingEnemiesInside(Transform.Position.XY(), detectionRadius, enemyMask, _hits, _insideThisFrame);
        DoorbellBHitboxBoost.Sync(this, _insideLastFrame, _insideThisFrame, _scratchEnemies, playerShotHitboxRadiusMultiplierWhileInside);
        _lastEnemyInsideCount = _insideThisFrame.Count;
    }

    /// <summary>
    /// Fades one looping source up while insideCount is above zero and down when it is not. The
    /// source is created or picked up at the first enemy, so a bomb that meets none needs no
    /// source. Without a clip, an existing source is silenced at once.
    /// </summary>
    private void TickEnemyInsideLoopAudio(int insideCount)
    {
        if (enemyInsideLoopClip == null)
        {
            if (_enemyInsideLoopSource.IsAlive())
            {
                _enemyInsideLoopSource.Stop();
                _enemyInsideLoopSource.Volume = 0f;
            }
        }
        else
        {
            if (insideCount > 0)
            {
                if (!_enemyInsideLoopSource.IsAlive())
                {
                    _enemyInsideLoopSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
                }
                ConfigureLoopSource(_enemyInsideLoopSource);
                // A fresh start or a changed clip begins at zero volume so that the fade below
                // brings it in without a jump.
                if (!_enemyInsideLoopSource.IsPlaying || !ReferenceEquals(_enemyInsideLoopSource.Clip, enemyInsideLoopClip))
                {
                    _enemyInsideLoopSource.Clip = enemyInsideLoopClip;
                    _enemyInsideLoopSource.Volume = 0f;
                    _enemyInsideLoopSource.Play();
                }
            }
            else if (_enemyInsideLoopSource.IsAlive())
            {
                ConfigureLoopSource(_enemyInsideLoopSource);
            }
            if (_enemyInsideLoopSource.IsAlive())
            {
                var source = _enemyInsideLoopSource;
                var target = insideCount > 0 ? Mathf.Clamp01(enemyInsideLoopVolume) : 0f;
                // The fade time is for a full 0 to 1 sweep. With the defaults, reaching 0.82 takes
                // 0.82 * 0.14 = about 0.115 s. The 0.01 floor keeps the division valid.
                var step = Time.DeltaTime / MathF.Max(enemyInsideLoopFadeSeconds, 0.01f);
                source.Volume = Mathf.MoveTowards(source.Volume, target, step);
                // The source is stopped once practically silent, so the fade-out can be heard to
                // its end.
                if (insideCount == 0 && source.Volume <= 0.001f && source.IsPlaying)
                {
                    source.Stop();
                    source.Volume = 0f;
                }
            }
        }
        LogEnemyInsideLoopChange(insideCount);
    }

    private void ConfigureLoopSource(AudioSource source)
    {
        // The 0.02 floor keeps hearing - 0.01 at or above 0.01; Math.Clamp throws if its lower
        // bound exceeds its upper one.
        var hearing = MathF.Max(audioHearingRadius, 0.02f);
        source.PlayOnAwake = false;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.MaxDistance = hearing;
        source.MinDistance = Math.Clamp(audioMinDistance, 0.01f, hearing - 0.01f);
    }

    /// <summary>
    /// Logs when the count or the playing state differs from the last logged pair, which keeps a
    /// per-frame call from flooding the log.
    /// </summary>
    private void LogEnemyInsideLoopChange(int insideCount)
    {
        if (!debugLogEnemyInsideLoopAudio)
        {
            return;
        }
        var source = _enemyInsideLoopSource.IsAlive() ? _enemyInsideLoopSource : null;
        var playing = source?.IsPlaying ?? false;
        if (insideCount == _debugPrevEnemyInsideCount && playing == _debugPrevEnemyInsideLoopPlaying)
        {
            return;
        }
        _debugPrevEnemyInsideCount = insideCount;
        _debugPrevEnemyInsideLoopPlaying = playing;
        Log.Info($"[SensorBombBeacon:{SceneObject.Name}] enemyInsideCount={insideCount} loopPlaying={playing} loopVol={source?.Volume ?? 0f:F3}", this);
    }

    private void StopLoop()
    {
        if (_enemyInsideLoopSource.IsAlive())
        {
            _enemyInsideLoopSource.Stop();
        }
    }

    /// <summary>
    /// Turns a finished hold into the flight. The callback is moved to a local before the field is
    /// cleared, and a radius of 0 hides the ring completely.
    /// </summary>
    private void CompleteRecycle()
    {
        var callback = _onRecycleComplete;
        _onRecycleComplete = null;
        _recovering = false;
        _recoverElapsed = 0f;
        PlayOneShot(recycleCompleteClip ?? collectSuccessClip, collectSuccessVolumeScale);
        ApplyRecyclePresentation(0f);
        BeginRecycleFlyToPlayerThenFinish(callback);
    }

    /// <summary>
    /// Sets up the flight that Update then steps. If the icon or the player can't be found there is
    /// nothing to animate, so the callback and the destruction follow at once.
    /// </summary>
    private void BeginRecycleFlyToPlayerThenFinish(Action? onComplete)
    {
        if (onComplete == null)
        {
            Destroy(SceneObject);
            return;
        }
        var icon = sensorRecycleFlyTransform ?? sensorsRoot ?? FindDescendant(Transform, SensorsChildName);
        var target = FindPlayerTransform();
        if (icon == null || target == null)
        {
            onComplete();
            Destroy(SceneObject);
            return;
        }
        _recycleFlyActive = true;
        _recycleFlyElapsed = 0f;
        _recycleFlyOnComplete = onComplete;
        _recycleFlyIcon = icon;
        _recycleFlyPlayerTarget = target;
        // Starts at rest on the icon's own position, so the first step moves off smoothly;
        // TickRecycleFly sets the real target.
        _recycleFlySpring = new Vector3Spring(MathF.Max(recycleFlySpringFrequency, 0.01f), Math.Clamp(recycleFlySpringDamping, 0.01f, 1f))
        {
            Value = icon.Position,
            Target = icon.Position,
        };
    }

    /// <summary>
    /// Ends on arrival, on timeout, or when the icon or the player is gone. All three go through
    /// FinishRecycleFly, so the callback still runs when the flight is cut short.
    /// </summary>
    private void TickRecycleFly()
    {
        var icon = _recycleFlyIcon;
        var target = _recycleFlyPlayerTarget;
        if (!icon.IsAlive() || !target.IsAlive())
        {
            FinishRecycleFly();
            return;
        }
        var iconPosition = icon.Position;
        var targetPosition = target.Position;
        // Keeps the icon's own Z, so it moves in the plane and its depth order doesn't change.
        _recycleFlySpring.Target = new Vector3(targetPosition.X, targetPosition.Y, iconPosition.Z);
        // Unscaled time keeps slow motion from stretching the flight.
        var dt = MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
        var steps = SubSteps(dt, _recycleFlySpring.Frequency);
        for (var i = 0; i < steps; i++)
        {
            _recycleFlySpring.Step(dt / steps);
        }
        icon.Position = new Vector3(_recycleFlySpring.Value.X, _recycleFlySpring.Value.Y, iconPosition.Z);
        _recycleFlyElapsed += dt;
        var remaining = Vector2.Distance(_recycleFlySpring.Value.XY(), targetPosition.XY());
        // Distance is taken in the plane. With the defaults the flight ends within 0.08 units of
        // the player, or after 0.75 s if the spring hasn't got there.
        if (remaining <= MathF.Max(recycleFlyCompletionDistance, 0.001f) || _recycleFlyElapsed >= MathF.Max(recycleFlyToPlayerSeconds, 0.01f))
        {
            FinishRecycleFly();
        }
    }

    /// <summary>
    /// State is cleared before the callback, so code it calls finds no flight active. The callback
    /// comes before Destroy because it still reads components from this object.
    /// </summary>
    private void FinishRecycleFly()
    {
        var callback = _recycleFlyOnComplete;
        _recycleFlyActive = false;
        _recycleFlyElapsed = 0f;
        _recycleFlyOnComplete = null;
        _recycleFlyIcon = null;
        _recycleFlyPlayerTarget = null;
        callback?.Invoke();
        Destroy(SceneObject);
    }

    private Transform? FindPlayerTransform()
    {
        var count = Physics2D.OverlapCircle(Transform.Position.XY(), detectionRadius, new ContactFilter2D(playerMask), _playerHits);
        for (var i = 0; i < count; i++)
        {
            var player = _playerHits[i].IsAlive() ? _playerHits[i].GetComponentInParent<Player>() : null;
            if (player != null)
            {
                return player.Transform;
            }
        }
        return null;
    }

    /// <summary>
    /// Shows a hold: displayRadius becomes a 0 to 1 ratio, for example 1.1 / 2.2 = 0.5. The ring is
    /// told that no enemy is inside, which calms its wave and spin, while the tint still follows
    /// the real count.
    /// </summary>
    private void ApplyRecyclePresentation(float displayRadius)
    {
        if (!ringVisual.IsAlive())
        {
            return;
        }
        var shrink = detectionRadius <= 1e-5f ? 0f : Math.Clamp(displayRadius / detectionRadius, 0f, 1f);
        ringVisual.SyncFromBeacon(_lastEnemyInsideCount > 0 ? AlertTint() : IdleTint(), false, shrink, 0);
    }

    private void SyncRingIdleOrAlert()
    {
        if (ringVisual.IsAlive())
        {
            var inside = _lastEnemyInsideCount > 0;
            ringVisual.SyncFromBeacon(inside ? AlertTint() : IdleTint(), inside, 1f, _lastEnemyInsideCount);
        }
    }

    /// <summary>
    /// Caches the scene search and repeats it when the cached controller is missing or destroyed.
    /// </summary>
    private PlayerEnemyRayController? ResolvePlayerRay()
    {
        if (!_cachedPlayerRay.IsAlive())
        {
            _cachedPlayerRay = SceneObject.FindFirst<PlayerEnemyRayController>();
        }
        return _cachedPlayerRay.IsAlive() ? _cachedPlayerRay : null;
    }

    private Color IdleTint() => IdleTintOf(_paletteController.IsAlive() ? _paletteController : PaletteController.Instance);

    /// <summary>
    /// Mirrors IdleTint with the palette's second colour: the palette cached in Awake, else the
    /// current instance, else the fixed red.
    /// </summary>
    private Color AlertTint()
    {
        var palette = _paletteController.IsAlive() ? _paletteController : PaletteController.Instance;
        return palette != null && palette.TryGetMainAndSecColors(out _, out var sec) ? sec : FallbackAlertTint;
    }

    private static Color IdleTintOf(PaletteController? palette) =>
        palette != null && palette.TryGetMainAndSecColors(out var main, out _) ? main : FallbackIdleTint;

    private static void PlayOneShot(AudioClip? clip, float volumeScale)
    {
        if (clip != null)
        {
            GameplayGunshotAudio.Play(clip, volumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
    }

    /// <summary>
    /// Number of spring steps for one frame, shared with the ring's spin. It is dt * frequency / 2
    /// rounded up and held to 1 to 12, with frequencies below 1 counted as 1. For example, 0.5 s at
    /// 6 gives 1.5, so 2 steps; 10 s at 6 gives 30, cut to 12. A non-finite result gives 1, so
    /// callers can divide by it.
    /// </summary>
    internal static int SubSteps(float dt, float frequency)
    {
        var n = MathF.Ceiling(dt * MathF.Max(1f, frequency) * 0.5f);
        return float.IsFinite(n) ? Math.Clamp((int)n, 1, 12) : 1;
    }

    /// <summary>
    /// Depth-first search below root, which isn't itself tested; the first match in child order
    /// wins, and null means none.
    /// </summary>
    private static Transform? FindDescendant(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }
            var found = FindDescendant(child, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
