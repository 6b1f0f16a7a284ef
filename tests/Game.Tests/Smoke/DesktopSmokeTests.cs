using Xunit.Abstractions;

namespace Zelka.Game.Tests.Smoke;

[Collection("Display")]
public sealed class DesktopSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void TheWindowOpensAtItsSizeAndDrawsFrames()
    {
        if (!DesktopRun.HasDisplay)
        {
            output.WriteLine("Skipped: no DISPLAY (CI runs this under xvfb-run).");
            return;
        }

        var image = DesktopRun.Screenshot("window", frames: 30);

        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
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
        var distinct = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 997)
        {
            distinct.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }
        Assert.True(distinct.Count >= 2, $"only {distinct.Count} colours on screen");
    }
}
