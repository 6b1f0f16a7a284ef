using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>
/// A checkpoint placed in LDtk. The player touching its trigger box activates it once per progress: the session
/// takes a snapshot and the save file is written.
/// </summary>
public sealed class LdtkCheckpoint : Behaviour, ILdtkImportEntity
{
    public const string NextFieldIdentifier = "Next";
    public const string HasGunFieldId = "Has_Gun";
    public const string HasSensorBombFieldId = "Has_Sensor_Bomb";
    public const string LdtkEntityIdentifier = "Checkpoint";

    private bool _boxConfigured;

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
    public void ConfigureTriggerBox(Vector2 pivot)
    {
        _boxConfigured = true;
        TriggerBoxOffset = new Vector2(0.5f - pivot.X, pivot.Y - 0.5f);
        if (GetComponent<BoxCollider2D>() is { } box)
        {
            box.IsTrigger = true;
            box.Size = TriggerBoxSize;
            box.Offset = TriggerBoxOffset;
        }
    }

    /// <summary>Reads the iid, the "Next" reference, the loadout flags and the pivot of the LDtk entity.</summary>
    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        ldtkEntityIid = entity.Iid;
        var fields = entity.Fields;
        nextCheckpointLdtkEntityIid = fields.TryGetEntityRef(NextFieldIdentifier, out var next) ? next.EntityIid : "";
        checkpointLoadoutHasGun = !fields.TryGetBool(HasGunFieldId, out var hasGun) || hasGun;
        checkpointLoadoutHasSensorBomb = !fields.TryGetBool(HasSensorBombFieldId, out var hasBomb) || hasBomb;
        ConfigureTriggerBox(entity.Pivot);
    }

    // Boxes the import configured keep the entity's pivot; others take the top-left pivot of area entities.
    protected override void Awake()
    {
        if (!_boxConfigured)
        {
            ConfigureTriggerBox(Vector2.Zero);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => HandleOverlap(other);

    protected override void OnTriggerStay2D(Collider2D other) => HandleOverlap(other);

    internal void HandleOverlap(Collider2D? other)
    {
        if (!IsPlayerCollider(other))
        {
            return;
        }
        // A player left standing in the box under the cover of a scene change takes no checkpoint: a return to the
        // title has already reset the session, and saving now would overwrite the save with an empty snapshot.
        if (ScreenReloadTransition.Instance is { IsLeavingScene: true })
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
