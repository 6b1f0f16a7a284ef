using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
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
    private const string InvincibleModeText = "无敌模式";

    private static readonly DebugLabelStyle _healthLabelStyle =
        new(18f, true, new Color(0.4f, 1f, 0.5f, 1f), DebugLabelAlignment.UpperCenter);

    public float moveSpeed = 3f;
    public InputActionAsset? inputActions;
    public float dodgeSpeedMultiplier = 2.25f;
    public float dodgeDurationSeconds = 0.22f;
    public float dodgeCooldownSeconds = 1f;
    public bool dodgeInputEnabled;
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

    private InputActionMap? _playerMap;
    private InputAction? _moveAction;
    private InputAction? _dodgeAction;
    private PlayerGameplayInput? _gameplayInput;
    private Routine? _visualBumpRoutine;
    private Vector2 _moveInput;
    private bool _gameStarted;
    private bool _movementLocked;
    private bool _defeatedByExplosion;
    private bool _defeatedFromEnemyHits;
    private bool _meleeKnockbackActive;
    private bool _invincibleCheatEnabled;
    private int _gameStartedFrame = -1;
    private Vector2 _lastIncomingDirection;
    private Vector2 _lastNonZeroMoveDir = new(0f, 1f);
    private float _dodgeTimer;
    private float _nextDodgeTime = float.NegativeInfinity;
    private Vector2 _dodgeDir;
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
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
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
        if (knockbackSourceWorld2D is { } source && knockbackImpulse > 1e-4f && meleeKnockbackEnabled)
        {
            var away = Position2D - source;
            if (away.LengthSquared() > 1e-6f)
            {
                StartVisualBump();
            }
        }
        return false;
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
