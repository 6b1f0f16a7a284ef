/*
 * Carries a checkpoint between CheckpointSession and the JSON file of CheckpointSaveStore; a key
 * missing from the file leaves its property at the default given here.
 */
using System.Text.Json.Serialization;

/// <summary>The save file's record; the properties, in order, are the keys of the file.</summary>
public sealed class CheckpointSaveData
{
    [JsonPropertyName("schemaVersion")]
    public int SchemaVersion { get; set; } = CheckpointSaveStore.CurrentSchemaVersion;

    [JsonPropertyName("hasCheckpoint")]
    public bool HasCheckpoint { get; set; }

    [JsonPropertyName("posX")]
    public float PosX { get; set; }

    [JsonPropertyName("posY")]
    public float PosY { get; set; }

    [JsonPropertyName("posZ")]
    public float PosZ { get; set; }

    /// <summary>
    /// The default of -1 makes the store refuse a file that lacks this key.
    /// </summary>
    [JsonPropertyName("sceneBuildIndex")]
    public int SceneBuildIndex { get; set; } = -1;

    [JsonPropertyName("levelIdentifier")]
    public string? LevelIdentifier { get; set; } = "";

    /// <summary>
    /// A file without this key loads as owning the gun.
    /// </summary>
    [JsonPropertyName("hasGun")]
    public bool HasGun { get; set; } = true;

    [JsonPropertyName("hasSensorBomb")]
    public bool HasSensorBomb { get; set; } = true;

    /// <summary>
    /// An explicit null in the file replaces the empty default, so the store turns it back into an
    /// empty array; single entries may still be null.
    /// </summary>
    [JsonPropertyName("triggerIds")]
    public string?[]? TriggerIds { get; set; } = [];

    [JsonPropertyName("enemyIds")]
    public string?[]? EnemyIds { get; set; } = [];

    [JsonPropertyName("activatedCheckpointIds")]
    public string?[]? ActivatedCheckpointIds { get; set; } = [];

    [JsonPropertyName("tutorialGunUnlocked")]
    public bool TutorialGunUnlocked { get; set; }

    [JsonPropertyName("includeFutureEnemyKillsInCheckpointSnapshot")]
    public bool IncludeFutureEnemyKillsInCheckpointSnapshot { get; set; }
}
