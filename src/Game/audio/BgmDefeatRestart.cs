/// <summary>
/// What a loaded scene does to the music: the main scene starts an idle music from the intro, and after a defeat the
/// next scene starts it too, but while the defeat's outro is still heard the intro waits for the outro's end.
/// </summary>
internal sealed class BgmDefeatRestart
{
    private bool _defeatReloadExpectIntro;
    private bool _deferIntroUntilOutroEndsFromDefeatReload;

    /// <summary>The intro is due when the outro that is heard now ends.</summary>
    public bool IntroWaitsForOutroEnd => _defeatReloadExpectIntro && _deferIntroUntilOutroEndsFromDefeatReload;

    public void ExpectIntroAfterDefeat() => _defeatReloadExpectIntro = true;

    /// <summary>A fresh intro owes nothing to an earlier defeat.</summary>
    public void Clear()
    {
        _defeatReloadExpectIntro = false;
        _deferIntroUntilOutroEndsFromDefeatReload = false;
    }

    /// <summary>True when the loaded scene starts the intro at once.</summary>
    public bool StartsIntroOnSceneLoad(bool mainSceneWithIdleMusic, bool outroAudible)
    {
        if (mainSceneWithIdleMusic && !_deferIntroUntilOutroEndsFromDefeatReload)
        {
            return true;
        }
        if (!_defeatReloadExpectIntro)
        {
            return false;
        }
        if (outroAudible)
        {
            _deferIntroUntilOutroEndsFromDefeatReload = true;
            return false;
        }
        return true;
    }
}
