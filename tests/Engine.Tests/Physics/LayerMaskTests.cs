/*
 * Checks the static table that links layer numbers to names, and the masks built from it. One test
 * names a spare layer, looks it up in both directions and clears it again, while the theories
 * cover unknown names and numbers out of range.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

namespace Zelka.Engine.Tests.Physics;

[Collection("Engine statics")]
public sealed class LayerMaskTests
{
    private const int SpareLayer = 20;

    [Fact]
    public void ANamedLayerIsFoundBothWaysUntilItsNameIsCleared()
    {
        try
        {
            LayerMask.SetLayerName(SpareLayer, "Water");

            Assert.Equal(SpareLayer, LayerMask.NameToLayer("Water"));
            Assert.Equal("Water", LayerMask.LayerToName(SpareLayer));
            Assert.Equal(1 << SpareLayer, LayerMask.GetMask("Water"));
        }
        finally
        {
            // The table outlives the test, so the name is cleared even when an assertion above
            // fails.
            LayerMask.SetLayerName(SpareLayer, "");
        }

        Assert.Equal(-1, LayerMask.NameToLayer("Water"));
        Assert.Equal("", LayerMask.LayerToName(SpareLayer));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Water")]
    [InlineData("default")]
    public void NoLayerAnswersToAnEmptyOrUnknownName(string name)
    {
        using var capture = Log.Capture();

        Assert.Equal(-1, LayerMask.NameToLayer(name));
        // An unknown name adds no bit, leaving just Default's. "default" fails too, so lookup is
        // case-sensitive.
        Assert.Equal(1 << 0, LayerMask.GetMask("Default", name));
        // One warning is expected for the two lookups together.
        Assert.Equal(1, capture.Count(LogLevel.Warning, $"Unknown layer \"{name}\""));
    }

    /// <summary>
    /// These are the nearest invalid values on either side of the range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(LayerMask.LayerCount)]
    public void ALayerOutsideTheMaskCannotBeNamed(int layer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(layer, "Water"));
}
