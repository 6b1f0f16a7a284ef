namespace Zelka.Game.Tests.Sound;

public sealed class BgmDefeatRestartTests
{
    [Theory]
    [InlineData(false, true, false, true, false)] // the main scene with the music idle
    [InlineData(false, false, false, false, false)] // any other load leaves the music alone
    [InlineData(true, false, false, true, false)] // after a defeat whose outro has ended, even the title
    [InlineData(true, false, true, false, true)] // after a defeat whose outro is heard: it waits for the end
    public void ALoadedSceneStartsTheIntroOnTheMainSceneOrAfterADefeatUnlessTheOutroIsStillHeard(bool defeated,
        bool mainSceneWithIdleMusic, bool outroAudible, bool startsNow, bool waitsForOutroEnd)
    {
        var restart = new BgmDefeatRestart();
        if (defeated)
        {
            restart.ExpectIntroAfterDefeat();
        }

        Assert.Equal(startsNow, restart.StartsIntroOnSceneLoad(mainSceneWithIdleMusic, outroAudible));
        Assert.Equal(waitsForOutroEnd, restart.IntroWaitsForOutroEnd);
    }

    [Fact]
    public void AFreshIntroForgetsADeferredDefeat()
    {
        var restart = new BgmDefeatRestart();
        restart.ExpectIntroAfterDefeat();
        restart.StartsIntroOnSceneLoad(mainSceneWithIdleMusic: false, outroAudible: true);

        restart.Clear();
        Assert.False(restart.IntroWaitsForOutroEnd);
        Assert.False(restart.StartsIntroOnSceneLoad(mainSceneWithIdleMusic: false, outroAudible: false));
    }
}
