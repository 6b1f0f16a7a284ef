/*
 * Checks that the gameplay maps remember which action maps they enabled themselves, so that
 * disabling restores the state found before.
 */
namespace Zelka.Game.Tests.PlayerTests;

[Collection("Engine statics")]
public sealed class GameplayActionMapsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisablingSwitchesOffOnlyTheMapsItSwitchedOn(bool playerMapOnBefore)
    {
        var asset = PlayerFixture.LoadShippedActions();
        var playerMap = asset.FindActionMap("Player")!;
        var uiMap = asset.FindActionMap("UI")!;
        if (playerMapOnBefore)
        {
            playerMap.Enable();
        }
        var maps = new GameplayActionMaps();
        maps.Resolve(asset);

        maps.Enable();
        Assert.True(playerMap.Enabled);
        Assert.True(uiMap.Enabled);

        maps.Disable();
        // A Player map that was already on must stay on; one that was off goes off again.
        Assert.Equal(playerMapOnBefore, playerMap.Enabled);
        Assert.False(uiMap.Enabled);
    }
}
