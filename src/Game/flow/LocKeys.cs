/// <summary>The keys of the text table.</summary>
public static class LocKeys
{
    /// <summary>
    /// The value after the equals sign is the key, and it can't be derived from the constant's
    /// name: DeathRestartPrompt, for example, is "ui.death.restart". Being const, it is copied into
    /// any assembly that uses it, so a changed key reaches that assembly only when it is rebuilt.
    /// </summary>
    public const string TitleStartPrompt = "ui.title.start_prompt";
    public const string TitleNewGame = "ui.title.new_game";
    public const string TitleContinueGame = "ui.title.continue_game";
    public const string TutorialBasicMovement = "ui.tutorial.basic_movement";
    public const string TutorialGun = "ui.tutorial.gun";
    public const string TutorialSensorBombUse = "ui.tutorial.sensor_bomb_use";
    public const string DeathRestartPrompt = "ui.death.restart";
    public const string SuccessReturnToTitle = "ui.success.return_title";
    public const string StatsTimePrefix = "ui.stats.time_prefix";
    public const string StatsKillPrefix = "ui.stats.kill_prefix";
    public const string StatsFallbackLine = "ui.stats.fallback_line";
    public const string SensorBombRecyclePrompt = "ui.input.sensor_recycle";
    public const string ItemInstantSniper = "ui.item.instant_sniper";
    public const string ItemSensorBomb = "ui.item.sensor_bomb";
    public const string ItemSniper = "ui.item.sniper";
    public const string ItemEmpty = "ui.item.empty";
    /// <summary>
    /// Sits under the "dialogue" root, while the other keys here start with "ui".
    /// </summary>
    public const string BossVictoryDialogue = "dialogue.boss.victory";
}
