/// <summary>
/// The player's health: damage, the two kinds of defeat, the delayed regeneration and the fractional health the ring
/// shows. The settings are the player's editor fields; times are game time passed in.
/// </summary>
internal sealed class PlayerHealth
{
    private const float MinRegenInterval = 0.05f;

    private readonly Player _owner;
    private int _currentHealth;
    private bool _defeatedByExplosion;
    private bool _defeatedFromEnemyHits;
    private float _lastDamageTime = float.NegativeInfinity;
    private float _nextRegenTime = float.PositiveInfinity;
    private float _healthStableSinceTime;
    private bool _ringBurstHealVisualActive;
    private int _ringBurstHealFromHp;
    private int _ringBurstHealToHp;
    private float _ringBurstHealStartTime;
    private float _ringBurstHealDurationSeconds;

    public PlayerHealth(Player owner)
    {
        _owner = owner;
    }

    public int CurrentHealth => _currentHealth;

    /// <summary>One "defeated" guard for both deaths, so the death events are never raised twice.</summary>
    public bool IsDefeated => _defeatedFromEnemyHits || _defeatedByExplosion;

    private int MaxHealth => _owner.maxHealth;

    private float RegenInterval => MathF.Max(MinRegenInterval, _owner.regenIntervalSeconds);

    public void Fill() => _currentHealth = Math.Max(1, MaxHealth);

    /// <summary>Full health, no defeat and no regeneration pending, as at the start of a run.</summary>
    public void Restore(float now)
    {
        _defeatedFromEnemyHits = false;
        _defeatedByExplosion = false;
        Fill();
        _lastDamageTime = float.NegativeInfinity;
        _nextRegenTime = float.PositiveInfinity;
        _healthStableSinceTime = now;
        _ringBurstHealVisualActive = false;
    }

    /// <summary>Takes the damage, at least one point; true when it left no health.</summary>
    public bool ApplyDamage(int damage)
    {
        _currentHealth = Math.Max(0, _currentHealth - Math.Max(1, damage));
        return _currentHealth <= 0;
    }

    public void MarkDefeatedFromEnemyHits() => _defeatedFromEnemyHits = true;

    public void MarkDefeatedByExplosion() => _defeatedByExplosion = true;

    /// <summary>Puts the next heal a full delay after this damage.</summary>
    public void RestartRegenDelay(float now)
    {
        _lastDamageTime = now;
        _nextRegenTime = now + _owner.regenDelaySeconds;
        _healthStableSinceTime = now;
        _ringBurstHealVisualActive = false;
    }

    /// <summary>Ends an expired heal burst, then heals every interval that has passed; true when it healed.</summary>
    public bool Tick(float now, bool gameStarted)
    {
        if (_ringBurstHealVisualActive && now >= _ringBurstHealStartTime + _ringBurstHealDurationSeconds)
        {
            _ringBurstHealVisualActive = false;
            _healthStableSinceTime = now;
        }
        if (!_owner.regenEnabled || !gameStarted || IsDefeated || _currentHealth >= MaxHealth || now < _nextRegenTime)
        {
            return false;
        }
        var interval = RegenInterval;
        var amount = Math.Max(1, _owner.regenAmountPerTick);
        var fromHealth = _currentHealth;
        var heals = 0;
        while (_currentHealth < MaxHealth && now >= _nextRegenTime)
        {
            _nextRegenTime += interval;
            _currentHealth = Math.Min(MaxHealth, _currentHealth + amount);
            heals++;
        }
        if (heals == 1)
        {
            _healthStableSinceTime = now;
            _ringBurstHealVisualActive = false;
            return true;
        }
        // A long frame caught up several heals at once: the ring shows the gain over the time they stood for.
        _ringBurstHealVisualActive = true;
        _ringBurstHealFromHp = fromHealth;
        _ringBurstHealToHp = _currentHealth;
        _ringBurstHealStartTime = now;
        _ringBurstHealDurationSeconds = MathF.Max(MinRegenInterval, interval * heals);
        return true;
    }

    /// <summary>The fractional health the ring shows: it grows toward the next heal during the interval before it.</summary>
    public float RingThicknessHealth(float now, bool gameStarted)
    {
        if (!gameStarted || IsDefeated)
        {
            return Math.Max(0, _currentHealth);
        }
        if (!_owner.regenEnabled)
        {
            return _currentHealth;
        }
        if (_ringBurstHealVisualActive)
        {
            var progress = Math.Clamp((now - _ringBurstHealStartTime) / _ringBurstHealDurationSeconds, 0f, 1f);
            return _ringBurstHealFromHp + (_ringBurstHealToHp - _ringBurstHealFromHp) * progress;
        }
        if (_currentHealth >= MaxHealth)
        {
            return MaxHealth;
        }
        var interval = RegenInterval;
        var next = Math.Min(MaxHealth, _currentHealth + Math.Max(1, _owner.regenAmountPerTick));
        var since = MathF.Max(_healthStableSinceTime, _nextRegenTime - interval);
        var t = _nextRegenTime <= since + 1e-5f ? 1f : Math.Clamp((now - since) / (_nextRegenTime - since), 0f, 1f);
        return _currentHealth + (next - _currentHealth) * t;
    }
}
