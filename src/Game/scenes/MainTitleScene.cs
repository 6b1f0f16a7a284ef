/// <summary>Builds the title scene: the title screen, the screen transition and the music.</summary>
public static class MainTitleScene
{
    public static void Build()
    {
        TitleScreenSetup.Build();
        ScreenReloadTransitionSetup.Build();
        SegmentedBgmPlayerSetup.Build();
    }
}
