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
    private BoxCollider2D? _collider;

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

    public static Vector2 TriggerBoxSize => Vector2.One;

    /// <summary>Where the player resumes: the middle of the trigger box, else the object's own position.</summary>
    public Vector3 RuntimeCheckpointCenter => Collider is { } box
        ? Transform.TransformPoint(new Vector3(box.Offset, 0f))
        : Transform.Position;

    public string RuntimeCheckpointId => LdtkCheckpointEntityIdUtility.Resolve(Transform, ldtkEntityIid);

    public string RuntimeCheckpointLevelIdentifier =>
        LdtkPaletteSlotLoader.TryGetLevelIdentifier(Transform, out var identifier) ? identifier : "";

    public bool RuntimeCheckpointLoadoutHasGun => checkpointLoadoutHasGun;

    public bool RuntimeCheckpointLoadoutHasSensorBomb => checkpointLoadoutHasSensorBomb;

    /// <summary>The imported "Next" iid, else the entity's "Next" field read now, else none.</summary>
    public string RuntimeNextCheckpointId
    {
        get
        {
            if (!string.IsNullOrEmpty(nextCheckpointLdtkEntityIid))
            {
                return nextCheckpointLdtkEntityIid;
            }
            return GetComponent<LdtkEntity>() is { } entity && entity.Fields.TryGetEntityRef(NextFieldIdentifier, out var next)
                ? next.EntityIid
                : "";
        }
    }

    private BoxCollider2D? Collider => _collider.IsAlive() ? _collider : _collider = GetComponent<BoxCollider2D>();

    /// <summary>Sizes the trigger box for an entity pivot; at import the entity's own pivot is used.</summary>
    public void ConfigureTriggerBox(Vector2 pivot)
    {
        _boxConfigured = true;
        if (Collider is { } box)
        {
            box.IsTrigger = true;
            box.Size = TriggerBoxSize;
            box.Offset = new Vector2(0.5f - pivot.X, pivot.Y - 0.5f);
        }
    }

    /// <summary>
    /// Reads the iid, the "Next" reference, the loadout flags and the pivot of the LDtk entity. An empty iid or a
    /// missing flag leaves what the component already holds.
    /// </summary>
    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        if (!string.IsNullOrEmpty(entity.Iid))
        {
            ldtkEntityIid = entity.Iid;
        }
        var fields = entity.Fields;
        nextCheckpointLdtkEntityIid = fields.TryGetEntityRef(NextFieldIdentifier, out var next) ? next.EntityIid : "";
        if (fields.TryGetBool(HasGunFieldId, out var hasGun))
        {
            checkpointLoadoutHasGun = hasGun;
        }
        if (fields.TryGetBool(HasSensorBombFieldId, out var hasBomb))
        {
            checkpointLoadoutHasSensorBomb = hasBomb;
        }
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
        if (GameSceneNavigation.IsReloadTransitionLeavingScene)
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
