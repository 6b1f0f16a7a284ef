/// <summary>The game's own one-shot clips by resource path.</summary>
public static class GameSoundClips
{
    /// <summary>
    /// Resource paths without file extension, fixed at compile time. The compiler can't check them
    /// against the assets, so renaming or moving a clip means changing its constant here too.
    /// </summary>
    public const string PlayerSniperShotPath = "Audio/PlayerSniperShot";
    public const string EnemyHitValidPath = "Audio/EnemyHitValid";
    public const string EnemyHitInvalidPath = "Audio/EnemyHitInvalid";
    public const string PlayerHurtPath = "Audio/PlayerHurt";
    public const string PlayerDeathPath = "Audio/PlayerDeath";
    public const string CrawlerMeleeStrikePath = "Audio/CrawlerMeleeStrike";
    public const string ShadowCrawlerLitRecoveryPath = "Audio/ShadowCrawlerLitRecovery";
}
