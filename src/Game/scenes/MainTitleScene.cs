/// <summary>Builds the title scene's objects.</summary>
public static class MainTitleScene
{
    public static void Build()
    {
        ScreenReloadTransitionSetup.Build();
    }
}
