namespace Zelk48.SampleScene;

/// <summary>Dialogue flags kept for one scene load and named by triggers in their "RequiredFlag" field.</summary>
public static class LdtkDialogueFlagNames
{
    public const string SensorBombCollected = "SensorBombCollected";
    public const string ShadowCrawlerWounded = "ShadowCrawlerWounded";
    public const string CrawlerEnteredGunTutorialTrigger = "CrawlerEnteredGunTutorialTrigger";
}
