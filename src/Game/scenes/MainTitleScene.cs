/// <summary>Builds the title scene: the title screen and the screen transition.</summary>
public static class MainTitleScene
{
    public static void Build()
    {
        TitleScreenSetup.Build();
        ScreenReloadTransitionSetup.Build();
    }
}
