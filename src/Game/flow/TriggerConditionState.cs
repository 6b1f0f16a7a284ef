using Zelka.Engine.Core;

/// <summary>
/// The dialogue flags and trigger conditions of one run's current scene load, each with the real time at which it
/// last became true, so that a gated trigger can wait a delay after its flag. <see cref="LdtkTriggerConditionStore"/>
/// forwards to the current run's.
/// </summary>
public sealed class TriggerConditionState
{
    private readonly Dictionary<string, bool> SatisfiedByTriggerId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> SatisfiedByNamedFlag = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> SatisfiedAtByTriggerId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> SatisfiedAtByNamedFlag = new(StringComparer.Ordinal);

    public void SetNamedConditionSatisfied(string? flagName, bool satisfied)
    {
        if (string.IsNullOrWhiteSpace(flagName))
        {
            return;
        }
        Set(SatisfiedByNamedFlag, SatisfiedAtByNamedFlag, flagName.Trim(), satisfied);
    }

    public bool IsNamedConditionSatisfied(string? flagName) =>
        !string.IsNullOrWhiteSpace(flagName) && SatisfiedByNamedFlag.TryGetValue(flagName.Trim(), out var satisfied) && satisfied;

    public bool TryGetNamedConditionSatisfiedAt(string? flagName, out float realtimeSinceStartup)
    {
        realtimeSinceStartup = 0f;
        return !string.IsNullOrWhiteSpace(flagName)
            && SatisfiedAtByNamedFlag.TryGetValue(flagName.Trim(), out realtimeSinceStartup);
    }

    public void SetConditionSatisfied(string? runtimeTriggerId, bool satisfied)
    {
        if (string.IsNullOrEmpty(runtimeTriggerId))
        {
            return;
        }
        Set(SatisfiedByTriggerId, SatisfiedAtByTriggerId, runtimeTriggerId, satisfied);
    }

    public bool IsConditionSatisfied(string? runtimeTriggerId) =>
        !string.IsNullOrEmpty(runtimeTriggerId) && SatisfiedByTriggerId.TryGetValue(runtimeTriggerId, out var satisfied) && satisfied;

    public bool TryGetConditionSatisfiedAt(string? runtimeTriggerId, out float realtimeSinceStartup)
    {
        realtimeSinceStartup = 0f;
        return !string.IsNullOrEmpty(runtimeTriggerId)
            && SatisfiedAtByTriggerId.TryGetValue(runtimeTriggerId, out realtimeSinceStartup);
    }

    public void ClearCondition(string? runtimeTriggerId)
    {
        if (string.IsNullOrEmpty(runtimeTriggerId))
        {
            return;
        }
        SatisfiedByTriggerId.Remove(runtimeTriggerId);
        SatisfiedAtByTriggerId.Remove(runtimeTriggerId);
    }

    public void ClearAll()
    {
        SatisfiedByTriggerId.Clear();
        SatisfiedByNamedFlag.Clear();
        SatisfiedAtByTriggerId.Clear();
        SatisfiedAtByNamedFlag.Clear();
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
