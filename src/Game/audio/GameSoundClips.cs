using Zelka.Engine.Audio;
using Zelka.Engine.Resources;

/// <summary>The game's own one-shot clips by resource path, and where each one goes.</summary>
public static class GameSoundClips
{
    public const string PlayerSniperShotPath = "Audio/PlayerSniperShot";
    public const string EnemyHitValidPath = "Audio/EnemyHitValid";
    public const string EnemyHitInvalidPath = "Audio/EnemyHitInvalid";
    public const string PlayerHurtPath = "Audio/PlayerHurt";
    public const string PlayerDeathPath = "Audio/PlayerDeath";
    public const string CrawlerMeleeStrikePath = "Audio/CrawlerMeleeStrike";
    public const string ShadowCrawlerLitRecoveryPath = "Audio/ShadowCrawlerLitRecovery";

    /// <summary>The player's hurt and death sounds and its gun's shot, where none is set yet.</summary>
    public static void ApplyToPlayer(Player player)
    {
        player.playerHitClip ??= Resources.Load<AudioClip>(PlayerHurtPath);
        player.playerDeathClip ??= Resources.Load<AudioClip>(PlayerDeathPath);
        var items = player.GetComponent<PlayerEnemyRayController>();
        if (items != null)
        {
            items.sniperShootClip ??= Resources.Load<AudioClip>(PlayerSniperShotPath);
        }
    }

    /// <summary>The sounds of the player's shot landing on the enemy, and the crawlers' strikes, where none is set yet.</summary>
    public static void ApplyToEnemy(EnemyController enemy)
    {
        enemy.playerShotHitValidClip ??= Resources.Load<AudioClip>(EnemyHitValidPath);
        enemy.playerShotHitInvalidClip ??= Resources.Load<AudioClip>(EnemyHitInvalidPath);
        switch (enemy)
        {
            case CrawlerEnemyController crawler:
                crawler.meleeAttackClip ??= Resources.Load<AudioClip>(CrawlerMeleeStrikePath);
                break;
            case ShadowCrawlerEnemyController shadow:
                shadow.meleeAttackClip ??= Resources.Load<AudioClip>(CrawlerMeleeStrikePath);
                shadow.litRecoveryClip ??= Resources.Load<AudioClip>(ShadowCrawlerLitRecoveryPath);
                break;
        }
    }
}
