/*
 * Checks that a flag area sets its named condition once the player and a crawler are inside
 * together. Each test builds an area around Inside, with the bodies starting outside, and Walk
 * then moves them in one at a time. The outcome is read from the static LdtkTriggerConditionStore.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Game.Tests.Flow;
using static Zelka.Game.Tests.Dialogue.TriggerScene;

namespace Zelka.Game.Tests.Dialogue;

[Collection("Engine statics")]
public sealed class LdtkCrawlerRequiredFlagTriggerTests
{
    /// <summary>
    /// Covers both orders of entry: with true the player walks in first and the crawler second,
    /// with false the reverse.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACrawlerAndThePlayerInsideTogetherSetTheFlagWhoeverCameFirst(bool playerFirst)
    {
        using var flow = new FlowFixture();
        Rigidbody2D player = null!;
        Rigidbody2D crawler = null!;
        flow.LoadMainWithFlow(() =>
        {
            AddFlagArea(LdtkDialogueFlagNames.CrawlerEnteredGunTutorialTrigger);
            player = AddPlayer();
            crawler = AddBody("Crawler");
            crawler.SceneObject.AddComponent<CrawlerEnemyController>();
        });
        var first = playerFirst ? player : crawler;
        var second = playerFirst ? crawler : player;

        Walk(flow.Host, first, Inside);
        // One body alone must leave the flag unset, so the last check proves that the second
        // arrival set it.
        Assert.False(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.CrawlerEnteredGunTutorialTrigger));
        Walk(flow.Host, second, Inside + new Vector2(0.5f, 0f));

        Assert.True(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.CrawlerEnteredGunTutorialTrigger));
    }

    [Fact]
    public void OtherBodiesAndOtherFlagNamesSetNothing()
    {
        using var flow = new FlowFixture();
        Rigidbody2D player = null!;
        Rigidbody2D crawler = null!;
        Rigidbody2D stranger = null!;
        flow.LoadMainWithFlow(() =>
        {
            // The area carries another flag name, so even the player and a crawler inside together
            // must not set it.
            AddFlagArea(LdtkDialogueFlagNames.SensorBombCollected);
            player = AddPlayer();
            crawler = AddBody("Crawler");
            crawler.SceneObject.AddComponent<CrawlerEnemyController>();
            // Neither tagged as the player nor given a CrawlerEnemyController, so it stands for a
            // body the area has to ignore.
            stranger = AddBody("Guard");
        });
        Walk(flow.Host, player, Inside);
        Walk(flow.Host, crawler, Inside);
        Walk(flow.Host, stranger, Inside);

        Assert.False(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.SensorBombCollected));
        Assert.False(LdtkTriggerConditionStore.IsNamedConditionSatisfied(LdtkDialogueFlagNames.CrawlerEnteredGunTutorialTrigger));
    }

    private static void AddFlagArea(string flag)
    {
        var obj = new SceneObject("Crawler Flag");
        obj.Transform.Position = new Vector3(2f, 2f, 0f);
        obj.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        obj.AddComponent<BoxCollider2D>().IsTrigger = true;
        obj.AddComponent<LdtkCrawlerRequiredFlagTrigger>().requiredFlagGateText = flag;
    }
}
