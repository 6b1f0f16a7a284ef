using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// A checkpoint placed in LDtk. The player touching its trigger box activates it once per progress: the session
/// takes a snapshot and the save file is written.
/// </summary>
public sealed class LdtkCheckpoint : Behaviour
{
    public const string NextFieldIdentifier = "Next";
    public const string HasGunFieldId = "Has_Gun";
    public const string HasSensorBombFieldId = "Has_Sensor_Bomb";

    /// <summary>Tag that also identifies the player's colliders.</summary>
    public string playerTag = "Player";

    /// <summary>This entity's LDtk iid (set when the level is imported).</summary>
    public string ldtkEntityIid = "";

    /// <summary>The iid that the entity's "Next" field names (set when the level is imported).</summary>
    public string nextCheckpointLdtkEntityIid = "";

    /// <summary>The entity's "Has_Gun" field; a level without the field gives the gun.</summary>
    public bool checkpointLoadoutHasGun = true;

    /// <summary>The entity's "Has_Sensor_Bomb" field; a level without the field gives the bomb.</summary>
    public bool checkpointLoadoutHasSensorBomb = true;

    /// <summary>Whether the object carries the trigger box (the scene builder adds the box collider beside it).</summary>
    public bool hasTriggerBox = true;

    /// <summary>The trigger box's offset in local space; the box is 1 x 1.</summary>
    public Vector2 TriggerBoxOffset { get; private set; } = new(0.5f, -0.5f);

    public static Vector2 TriggerBoxSize => Vector2.One;

    public Vector3 RuntimeCheckpointCenter => hasTriggerBox
        ? Transform.TransformPoint(new Vector3(TriggerBoxOffset, 0f))
        : Transform.Position;

    public string RuntimeCheckpointId => LdtkCheckpointEntityIdUtility.Resolve(Transform, ldtkEntityIid);

    public string RuntimeCheckpointLevelIdentifier =>
        LdtkPaletteSlotLoader.TryGetLevelIdentifier(Transform, out var identifier) ? identifier : "";

    public bool RuntimeCheckpointLoadoutHasGun => checkpointLoadoutHasGun;

    public bool RuntimeCheckpointLoadoutHasSensorBomb => checkpointLoadoutHasSensorBomb;

    public string RuntimeNextCheckpointId => nextCheckpointLdtkEntityIid ?? "";

    /// <summary>Sizes the trigger box for an entity pivot; at import the entity's own pivot is used.</summary>
    public void ConfigureTriggerBox(Vector2 pivot) => TriggerBoxOffset = new Vector2(0.5f - pivot.X, pivot.Y - 0.5f);

    protected override void Awake() => ConfigureTriggerBox(Vector2.Zero);

    protected override void OnTriggerEnter2D(Collider2D other) => HandleOverlap(other);

    protected override void OnTriggerStay2D(Collider2D other) => HandleOverlap(other);

    internal void HandleOverlap(Collider2D? other)
    {
        if (!IsPlayerCollider(other))
        {
            return;
        }
        var center = RuntimeCheckpointCenter;
        var id = RuntimeCheckpointId;
        CheckpointSession.NotifyCheckpointReached(this);
        CheckpointSession.ActivateCheckpoint(
            center,
            id,
            SceneManager.ActiveScene.BuildIndex,
            RuntimeCheckpointLevelIdentifier,
            RuntimeCheckpointLoadoutHasGun,
            RuntimeCheckpointLoadoutHasSensorBomb);
    }

    private bool IsPlayerCollider(Collider2D? other)
    {
        if (!other.IsAlive())
        {
            return false;
        }
        if (other.GetComponentInParent<Player>(includeInactive: true) != null)
        {
            return true;
        }
        return !string.IsNullOrEmpty(playerTag) && other.SceneObject.Tag == playerTag;
    }
}
