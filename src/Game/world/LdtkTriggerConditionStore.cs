using Zelka.Engine.Core;

/// <summary>
/// The dialogue flags and trigger conditions kept for one scene load, each with the real time at which it last
/// became true, so that a gated trigger can wait a delay after its flag.
/// </summary>
public static class LdtkTriggerConditionStore
{
    private static readonly Dictionary<string, bool> SatisfiedByTriggerId = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, bool> SatisfiedByNamedFlag = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> SatisfiedAtByTriggerId = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> SatisfiedAtByNamedFlag = new(StringComparer.Ordinal);

    public static void SetNamedConditionSatisfied(string? flagName, bool satisfied)
    {
        if (string.IsNullOrWhiteSpace(flagName))
        {
            return;
        }
        Set(SatisfiedByNamedFlag, SatisfiedAtByNamedFlag, flagName.Trim(), satisfied);
    }

    public static bool IsNamedConditionSatisfied(string? flagName) =>
        !string.IsNullOrWhiteSpace(flagName) && SatisfiedByNamedFlag.TryGetValue(flagName.Trim(), out var satisfied) && satisfied;

    public static bool TryGetNamedConditionSatisfiedAt(string? flagName, out float realtimeSinceStartup)
    {
        realtimeSinceStartup = 0f;
        return !string.IsNullOrWhiteSpace(flagName)
            && SatisfiedAtByNamedFlag.TryGetValue(flagName.Trim(), out realtimeSinceStartup);
    }

    public static void SetConditionSatisfied(LdtkDialogueTrigger? trigger, bool satisfied)
    {
        if (trigger.IsAlive())
        {
            SetConditionSatisfied(trigger.RuntimeTriggerId, satisfied);
        }
    }

    public static void SetConditionSatisfied(string? runtimeTriggerId, bool satisfied)
    {
        if (string.IsNullOrEmpty(runtimeTriggerId))
        {
            return;
        }
        Set(SatisfiedByTriggerId, SatisfiedAtByTriggerId, runtimeTriggerId, satisfied);
    }

    public static bool IsConditionSatisfied(string? runtimeTriggerId) =>
        !string.IsNullOrEmpty(runtimeTriggerId) && SatisfiedByTriggerId.TryGetValue(runtimeTriggerId, out var satisfied) && satisfied;

    public static bool TryGetConditionSatisfiedAt(string? runtimeTriggerId, out float realtimeSinceStartup)
    {
        realtimeSinceStartup = 0f;
        return !string.IsNullOrEmpty(runtimeTriggerId)
            && SatisfiedAtByTriggerId.TryGetValue(runtimeTriggerId, out realtimeSinceStartup);
    }

    public static void ClearCondition(string? runtimeTriggerId)
    {
        if (string.IsNullOrEmpty(runtimeTriggerId))
        {
            return;
        }
        SatisfiedByTriggerId.Remove(runtimeTriggerId);
        SatisfiedAtByTriggerId.Remove(runtimeTriggerId);
    }

    /// <summary>Empties every flag and condition: after every scene load and on the full progress reset.</summary>
    public static void ClearAll()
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
