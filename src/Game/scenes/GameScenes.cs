using Zelka.Engine.Core;

/// <summary>The game's scenes in build order, as the editor's build list would hold them.</summary>
public static class GameScenes
{
    public const string MainTitlePath = "Assets/Scenes/MainTitle.scene";
    public const string MainScenePath = "Assets/Scenes/MainScene.scene";

    /// <summary>Registers every scene of the build; the title comes first.</summary>
    public static void RegisterAll()
    {
        SceneRegistry.Register(MainTitlePath, MainTitleScene.Build);
        SceneRegistry.Register(MainScenePath, MainScene.Build);
    }
}
