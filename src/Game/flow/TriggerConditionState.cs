using Zelka.Engine.Core;

/// <summary>
/// The dialogue flags and trigger conditions of one run's current scene load, each with the real time at which it
/// last became true, so that a gated trigger can wait a delay after its flag. <see cref="LdtkTriggerConditionStore"/>
/// forwards to the current run's.
/// </summary>
public sealed class TriggerConditionState
{
    private readonly Dictionary<string, bool> _satisfiedByTriggerId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _satisfiedByNamedFlag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _satisfiedAtByTriggerId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _satisfiedAtByNamedFlag = new(StringComparer.Ordinal);

    public void SetNamedConditionSatisfied(string? flagName, bool satisfied)
    {
        if (string.IsNullOrWhiteSpace(flagName))
        {
            return;
        }
        Set(_satisfiedByNamedFlag, _satisfiedAtByNamedFlag, flagName.Trim(), satisfied);
    }

    public bool IsNamedConditionSatisfied(string? flagName) =>
        !string.IsNullOrWhiteSpace(flagName) && _satisfiedByNamedFlag.TryGetValue(flagName.Trim(), out var satisfied) && satisfied;

    public bool TryGetNamedConditionSatisfiedAt(string? flagName, out float realtimeSinceStartup)
    {
        realtimeSinceStartup = 0f;
        return !string.IsNullOrWhiteSpace(flagName)
            && _satisfiedAtByNamedFlag.TryGetValue(flagName.Trim(), out realtimeSinceStartup);
    }

    public void SetConditionSatisfied(string? runtimeTriggerId, bool satisfied)
    {
        if (string.IsNullOrEmpty(runtimeTriggerId))
        {
            return;
        }
        Set(_satisfiedByTriggerId, _satisfiedAtByTriggerId, runtimeTriggerId, satisfied);
    }

    public bool IsConditionSatisfied(string? runtimeTriggerId) =>
        !string.IsNullOrEmpty(runtimeTriggerId) && _satisfiedByTriggerId.TryGetValue(runtimeTriggerId, out var satisfied) && satisfied;

    public bool TryGetConditionSatisfiedAt(string? runtimeTriggerId, out float realtimeSinceStartup)
    {
        realtimeSinceStartup = 0f;
        return !string.IsNullOrEmpty(runtimeTriggerId)
            && _satisfiedAtByTriggerId.TryGetValue(runtimeTriggerId, out realtimeSinceStartup);
    }

    public void ClearCondition(string? runtimeTriggerId)
    {
        if (string.IsNullOrEmpty(runtimeTriggerId))
        {
            return;
        }
        _satisfiedByTriggerId.Remove(runtimeTriggerId);
        _satisfiedAtByTriggerId.Remove(runtimeTriggerId);
    }

    public void ClearAll()
    {
        _satisfiedByTriggerId.Clear();
        _satisfiedByNamedFlag.Clear();
        _satisfiedAtByTriggerId.Clear();
        _satisfiedAtByNamedFlag.Clear();
    }

    // True over true keeps the first stamp, so re-setting a flag does not restart a trigger's delay.
    private static void Set(Dictionary<string, bool> values, Dictionary<string, float> stamps, string key, bool satisfied)
    {
        var was = values.TryGetValue(key, out var previous) && previous;
        values[key] = satisfied;
        if (!satisfied)
        {
            stamps.Remove(key);
        }
        else if (!was)
        {
            stamps[key] = (float)Time.RealtimeSinceStartup;
        }
    }
}
