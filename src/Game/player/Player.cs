using System.Collections;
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
/// Enemies reach it only through <see cref="TakeEnemyHit()"/>.
/// </summary>
public sealed class Player : EventListener<GameEvent>
{
    private const float MinRegenInterval = 0.05f;
    private const int WallCastBufferSize = 16;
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

    private readonly RaycastHit2D[] _wallCastHits = new RaycastHit2D[WallCastBufferSize];
    private Rigidbody2D? _rigidbody;
    private ContactFilter2D _obstacleContactFilter;
    private float _initialLinearDamping;
    private RigidbodyType2D _initialBodyType;
    private InputActionMap? _playerMap;
    private InputAction? _moveAction;
    private InputAction? _dodgeAction;
    private PlayerGameplayInput? _gameplayInput;
    private Routine? _visualBumpRoutine;
    private Routine? _meleeKnockbackRoutine;
    private Routine? _explosionKnockbackRoutine;
    private Vector2 _moveInput;
    private bool _gameStarted;
    private bool _movementLocked;
    private bool _defeatedByExplosion;
    private bool _defeatedFromEnemyHits;
    private bool _meleeKnockbackActive;
    private bool _explosionKnockbackActive;
    private bool _invincibleCheatEnabled;
    private int _gameStartedFrame = -1;
    private Vector2 _lastIncomingDirection;
    private Vector2 _lastNonZeroMoveDir = new(0f, 1f);
    private float _dodgeTimer;
    private float _nextDodgeTime = float.NegativeInfinity;
    private Vector2 _dodgeDir;
    private int _lastNormalMoveFrame = -1;
    private Vector2 _lastNormalMovePositionBefore;
    private int _currentHealth;
    private float _lastDamageTime = float.NegativeInfinity;
    private float _nextRegenTime = float.PositiveInfinity;
    private float _healthStableSinceTime;
    private bool _ringBurstHealVisualActive;
    private int _ringBurstHealFromHp;
    private int _ringBurstHealToHp;
    private float _ringBurstHealStartTime;
    private float _ringBurstHealDurationSeconds;

    public InputActionAsset? InputActions => inputActions;

    public Vector2 CurrentMoveInput => _moveInput;

    public Vector2 CurrentMoveDirection =>
        IsDodging && _dodgeDir.LengthSquared() > 1e-6f ? _dodgeDir : _lastNonZeroMoveDir;

    public bool HasActiveMoveInput => _moveInput.LengthSquared() > 0.01f || IsDodging;

    public bool IsGameStarted => _gameStarted;

    public int CurrentHealth => _currentHealth;

    public int MaxHealth => maxHealth;

    public float Health01 => maxHealth > 0 ? Math.Clamp((float)_currentHealth / maxHealth, 0f, 1f) : 0f;

    public bool IsInvincible => _invincibleCheatEnabled;

    private bool IsDodging => _dodgeTimer > 0f;

    /// <summary>One "defeated" guard for both deaths, so the death events are never raised twice.</summary>
    private bool IsDefeated => _defeatedFromEnemyHits || _defeatedByExplosion;

    public bool TakeEnemyHit() => TakeEnemyHit(Vector2.Zero);

    public bool TakeEnemyHit(Vector2 incomingDirectionWorld) => TakeEnemyHit(incomingDirectionWorld, enemyHitDamage);

    public bool TakeEnemyHit(Vector2 incomingDirectionWorld, int damage)
    {
        StoreIncomingDirection(incomingDirectionWorld);
        return TakeEnemyHitCore(null, 0f, damage);
    }

    public bool TakeEnemyHit(Vector2 knockbackSourceWorld2D, float knockbackImpulse)
    {
        StoreIncomingDirection(Position2D - knockbackSourceWorld2D);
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
        if (_invincibleCheatEnabled || IsDefeated)
        {
            return;
        }
        _defeatedByExplosion = true;
        StoreIncomingDirection(knockbackDirection);
        var now = Time.GameTime;
        _lastDamageTime = now;
        _nextRegenTime = now + regenDelaySeconds;
        PlayDamageSound(lethal: true);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, _lastIncomingDirection);
        HideAimLine();
        _movementLocked = true;

        var impulse = explosionDeathKnockbackImpulse * MathF.Max(0f, knockbackImpulseMultiplier);
        if (explosionDeathKnockbackEnabled && _rigidbody.IsAlive() && knockbackDirection.LengthSquared() > 1e-6f
            && impulse > 0f && explosionDeathKnockbackMaxSeconds > 0f)
        {
            StartExplosionKnockback(Vector2.Normalize(knockbackDirection), impulse);
        }
        else
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        }
    }

    public void HideAimLine()
    {
        if (aimLineRoot.IsAlive())
        {
            aimLineRoot.SetActive(false);
        }
    }

    /// <summary>The fractional health the ring shows: it grows toward the next heal during the interval before it.</summary>
    public float GetHealthForRingThicknessVisual()
    {
        if (!_gameStarted || IsDefeated)
        {
            return Math.Max(0, _currentHealth);
        }
        if (!regenEnabled)
        {
            return _currentHealth;
        }
        var now = Time.GameTime;
        if (_ringBurstHealVisualActive)
        {
            var progress = Math.Clamp((now - _ringBurstHealStartTime) / _ringBurstHealDurationSeconds, 0f, 1f);
            return _ringBurstHealFromHp + (_ringBurstHealToHp - _ringBurstHealFromHp) * progress;
        }
        if (_currentHealth >= maxHealth)
        {
            return maxHealth;
        }
        var interval = RegenInterval;
        var next = Math.Min(maxHealth, _currentHealth + Math.Max(1, regenAmountPerTick));
        var since = MathF.Max(_healthStableSinceTime, _nextRegenTime - interval);
        var t = _nextRegenTime <= since + 1e-5f ? 1f : Math.Clamp((now - since) / (_nextRegenTime - since), 0f, 1f);
        return _currentHealth + (next - _currentHealth) * t;
    }

    protected override void Awake()
    {
        base.Awake();
        _currentHealth = Math.Max(1, maxHealth);
        if (!aimLineRoot.IsAlive())
        {
            aimLineRoot = Transform.Find("Aim Line")?.SceneObject;
        }
        if (!meleeHitVisualSpring.IsAlive())
        {
            meleeHitVisualSpring = Transform.Find("Visual")?.SceneObject.GetComponent<PositionSpring>();
        }
        if (inputActions != null)
        {
            _playerMap = inputActions.FindActionMap("Player");
            _moveAction = _playerMap?.FindAction("Move");
            _dodgeAction = _playerMap?.FindAction("Dodge");
        }
        _rigidbody = GetComponent<Rigidbody2D>();
        if (obstacleLayerMask.Value == 0)
        {
            var obstacleLayer = LayerMask.NameToLayer("Obsatcle");
            if (obstacleLayer >= 0)
            {
                obstacleLayerMask = 1 << obstacleLayer;
            }
        }
        _obstacleContactFilter = new ContactFilter2D(obstacleLayerMask, includeTriggers: false);
        if (_rigidbody.IsAlive())
        {
            _rigidbody.GravityScale = 0f;
            _rigidbody.FreezeRotation = true;
            _initialLinearDamping = _rigidbody.LinearDamping;
            _initialBodyType = _rigidbody.BodyType;
        }
        _gameplayInput = GetComponent<PlayerGameplayInput>();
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
        _playerMap?.Enable();
    }

    protected override void OnDisable()
    {
        _playerMap?.Disable();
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
        if (Keyboard.Current?[Key.L].WasPressedThisFrame ?? false)
        {
            _invincibleCheatEnabled = !_invincibleCheatEnabled;
            ShowInvincibleLabel(_invincibleCheatEnabled);
            Log.Info("[Player] Invincible cheat: " + (_invincibleCheatEnabled ? "ON" : "OFF"), this);
        }
        EndExpiredHealBurst();
        TickRegeneration();
        UpdateMoveInput();
    }

    protected override void FixedUpdate()
    {
        if (_gameStarted && (_explosionKnockbackActive || _meleeKnockbackActive))
        {
            return;
        }
        var body = _rigidbody;
        if (!body.IsAlive())
        {
            return;
        }
        if (!_gameStarted || _movementLocked || PlayerTutorialGate.IsMovementBlocked)
        {
            body.LinearVelocity = Vector2.Zero;
            return;
        }
        if (DialoguePanelController.IsDialogueOpen)
        {
            _dodgeTimer = 0f;
            body.LinearVelocity = Vector2.Zero;
            return;
        }

        var dt = Time.FixedDeltaTime;
        Vector2 step;
        if (IsDodging)
        {
            _dodgeTimer -= dt;
            // The dodge is fast enough to cross a thin wall in one step, so it is cast like a walk.
            step = ComputeWallSlideMovementDelta(_dodgeDir * (moveSpeed * dodgeSpeedMultiplier * dt));
        }
        else
        {
            _lastNormalMoveFrame = Time.FrameCount;
            _lastNormalMovePositionBefore = body.Position;
            step = ComputeWallSlideMovementDelta(_moveInput * (moveSpeed * dt));
        }
        body.MovePosition(body.Position + step);
    }

    protected override void OnDebugGui()
    {
        var camera = Camera.Main;
        if (!debugDrawHealthAboveHead || !camera.IsAlive())
        {
            return;
        }
        var anchor = camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, debugHealthLabelOffsetY, 0f));
        if (anchor.Z < 0.01f)
        {
            return;
        }
        DebugGui.Label(new Vector2(anchor.X, anchor.Y), $"HP {_currentHealth}/{maxHealth}", _healthLabelStyle);
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        _gameStarted = true;
        _gameStartedFrame = Time.FrameCount;
        StopAllRoutines();
        _visualBumpRoutine = null;
        _meleeKnockbackRoutine = null;
        _explosionKnockbackRoutine = null;
        _meleeKnockbackActive = false;
        _movementLocked = false;
        _defeatedFromEnemyHits = false;
        _defeatedByExplosion = false;
        _currentHealth = Math.Max(1, maxHealth);
        _invincibleCheatEnabled = false;
        ShowInvincibleLabel(false);
        _lastDamageTime = float.NegativeInfinity;
        _nextRegenTime = float.PositiveInfinity;
        _healthStableSinceTime = Time.GameTime;
        _ringBurstHealVisualActive = false;
        if (_rigidbody.IsAlive())
        {
            _rigidbody.LinearDamping = _initialLinearDamping;
            _rigidbody.BodyType = _initialBodyType;
            ZeroVelocities(_rigidbody);
        }
    }

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver()
    {
        _movementLocked = true;
        HideAimLine();
    }

    [OnEvent(GameEvent.DialogueStarted)]
    private void OnDialogueStarted()
    {
        _dodgeTimer = 0f;
        _moveInput = Vector2.Zero;
        if (!_rigidbody.IsAlive())
        {
            return;
        }
        // The dialogue froze this frame; a step already taken in it would carry the player past the trigger.
        if (_lastNormalMoveFrame == Time.FrameCount)
        {
            _rigidbody.Position = _lastNormalMovePositionBefore;
            Transform.Position = new Vector3(_lastNormalMovePositionBefore, Transform.Position.Z);
        }
        ZeroVelocities(_rigidbody);
    }

    private void ShowInvincibleLabel(bool visible)
    {
        if (_invincibleModeLabel.IsAlive())
        {
            _invincibleModeLabel.SceneObject.SetActive(visible);
        }
    }

    private float RegenInterval => MathF.Max(MinRegenInterval, regenIntervalSeconds);

    private Vector2 Position2D => Mathf.XY(Transform.Position);

    private void StoreIncomingDirection(Vector2 direction) =>
        _lastIncomingDirection = direction.LengthSquared() > 1e-6f ? Vector2.Normalize(direction) : Vector2.Zero;

    private bool TakeEnemyHitCore(Vector2? knockbackSourceWorld2D, float knockbackImpulse, int damage)
    {
        if (!_gameStarted || IsDefeated || _invincibleCheatEnabled)
        {
            return false;
        }
        _currentHealth = Math.Max(0, _currentHealth - Math.Max(1, damage));
        var lethal = _currentHealth <= 0;
        PlayDamageSound(lethal);
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHit, _lastIncomingDirection);
        if (lethal)
        {
            _defeatedFromEnemyHits = true;
            HideAimLine();
            _movementLocked = true;
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
            return true;
        }

        var now = Time.GameTime;
        _lastDamageTime = now;
        _nextRegenTime = now + regenDelaySeconds;
        _healthStableSinceTime = now;
        _ringBurstHealVisualActive = false;
        if (knockbackSourceWorld2D is { } source && knockbackImpulse > 1e-4f && meleeKnockbackEnabled
            && _rigidbody.IsAlive())
        {
            var away = Position2D - source;
            if (away.LengthSquared() > 1e-6f)
            {
                StartMeleeKnockback(Vector2.Normalize(away), knockbackImpulse);
                StartVisualBump();
            }
        }
        return false;
    }

    /// <summary>
    /// The step the player may take toward <paramref name="desiredDelta"/>: unchanged in the open, stopped short of a
    /// wall hit head-on, and turned along a wall hit at an angle, keeping its full length.
    /// </summary>
    private Vector2 ComputeWallSlideMovementDelta(Vector2 desiredDelta)
    {
        if (obstacleLayerMask.Value == 0)
        {
            return desiredDelta;
        }
        var lengthSq = desiredDelta.LengthSquared();
        if (lengthSq < 1e-10f)
        {
            return Vector2.Zero;
        }
        var length = MathF.Sqrt(lengthSq);
        var direction = desiredDelta / length;
        if (!TryGetClosestRigidbodyCastHit(direction, length, out var hit))
        {
            return desiredDelta;
        }

        var normal = hit.Normal;
        var remainder = Vector2.Zero;
        if (normal.LengthSquared() >= 1e-8f)
        {
            normal = Vector2.Normalize(normal);
            remainder = desiredDelta - Vector2.Dot(desiredDelta, normal) * normal;
        }
        if (remainder.LengthSquared() < 1e-10f)
        {
            return direction * StopShortOf(hit, length);
        }

        var slideDirection = Vector2.Normalize(remainder);
        if (!TryGetClosestRigidbodyCastHit(slideDirection, length, out var slideHit))
        {
            return slideDirection * length;
        }
        return slideDirection * StopShortOf(slideHit, length);
    }

    private float StopShortOf(RaycastHit2D hit, float length) => MathF.Min(length, MathF.Max(0f, hit.Distance - wallSlideSkin));

    private bool TryGetClosestRigidbodyCastHit(Vector2 direction, float distance, out RaycastHit2D hit)
    {
        hit = default;
        if (!_rigidbody.IsAlive() || obstacleLayerMask.Value == 0)
        {
            return false;
        }
        var count = _rigidbody.Cast(direction, distance, _obstacleContactFilter, _wallCastHits);
        if (count == 0)
        {
            return false;
        }
        hit = _wallCastHits[0];
        return true;
    }

    private void StartMeleeKnockback(Vector2 direction, float impulse)
    {
        StopRoutine(_meleeKnockbackRoutine);
        _meleeKnockbackActive = true;
        PrepareKnockbackBody(_rigidbody!, meleeKnockbackLinearDamping, direction * impulse);
        _meleeKnockbackRoutine = StartRoutine(
            KnockbackRoutine(meleeKnockbackStopSpeed, meleeKnockbackMaxSeconds, EndMeleeKnockback));
    }

    private void StartExplosionKnockback(Vector2 direction, float impulse)
    {
        StopRoutine(_meleeKnockbackRoutine);
        _meleeKnockbackRoutine = null;
        _meleeKnockbackActive = false;
        StopRoutine(_explosionKnockbackRoutine);
        _explosionKnockbackActive = true;
        PrepareKnockbackBody(_rigidbody!, explosionDeathKnockbackLinearDamping, direction * impulse);
        _explosionKnockbackRoutine = StartRoutine(KnockbackRoutine(
            explosionDeathKnockbackStopSpeed, explosionDeathKnockbackMaxSeconds, EndExplosionKnockback));
    }

    private static void PrepareKnockbackBody(Rigidbody2D body, float linearDamping, Vector2 impulse)
    {
        body.Simulated = true;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.LinearDamping = linearDamping;
        body.AngularDamping = MathF.Max(body.AngularDamping, linearDamping);
        body.FreezeRotation = true;
        ZeroVelocities(body);
        body.AddForce(impulse, ForceMode2D.Impulse);
    }

    /// <summary>Runs once per fixed step until the body has been slow for two steps or the time is up.</summary>
    private IEnumerator KnockbackRoutine(float stopSpeed, float maxSeconds, Action end)
    {
        var fixedStep = Time.FixedDeltaTime;
        var elapsed = 0f;
        var settled = 0f;
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!_rigidbody.IsAlive())
            {
                break;
            }
            elapsed += Time.FixedDeltaTime;
            settled = _rigidbody.LinearVelocity.LengthSquared() <= stopSpeed * stopSpeed ? settled + Time.FixedDeltaTime : 0f;
            if (settled >= 2f * fixedStep || elapsed >= maxSeconds)
            {
                break;
            }
        }
        end();
    }

    private void EndMeleeKnockback()
    {
        _meleeKnockbackRoutine = null;
        if (_rigidbody.IsAlive())
        {
            ZeroVelocities(_rigidbody);
            _rigidbody.LinearDamping = _initialLinearDamping;
            _rigidbody.BodyType = _initialBodyType;
        }
        _meleeKnockbackActive = false;
    }

    private void EndExplosionKnockback()
    {
        _explosionKnockbackRoutine = null;
        if (_rigidbody.IsAlive())
        {
            ZeroVelocities(_rigidbody);
            _rigidbody.BodyType = RigidbodyType2D.Kinematic;
        }
        _explosionKnockbackActive = false;
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
    }

    private static void ZeroVelocities(Rigidbody2D body)
    {
        body.LinearVelocity = Vector2.Zero;
        body.AngularVelocity = 0f;
    }

    private void PlayDamageSound(bool lethal)
    {
        var clip = lethal && playerDeathClip != null ? playerDeathClip : playerHitClip;
        if (clip != null)
        {
            GameplayGunshotAudio.Play(clip, playerDamageAudioVolumeScale, GameplayGunshotAudio.PlaybackRoute.Other);
        }
    }

    private void StartVisualBump()
    {
        if (!meleeHitVisualSpring.IsAlive())
        {
            return;
        }
        StopRoutine(_visualBumpRoutine);
        _visualBumpRoutine = StartRoutine(VisualBumpRoutine());
    }

    private IEnumerator VisualBumpRoutine()
    {
        if (meleeHitVisualBumpDelay > 0f)
        {
            yield return new WaitForSeconds(meleeHitVisualBumpDelay);
        }
        else
        {
            yield return null;
        }
        _visualBumpRoutine = null;
        var spring = meleeHitVisualSpring;
        if (spring.IsAlive() && IsActiveAndEnabled)
        {
            spring.Enabled = true;
            spring.Bump(meleeHitVisualBumpAmount);
        }
    }

    private void EndExpiredHealBurst()
    {
        if (_ringBurstHealVisualActive && Time.GameTime >= _ringBurstHealStartTime + _ringBurstHealDurationSeconds)
        {
            _ringBurstHealVisualActive = false;
            _healthStableSinceTime = Time.GameTime;
        }
    }

    private void TickRegeneration()
    {
        var now = Time.GameTime;
        if (!regenEnabled || !_gameStarted || IsDefeated || _currentHealth >= maxHealth || now < _nextRegenTime)
        {
            return;
        }
        var interval = RegenInterval;
        var amount = Math.Max(1, regenAmountPerTick);
        var fromHealth = _currentHealth;
        var heals = 0;
        while (_currentHealth < maxHealth && now >= _nextRegenTime)
        {
            _nextRegenTime += interval;
            _currentHealth = Math.Min(maxHealth, _currentHealth + amount);
            heals++;
        }
        GameEventBus<GameEvent>.Dispatch(GameEvent.PlayerHealed);
        if (heals == 1)
        {
            _healthStableSinceTime = now;
            _ringBurstHealVisualActive = false;
            return;
        }
        // A long frame caught up several heals at once: the ring shows the gain over the time they stood for.
        _ringBurstHealVisualActive = true;
        _ringBurstHealFromHp = fromHealth;
        _ringBurstHealToHp = _currentHealth;
        _ringBurstHealStartTime = now;
        _ringBurstHealDurationSeconds = MathF.Max(MinRegenInterval, interval * heals);
    }

    private void UpdateMoveInput()
    {
        if (!_gameStarted || _movementLocked || PlayerTutorialGate.IsMovementBlocked)
        {
            _moveInput = Vector2.Zero;
            return;
        }
        if (DialoguePanelController.IsDialogueOpen)
        {
            _moveInput = Vector2.Zero;
            _dodgeTimer = 0f;
            return;
        }
        if (_meleeKnockbackActive)
        {
            _moveInput = Vector2.Zero;
            return;
        }

        _moveInput = ReadMoveInput();
        if (_moveInput.LengthSquared() > 0.01f)
        {
            _lastNonZeroMoveDir = _moveInput;
        }
        if (dodgeInputEnabled && WasDodgePressedThisFrame() && Time.FrameCount > _gameStartedFrame
            && Time.GameTime >= _nextDodgeTime && !IsDodging)
        {
            var direction = _moveInput.LengthSquared() > 1e-6f ? Vector2.Normalize(_moveInput) : _lastNonZeroMoveDir;
            if (direction.LengthSquared() > 1e-6f)
            {
                _dodgeDir = direction;
                _dodgeTimer = dodgeDurationSeconds;
                _nextDodgeTime = Time.GameTime + dodgeCooldownSeconds;
            }
        }
    }

    private Vector2 ReadMoveInput()
    {
        if (_gameplayInput.IsAlive())
        {
            return _gameplayInput.ReadMove();
        }
        var keyboard = Keyboard.Current;
        var keys = Vector2.Zero;
        if (keyboard != null)
        {
            keys.X = (keyboard[Key.D].IsPressed ? 1f : 0f) - (keyboard[Key.A].IsPressed ? 1f : 0f);
            keys.Y = (keyboard[Key.W].IsPressed ? 1f : 0f) - (keyboard[Key.S].IsPressed ? 1f : 0f);
        }
        var action = _moveAction is { Enabled: true } ? _moveAction.ReadValue<Vector2>() : Vector2.Zero;
        var value = keys.LengthSquared() > 0.01f ? keys : action;
        return value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;
    }

    private bool WasDodgePressedThisFrame()
    {
        if (_gameplayInput.IsAlive())
        {
            return _gameplayInput.WasDodgePressedThisFrame();
        }
        if (_dodgeAction is { Enabled: true })
        {
            return _dodgeAction.WasPressedThisFrame();
        }
        return Keyboard.Current?[Key.Space].WasPressedThisFrame ?? false;
    }
}
