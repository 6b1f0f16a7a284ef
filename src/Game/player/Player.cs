/*
 * Connects the player's helper objects to the engine callbacks and game events. Update toggles the
 * cheat, ticks health and gathers move input; FixedUpdate then moves the body, unless a knockback
 * is running. The TakeEnemyHit overloads store the hit's direction and meet in TakeEnemyHitCore,
 * while DieFromExplosion takes its own path and leaves the end of the run to the knockback. Both
 * deaths set _movementLocked, which stays set until OnGameStarted puts health, cheat, lock and
 * knockback back for a new run.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.Springs;
using Zelka.Engine.UI;

/// <summary>
/// The player's body: top-down movement with a wall slide and a dodge, a small health with delayed regeneration,
/// enemy hits with knockback, death by hits or by an explosion, and the invincibility cheat on L.
/// Enemies reach it only through <see cref="TakeEnemyHit()"/>. The walk and dodge are PlayerMovement's, the health and
/// regeneration PlayerHealth's, the pushes PlayerKnockback's; this component raises the events.
/// </summary>
public sealed class Player : EventListener<GameEvent>
{
    private const string InvincibleModeText = "无敌模式";

    private static readonly DebugLabelStyle _healthLabelStyle =
        new(18f, true, new Color(0.4f, 1f, 0.5f, 1f), DebugLabelAlignment.UpperCenter);

    public float moveSpeed = 3f;
    public InputActionAsset? inputActions;
    public float dodgeSpeedMultiplier = 2.25f;
    public float dodgeDurationSeconds = 0.22f;
    public float dodgeCooldownSeconds = 1f;
    public bool dodgeInputEnabled;
    public LayerMask obstacleLayerMask;
    public float wallSlideSkin = 0.02f;
    public SceneObject? aimLineRoot;
    public int maxHealth = 10;
    public int enemyHitDamage = 1;
    public AudioClip? playerHitClip;
    public AudioClip? playerDeathClip;
    public float playerDamageAudioVolumeScale = 0.9f;
    public bool regenEnabled = true;
    public float regenDelaySeconds = 5f;
    public float regenIntervalSeconds = 3f;
    public int regenAmountPerTick = 1;
    public bool debugDrawHealthAboveHead;
    public float debugHealthLabelOffsetY = 0.9f;
    public TextLabel? _invincibleModeLabel;
    public bool explosionDeathKnockbackEnabled = true;
    public float explosionDeathKnockbackImpulse = 4.5f;
    public float explosionDeathKnockbackLinearDamping = 5f;
    public float explosionDeathKnockbackMaxSeconds = 0.65f;
    public float explosionDeathKnockbackStopSpeed = 0.06f;
    public bool meleeKnockbackEnabled = true;
    public float meleeKnockbackImpulse = 3f;
    public float meleeKnockbackLinearDamping = 8f;
    public float meleeKnockbackMaxSeconds = 0.36f;
    public float meleeKnockbackStopSpeed = 0.08f;
    public PositionSpring? meleeHitVisualSpring;
    public float meleeHitVisualBumpDelay = 0.1f;
    public Vector3 meleeHitVisualBumpAmount = new(18f, 2f, 0f);
    public float playerUpperBodyAimSpringDamping = 0.5f;
    public float playerUpperBodyAimSpringFrequency = 6f;

    private readonly PlayerHealth _health;
    private readonly PlayerKnockback _knockback;
    private readonly PlayerMoveInputReader _moveInputReader = new();
    private readonly PlayerWallSlide _wallSlide;
    private readonly PlayerMovement _movement;
    private Rigidbody2D? _rigidbody;
    private bool _gameStarted;
    /// <summary>
    /// Set by both deaths and by GameOver, and cleared only when a game starts.
    /// </summary>
    private bool _movementLocked;
    private bool _invincibleCheatEnabled;
    /// <summary>
    /// Either unit length or zero. It is the payload of PlayerHit, so it must be stored before that
    /// event is dispatched.
    /// </summary>
    private Vector2 _lastIncomingDirection;

    /// <summary>
    /// The move input reader already exists here because field initializers run first. The wall
    /// slide must be created before the movement, which receives it.
    /// </summary>
    public Player()
    {
        _health = new PlayerHealth(this);
        _knockback = new PlayerKnockback(this);
        _wallSlide = new PlayerWallSlide(this);
        _movement = new PlayerMovement(this, _moveInputReader, _wallSlide);
    }

    public InputActionAsset? InputActions => inputActions;

    public Vector2 CurrentMoveInput => _movement.CurrentMoveInput;

    public Vector2 CurrentMoveDirection => _movement.CurrentMoveDirection;

    public bool HasActiveMoveInput => _movement.HasActiveMoveInput;

    public bool IsGameStarted => _gameStarted;

    public int CurrentHealth => _health.CurrentHealth;

    public int MaxHealth => maxHealth;

    /// <summary>
    /// The cast avoids integer division: 7 of 10 gives 0.7, not 0. A maximum of zero or less gives
    /// 0 instead of dividing by it.
    /// </summary>
    public float Health01 => maxHealth > 0 ? Math.Clamp((float)CurrentHealth / maxHealth, 0f, 1f) : 0f;

    public bool IsInvincible => _invincibleCheatEnabled;

    /// <summary>
    /// Checked by both Update and FixedUpdate, so input and physics follow the same rule for
    /// holding the player still.
    /// </summary>
    private bool IsMovementHeld => !_gameStarted || _movementLocked || PlayerTutorialGate.IsMovementBlocked;

    /// <summary>
    /// In every overload, true means that this hit killed the player. False covers a survived hit
    /// as well as one that was ignored.
    /// </summary>
    public bool TakeEnemyHit() => TakeEnemyHit(Vector2.Zero);

    public bool TakeEnemyHit(Vector2 incomingDirectionWorld) => TakeEnemyHit(incomingDirectionWorld, enemyHitDamage);

    /// <summary>
    /// Mind the type of the second argument: an int selects this overload and means damage, while a
    /// float selects the next one, where the vector is a source position and the number an impulse.
    /// This one causes no knockback.
    /// </summary>
    public bool TakeEnemyHit(Vector2 incomingDirectionWorld, int damage)
    {
        StoreIncomingDirection(incomingDirectionWorld);
        return TakeEnemyHitCore(null, 0f, damage);
    }

    public bool TakeEnemyHit(Vector2 knockbackSourceWorld2D, float knockbackImpulse)
    {
        // Points from the source to the player: a source at (1, 1) and a player at (3, 1) give (2,
        // 0), stored as (1, 0).
        StoreIncomingDirection(Mathf.XY(Transform.Position) - knockbackSourceWorld2D);
        return TakeEnemyHitCore(knockbackSourceWorld2D, knockbackImpulse, enemyHitDamage);
    }

    public bool TakeEnemyHit(Vector2 knockbackSourceWorld2D, float knockbackImpulse, Vector2 incomingDirectionWorld)
    {
        StoreIncomingDirection(incomingDirectionWorld);
        return TakeEnemyHitCore(knockbackSourceWorld2D, knockbackImpulse, enemyHitDamage);
    }

    /// <summary>Kills the player unless invincible or already defeated; <see cref="GameEvent.GameOver"/> follows the knockback.</summary>
    public void DieFromExplosion(Vector2 knockbackDirection, float knockbackImpulseMultiplier)
    {
        if (_invincibleCheatEnabled || _health.IsDefeated)
        {
            return;
        }
        _health.MarkDefeatedByExplosion();
        StoreIncomingDirection(knockbackDirection);
        _health.RestartRegenDelay(Time.GameTime);
        PlayDamageSound(lethal: true);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, _lastIncomingDirection);
        HideAimLine();
        // FixedUpdate already skips walking while the knockback runs; the lock keeps the player
        // still once it has ended.
        _movementLocked = true;
        _knockback.StartExplosionKnockback(knockbackDirection, knockbackImpulseMultiplier);
    }

    public void HideAimLine()
    {
        if (aimLineRoot.IsAlive())
        {
            aimLineRoot.SetActive(false);
        }
    }

    /// <summary>The fractional health the ring shows: it grows toward the next heal during the interval before it.</summary>
    public float GetHealthForRingThicknessVisual() => _health.RingThicknessHealth(Time.GameTime, _gameStarted);

    protected override void Awake()
    {
        base.Awake();
        _health.Fill();
        // References set beforehand win; the child lookups by name only fill in missing ones, so
        // renaming "Aim Line" or "Visual" breaks that fallback without an error.
        if (!aimLineRoot.IsAlive())
        {
            aimLineRoot = Transform.Find("Aim Line")?.SceneObject;
        }
        if (!meleeHitVisualSpring.IsAlive())
        {
            meleeHitVisualSpring = Transform.Find("Visual")?.SceneObject.GetComponent<PositionSpring>();
        }
        _moveInputReader.FindFallbackActions(inputActions);
        _rigidbody = GetComponent<Rigidbody2D>();
        _wallSlide.BuildObstacleFilter();
        if (_rigidbody.IsAlive())
        {
            // Movement is top-down, so gravity would drag the body down the screen, and collisions
            // could turn it if rotation were free.
            _rigidbody.GravityScale = 0f;
            _rigidbody.FreezeRotation = true;
        }
        _knockback.TakeBody(_rigidbody);
        _moveInputReader.TakeGameplayInput(GetComponent<PlayerGameplayInput>());
        // Added when missing, so that Start has a controller to pass the aim spring settings to.
        if (GetComponent<PlayerAnimationController>() == null)
        {
            SceneObject.AddComponent<PlayerAnimationController>();
        }
        if (_invincibleModeLabel.IsAlive())
        {
            _invincibleModeLabel.Text = InvincibleModeText;
        }
        ShowInvincibleLabel(false);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _moveInputReader.EnableFallbackMap();
    }

    protected override void OnDisable()
    {
        _moveInputReader.DisableFallbackMap();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        base.OnDestroy();
    }

    protected override void Start()
    {
        GetComponent<PlayerAnimationController>()?.ConfigureUpperBodyAimSpring(
            playerUpperBodyAimSpringDamping, playerUpperBodyAimSpringFrequency);
    }

    protected override void Update()
    {
        // Without a keyboard the whole expression is null and counts as not pressed.
        if (Keyboard.Current?[Key.L].WasPressedThisFrame ?? false)
        {
            _invincibleCheatEnabled = !_invincibleCheatEnabled;
            ShowInvincibleLabel(_invincibleCheatEnabled);
            Log.Info("[Player] Invincible cheat: " + (_invincibleCheatEnabled ? "ON" : "OFF"), this);
        }
        if (_health.Tick(Time.GameTime, _gameStarted))
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHealed);
        }
        // Called even while movement is held; the flag is passed on so that PlayerMovement decides
        // what becomes of the input.
        _movement.UpdateMoveInput(IsMovementHeld, _knockback.IsMeleeKnockbackActive);
    }

    protected override void FixedUpdate()
    {
        // The walk step is skipped during a knockback so that the two do not drive the same body
        // at once. Before the game starts this test does not apply, and FixedStep runs with
        // movement held.
        if (_gameStarted && _knockback.IsActive)
        {
            return;
        }
        if (_rigidbody.IsAlive())
        {
            _movement.FixedStep(_rigidbody, IsMovementHeld);
        }
    }

    protected override void OnDebugGui()
    {
        var camera = Camera.Main;
        if (!debugDrawHealthAboveHead || !camera.IsAlive())
        {
            return;
        }
        var anchor = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, debugHealthLabelOffsetY, 0f));
        // Z is the depth in front of the camera; a point at or behind it has no useful screen
        // position, so no label is drawn.
        if (anchor.Z < 0.01f)
        {
            return;
        }
        DebugGui.Label(new Vector2(anchor.X, anchor.Y), $"HP {CurrentHealth}/{maxHealth}", _healthLabelStyle);
    }

    /// <summary>
    /// Also serves restarts, so it must undo everything a death or the cheat left behind. Any new
    /// state that belongs to a single run needs its reset here. Routines are stopped first, so none
    /// from the last run carries on into the new one.
    /// </summary>
    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        _gameStarted = true;
        _movement.MarkGameStarted(Time.FrameCount);
        StopAllRoutines();
        _movementLocked = false;
        _health.Restore(Time.GameTime);
        _invincibleCheatEnabled = false;
        ShowInvincibleLabel(false);
        _knockback.Reset();
    }

    /// <summary>
    /// Repeats what a death has already done, which does no harm, and covers a GameOver raised for
    /// another reason.
    /// </summary>
    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver()
    {
        _movementLocked = true;
        HideAimLine();
    }

    [OnEvent(GameEvent.DialogueStarted)]
    private void OnDialogueStarted() => _movement.StopForDialogue(_rigidbody, Transform);

    private void ShowInvincibleLabel(bool visible)
    {
        if (_invincibleModeLabel.IsAlive())
        {
            _invincibleModeLabel.SceneObject.SetActive(visible);
        }
    }

    /// <summary>
    /// The threshold is on the squared length, so directions of 0.001 or shorter become zero, where
    /// normalizing a zero vector would give NaN. (0, -4) is stored as (0, -1).
    /// </summary>
    private void StoreIncomingDirection(Vector2 direction) =>
        _lastIncomingDirection = direction.LengthSquared() > 1e-6f ? Vector2.Normalize(direction) : Vector2.Zero;

    private bool TakeEnemyHitCore(Vector2? knockbackSourceWorld2D, float knockbackImpulse, int damage)
    {
        // An ignored hit has no sound, event or damage, though the caller has already replaced the
        // stored direction.
        if (!_gameStarted || _health.IsDefeated || _invincibleCheatEnabled)
        {
            return false;
        }
        var lethal = _health.ApplyDamage(damage);
        PlayDamageSound(lethal);
        // Sent for lethal hits too, so listeners get PlayerHit before GameOver.
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, _lastIncomingDirection);
        if (lethal)
        {
            _health.MarkDefeatedFromEnemyHits();
            HideAimLine();
            // Set before GameOver is dispatched, so a listener that starts a new game during the
            // dispatch does not have its cleared lock set again afterwards.
            _movementLocked = true;
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
            return true;
        }
        _health.RestartRegenDelay(Time.GameTime);
        // Null means the hit has no source. A source at the world origin is a real position and
        // still pushes, which a test against Vector2.Zero would miss.
        if (knockbackSourceWorld2D is { } source)
        {
            _knockback.StartMeleeKnockback(source, knockbackImpulse);
        }
        return false;
    }

    private void PlayDamageSound(bool lethal)
    {
        // A lethal hit without a death clip falls back to the hit clip; if that is missing too,
        // nothing is played.
        var clip = lethal && playerDeathClip != null ? playerDeathClip : playerHitClip;
        if (clip != null)
        {
            GameplayGunshotAudio.Play(clip, playerDamageAudioVolumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
    }
}
