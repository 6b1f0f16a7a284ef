/*
 * Starts the desktop game through DesktopRun and judges its last frame by sampled pixels instead
 * of comparing it with a reference image. Without a display each test writes a note and returns,
 * which xUnit reports as passed.
 */
using Xunit.Abstractions;

namespace Zelka.Game.Tests.Smoke;

[Collection("Display")]
public sealed class DesktopSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void TheGameOpensOnTheTitleScreen()
    {
        if (!DesktopRun.HasDisplay)
        {
            output.WriteLine("Skipped: no DISPLAY (CI runs this under xvfb-run).");
            return;
        }

        var image = DesktopRun.Screenshot("title", frames: 60);

        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        // The title art and its menu: many colours, and the menu plate's light grey below the middle.
        Assert.True(DistinctColours(image) >= 16, "the title screen looks blank");
        // The size asserts come first because this point, the middle column and 240 rows below the
        // centre, assumes 1280 x 720.
        var plate = Pixel(image, 640, 600);
        Assert.True(plate.R > 180 && plate.G > 180 && plate.B > 180, $"no menu plate at the bottom middle: {plate}");
    }

    [Fact]
    public void TheMainSceneDrawsTheWorld()
    {
        if (!DesktopRun.HasDisplay)
        {
            output.WriteLine("Skipped: no DISPLAY (CI runs this under xvfb-run).");
            return;
        }

        var image = DesktopRun.Screenshot("main-scene", frames: 20,
            new Dictionary<string, string> { ["ZELKA_START_SCENE"] = GameScenes.MainScenePath });

        // Walls and floor: more than the one clear colour of an empty frame.
        Assert.True(DistinctColours(image) >= 2, "the main scene looks blank");
    }

    private static int DistinctColours(StbImageSharp.ImageResult image)
    {
        // Samples one pixel in 997, at four bytes each, and ignores alpha. A 1280 x 720 picture
        // gives 925 samples, and as 997 does not divide the width they spread over the columns.
        var distinct = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 997)
        {
            distinct.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }
        return distinct.Count;
    }

    private static (byte R, byte G, byte B) Pixel(StbImageSharp.ImageResult image, int x, int y)
    {
        // Rows are stored one after another: (640, 600) starts at byte (600 * 1280 + 640) * 4 =
        // 3074560.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
