using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>
/// The LDtk "PlayerStart" entity. When the scene wakes it loads its level's palette slot and gives the player the
/// level's loadout; when the scene starts it moves the player and the follow camera to the start point. Only the
/// marker of the active spawn level acts, and only in the scene's own wake and start: a level switched on later (a
/// checkpoint restore, the player walking on) must not send the player back to its start.
/// </summary>
[ExecutionOrder(-50)]
public sealed class LdtkPlayerStart : Behaviour
{
    public const string LdtkPlayerEntityIdentifier = "PlayerStart";
    public const string LdtkPlayerDebugEntityIdentifier = "PlayerDebug";
    public const string HasGunFieldId = "Has_Gun";
    public const string HasSensorBombFieldId = "Has_Sensor_Bomb";

    private static readonly List<LdtkPlayerStart> _markerScratch = new();
    private static readonly List<LdtkEntity> _entityScratch = new();

    public bool destroyAfterTeleport = true;

    public bool editorMirrorHasGun = true;

    public bool editorMirrorHasSensorBomb = true;

    private bool _wokeWithScene;

    /// <summary>The start point of the level that holds the probe: its start marker, else its first "PlayerStart" entity.</summary>
    public static bool TryResolveSpawnWorldPosition(Transform? probeFromHierarchy, out Vector3 worldPosition)
    {
        worldPosition = Vector3.Zero;
        if (!probeFromHierarchy.IsAlive())
        {
            return false;
        }
        if (TryResolveSpawnMarker(probeFromHierarchy, out var marker))
        {
            worldPosition = marker.Transform.Position;
            return true;
        }
        var root = LevelRootOf(probeFromHierarchy);
        _entityScratch.Clear();
        root.SceneObject.GetComponentsInChildren(_entityScratch, includeInactive: true);
        foreach (var entity in _entityScratch)
        {
            if (string.Equals(entity.Identifier, LdtkPlayerEntityIdentifier, StringComparison.Ordinal))
            {
                worldPosition = entity.Transform.Position;
                _entityScratch.Clear();
                return true;
            }
        }
        _entityScratch.Clear();
        return false;
    }

    /// <summary>Moves the player (and its body) to the point's x and y and warps the follow camera.</summary>
    public static void TeleportPlayerAndCamera(Vector3 worldPos)
    {
        var player = SceneObject.FindFirst<Player>();
        if (player == null)
        {
            Log.Warning("[LdtkPlayerStart] 场景中找不到 Player，跳过传送。");
            return;
        }
        var body = player.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.Position = new Vector2(worldPos.X, worldPos.Y);
            body.LinearVelocity = Vector2.Zero;
        }
        var position = player.Transform.Position;
        player.Transform.Position = new Vector3(worldPos.X, worldPos.Y, position.Z);
        SceneObject.FindFirst<CameraFollowProxy>()?.WarpToTargetImmediate();
    }

    /// <summary>
    /// The level's start marker: the first marker under the level that is a "PlayerStart" entity, else the first one
    /// placed by hand (no LDtk entity at all).
    /// </summary>
    public static bool TryResolveSpawnMarker(Transform probe, [NotNullWhen(true)] out LdtkPlayerStart? marker)
    {
        marker = null;
        _markerScratch.Clear();
        LevelRootOf(probe).SceneObject.GetComponentsInChildren(_markerScratch, includeInactive: true);
        LdtkPlayerStart? byHand = null;
        foreach (var candidate in _markerScratch)
        {
            var entity = candidate.GetComponent<LdtkEntity>();
            if (entity == null)
            {
                byHand ??= candidate;
            }
            else if (string.Equals(entity.Identifier, LdtkPlayerEntityIdentifier, StringComparison.Ordinal))
            {
                marker = candidate;
                break;
            }
        }
        _markerScratch.Clear();
        marker ??= byHand;
        return marker != null;
    }

    protected override void Awake()
    {
        _wokeWithScene = LdtkLevelChunkManager.IsSceneWakeFrame;
        if (!_wokeWithScene || LdtkLevelChunkManager.ShouldSkipPlayerStartTeleport(this)
            || !TryResolveSpawnMarker(Transform, out var spawnMarker) || spawnMarker != this)
        {
            return;
        }
        LdtkPaletteSlotLoader.TryLoadFromLevelTransform(Transform, this);
        var fields = GetComponent<LdtkEntity>()?.Fields;
        editorMirrorHasGun = ReadFlag(fields, HasGunFieldId);
        editorMirrorHasSensorBomb = ReadFlag(fields, HasSensorBombFieldId);
        SceneObject.FindFirst<PlayerEnemyRayController>()?.ApplyLdtkPlayerLoadout(editorMirrorHasGun, editorMirrorHasSensorBomb);
    }

    protected override void Start()
    {
        if (!_wokeWithScene || LdtkLevelChunkManager.ShouldSkipPlayerStartTeleport(this))
        {
            return;
        }
        if (SceneObject.FindFirst<Player>() == null)
        {
            Log.Warning("[LdtkPlayerStart] 场景中找不到 Player，跳过传送。", this);
            return;
        }
        if (!TryResolveSpawnWorldPosition(Transform, out var spawn))
        {
            Log.Warning("[LdtkPlayerStart] 无法解析关卡出生点坐标，跳过传送。", this);
            return;
        }
        TeleportPlayerAndCamera(spawn);
        if (destroyAfterTeleport)
        {
            Destroy(SceneObject);
        }
    }

    // A missing field, or a marker without LDtk fields, gives the item.
    private static bool ReadFlag(LdtkFields? fields, string fieldId) =>
        fields == null || !fields.TryGetBool(fieldId, out var value) || value;

    private static Transform LevelRootOf(Transform probe) =>
        probe.GetComponentInParent<LdtkLevel>(includeInactive: true)?.Transform ?? probe;
}
