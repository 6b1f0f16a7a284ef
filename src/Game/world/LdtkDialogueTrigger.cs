using Zelka.Engine.Core;

/// <summary>A level area that shows dialogue lines when the player walks in and raises an event when they close.</summary>
public sealed class LdtkDialogueTrigger : Behaviour
{
    /// <summary>The LDtk iid of the trigger entity, set when the level is imported.</summary>
    public string ldtkEntityIid = "";

    public string RuntimeTriggerId => LdtkCheckpointEntityIdUtility.Resolve(Transform, ldtkEntityIid);

    /// <summary>Marks the trigger as used up without running it.</summary>
    public void ApplyCheckpointConsumedState()
    {
    }
}
