using Zelka.Engine.Core;

/// <summary>The game's scenes in build order, as the editor's build list would hold them.</summary>
public static class GameScenes
{
    public const string MainTitlePath = GameSceneNavigation.MainTitleSceneAssetPath;
    public const string MainScenePath = GameSceneNavigation.MainGameplaySceneAssetPath;

    /// <summary>Registers every scene of the build; the title comes first.</summary>
    public static void RegisterAll()
    {
        SceneRegistry.Register(MainTitlePath, MainTitleScene.Build);
        SceneRegistry.Register(MainScenePath, MainScene.Build);
    }
}
