using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

/// <summary>
/// A sensor bomb placed in the level: it registers with the item controller so it can be collected like a thrown
/// one, but it grants a bomb only once per stable id until the next fresh scene load.
/// </summary>
public sealed class SensorBombScenePickup : Behaviour, ILdtkImportEntity
{
    public string checkpointPickupStableId = "";

    public string CheckpointPickupStableId =>
        !string.IsNullOrEmpty(checkpointPickupStableId) ? checkpointPickupStableId : LdtkCheckpointEntityIdUtility.Resolve(Transform, "");

    public void OnLdtkImportEntity(LdtkEntity entity) => checkpointPickupStableId = entity.Iid;

    protected override void Start()
    {
        if (!SceneObject.ActiveInHierarchy || !Enabled)
        {
            return;
        }
        var controller = SceneObject.FindFirst<PlayerEnemyRayController>(includeInactive: true);
        controller?.RegisterSceneSensorBombBeacon(SceneObject);
    }
}
