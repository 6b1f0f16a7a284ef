using Zelka.Engine.Core;
using ZELKA.Build.Runtime;

/// <summary>Builds the title scene: the title screen, the screen transition and the music.</summary>
public static class MainTitleScene
{
    public static void Build()
    {
        TitleScreenSetup.Build();
        // The title screen is handed this build's version record to show.
        SceneObject.FindFirst<MainTitleSceneController>(includeInactive: true)!.buildVersion = GameBuildVersion.Current;
        ScreenReloadTransitionSetup.Build();
        SegmentedBgmPlayerSetup.Build();
    }
}
