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
}
