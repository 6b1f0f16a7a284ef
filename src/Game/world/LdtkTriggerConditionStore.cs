using Zelka.Engine.Core;

/// <summary>
/// The dialogue flags and trigger conditions kept for one scene load, each with the real time at which it last
/// became true, so that a gated trigger can wait a delay after its flag. The flags are the current run's
/// (<see cref="RunSession.Current"/>).
/// </summary>
public static class LdtkTriggerConditionStore
{
    private static TriggerConditionState State => RunSession.Current.TriggerConditions;

    public static void SetNamedConditionSatisfied(string? flagName, bool satisfied) =>
        State.SetNamedConditionSatisfied(flagName, satisfied);

    public static bool IsNamedConditionSatisfied(string? flagName) => State.IsNamedConditionSatisfied(flagName);

    public static bool TryGetNamedConditionSatisfiedAt(string? flagName, out float realtimeSinceStartup) =>
        State.TryGetNamedConditionSatisfiedAt(flagName, out realtimeSinceStartup);

    public static void SetConditionSatisfied(LdtkDialogueTrigger? trigger, bool satisfied)
    {
        if (trigger.IsAlive())
        {
            State.SetConditionSatisfied(trigger.RuntimeTriggerId, satisfied);
        }
    }

    public static void SetConditionSatisfied(string? runtimeTriggerId, bool satisfied) =>
        State.SetConditionSatisfied(runtimeTriggerId, satisfied);

    public static bool IsConditionSatisfied(string? runtimeTriggerId) => State.IsConditionSatisfied(runtimeTriggerId);

    public static bool TryGetConditionSatisfiedAt(string? runtimeTriggerId, out float realtimeSinceStartup) =>
        State.TryGetConditionSatisfiedAt(runtimeTriggerId, out realtimeSinceStartup);

    public static void ClearCondition(string? runtimeTriggerId) => State.ClearCondition(runtimeTriggerId);

    /// <summary>Empties every flag and condition: after every scene load and on the full progress reset.</summary>
    public static void ClearAll() => State.ClearAll();
}
