/*
 * Checks how a level identifier such as "Level_06" is turned into a palette slot index, and how
 * the loader reports failures without repeating itself.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Palette;

[Collection("Engine statics")]
public sealed class LdtkPaletteSlotLoaderTests
{
    /// <summary>
    /// The number read is reduced by one, so "Level_06" gives 5. "Level_12b3" stops at 12 and
    /// ignores the later 3. Zero, no digits, an empty string and a number too large for an int all
    /// answer false with slot -1.
    /// </summary>
    [Theory]
    [InlineData("Level_01", 0)]
    [InlineData("Lv1", 0)]
    [InlineData("Level_06", 5)]
    [InlineData("Level_12b3", 11)]
    [InlineData("Level_0", -1)]
    [InlineData("Intro", -1)]
    [InlineData("", -1)]
    [InlineData("Level_99999999999", -1)]
    public void TheFirstPositiveNumberNamesTheSlotCountedFromOne(string identifier, int expected)
    {
        var ok = LdtkPaletteSlotLoader.TryGetPaletteSlotIndex(identifier, out var slot);

        Assert.Equal(expected >= 0, ok);
        Assert.Equal(expected, slot);
    }

    [Fact]
    public void EachProblemWarnsOncePerKey()
    {
        using var host = new TestHost();
        // The set of warned keys is static and outlives a test, so keys left by an earlier one
        // would silence the warnings expected here.
        LdtkPaletteSlotLoader.WarnedKeys.Clear();
        using var capture = Log.Capture();

        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Intro", null));
        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Intro", null));
        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Level_0", null));
        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Level_02", null));
        // Stays silent although the identifier is new: the missing controller has already been
        // reported for Level_02, and that warning is not tied to a level.
        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Level_03", null));
        // From here a controller with a single slot exists, and the loader finds it although null
        // is passed. Level_01 maps to index 0 and loads; Level_02 maps to 1, which is out of range
        // and is a new problem, so it warns again.
        var controller = new SceneObject("Palette").AddComponent<PaletteController>();
        controller.Palette = new PaletteAsset { slots = { new PaletteSlot() } };
        Assert.True(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Level_01", null));
        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Level_02", null));
        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelIdentifier("Level_02", null));
        // The palette object's transform belongs to no level, so there is no identifier to
        // resolve.
        Assert.False(LdtkPaletteSlotLoader.TryLoadFromLevelTransform(controller.Transform, controller));

        Assert.Equal(
        [
            "[LdtkPaletteSlotLoader] Cannot map LDtk level identifier 'Intro' to a palette slot.",
            "[LdtkPaletteSlotLoader] Cannot map LDtk level identifier 'Level_0' to a palette slot.",
            "[LdtkPaletteSlotLoader] Cannot load LDtk palette slot because no PaletteController is active in the scene.",
            "[LdtkPaletteSlotLoader] Palette slot 1 resolved from LDtk level 'Level_02' could not be loaded.",
            "[LdtkPaletteSlotLoader] Cannot resolve LDtk level identifier for palette load.",
        ], capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }
}
