/*
 * Checks PlayerItemInput against an asset whose Player map holds nothing but an Attack action on
 * the space key. One test covers who owns the map's enabled state across Bind and Release, the
 * other the use of Attack as the primary button through the fixture's scripted keyboard.
 */
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class PlayerItemInputTests
{
    private const string AttackOnlyAsset = """
        {
          "name": "Items",
          "maps": [
            {
              "name": "Player",
              "actions": [ { "name": "Attack", "type": "Button" } ],
              "bindings": [ { "action": "Attack", "path": "<Keyboard>/space" } ]
            }
          ]
        }
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReleaseDisablesThePlayerMapOnlyWhenBindEnabledIt(bool enabledBefore)
    {
        using var fixture = new ItemsFixture();
        var asset = InputActionAsset.FromJson(AttackOnlyAsset);
        var map = asset.FindActionMap("Player")!;
        if (enabledBefore)
        {
            map.Enable();
        }
        var input = new PlayerItemInput();

        input.Bind(asset);
        Assert.True(map.Enabled);
        input.Release();

        // A map that was already enabled belongs to someone else, so Release must leave it on.
        Assert.Equal(enabledBefore, map.Enabled);
    }

    [Fact]
    public void WithoutGameplayInputTheAttackActionStandsInForPrimaryUse()
    {
        using var fixture = new ItemsFixture();
        var input = new PlayerItemInput();
        input.Bind(InputActionAsset.FromJson(AttackOnlyAsset));

        fixture.Input.SetKey(Key.Space, true);
        fixture.Host.Step();
        // Read before the next step, because the answer holds for the current frame only; after
        // the release frame it is false again.
        var pressed = input.WasPrimaryPressedThisFrame();
        fixture.Input.SetKey(Key.Space, false);
        fixture.Host.Step();

        Assert.True(pressed);
        Assert.True(input.WasPrimaryReleasedThisFrame());
        Assert.False(input.WasPrimaryPressedThisFrame());
    }
}
