using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Flow;

public sealed class GameEngineSettingsTests
{
    // Objects and masks store layers by number, so each name keeps its number.
    [Theory]
    [InlineData("Player", 6)]
    [InlineData("Enemy", 7)]
    [InlineData("Obsatcle", 8)]
    public void TheGameNamesItsLayersAtTheirStoredNumbers(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void ThePathfinderScansTheWallLayer() => Assert.Equal("Obsatcle", Pathfinder.ObstacleLayerName);
}
