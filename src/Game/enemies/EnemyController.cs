using Zelka.Engine.Core;

/// <summary>An enemy of the level.</summary>
public class EnemyController : Behaviour
{
    /// <summary>The LDtk iid of the enemy entity, set when the level is imported.</summary>
    public string checkpointLdtkEntityIid = "";

    public bool IsDead => false;

    public string RuntimeCheckpointEnemyId => LdtkCheckpointEntityIdUtility.Resolve(Transform, checkpointLdtkEntityIid);
}
