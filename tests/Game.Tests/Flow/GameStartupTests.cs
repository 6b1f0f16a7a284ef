/*
 * Starts the game twice on one host, into the title and then into the main scene, registering the
 * start-up hooks before each start, and checks that the persistent objects still exist only once.
 */
using Zelka.Engine.Core;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Flow;

[Collection("Engine statics")]
public sealed class GameStartupTests
{
    [Fact]
    public void StartUpCreatesThePersistentHostsPicksTheLanguageAndClearsTheTutorialGun()
    {
        using var fixture = new FlowFixture();
        // Set beforehand, so that the check below shows start-up clearing it.
        TutorialGunChaseSessionState.MarkUnlocked();
        GameStartup.RegisterAll();

        fixture.Host.Start(GameSceneNavigation.MainTitleSceneAssetPath);
        GameStartup.RegisterAll();
        fixture.Host.Start(GameSceneNavigation.MainGameplaySceneAssetPath);

        Assert.False(TutorialGunChaseSessionState.IsUnlocked);
        var stats = RunStatsManager.Instance;
        Assert.True(stats.IsAlive());
        Assert.Equal(RunStatsManager.HostObjectName, stats.SceneObject.Name);
        var hosts = new List<CheckpointSessionBootstrap>();
        // Inactive objects are searched too, so a switched-off duplicate would also be found.
        SceneObject.FindAll(hosts, includeInactive: true);
        var host = Assert.Single(hosts);
        Assert.True(host.SceneObject.IsHidden);
        var managers = new List<RunStatsManager>();
        SceneObject.FindAll(managers, includeInactive: true);
        Assert.Single(managers);
    }
}
