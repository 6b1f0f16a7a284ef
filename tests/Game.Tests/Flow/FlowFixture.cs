using System.Globalization;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Storage;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Flow;

/// <summary>
/// A headless host with the title and main scenes registered (the main scene built by <see cref="BuildMainScene"/>),
/// a private data folder, scripted gameplay input, the save cache and the text table reset (the new host starts a fresh
/// run); everything restored on dispose.
/// </summary>
internal sealed class FlowFixture : IDisposable
{
    private readonly CultureInfo _systemCulture = Application.SystemCulture;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "zelka-flow-tests", Guid.NewGuid().ToString("N"));

    public FlowFixture(bool registerTitle = true)
    {
        Host = new TestHost(_dataPath);
        Prefs.Reload();
        CheckpointSaveStore.InvalidatePersistentSaveCache();
        GameLocalization.ForgetInitialization();
        GameplayInputPromptDeviceTracker.SetDeviceForTests(GameplayInputPromptDevice.KeyboardMouse);
        PlayerGameplayInput.Scripted = Input;
        TitleIndex = registerTitle ? SceneRegistry.Register(GameSceneNavigation.MainTitleSceneAssetPath, () => { }) : -1;
        MainIndex = SceneRegistry.Register(GameSceneNavigation.MainGameplaySceneAssetPath, () => BuildMainScene?.Invoke());
        SceneManager.SceneLoaded += scene => LoadedScenes.Add(scene.Path);
        GameEventBus<GameEvent>.Listen(GameEvent.GameStarted, _ => GameStartedCount++);
    }

    public TestHost Host { get; }

    public PlayerGameplayInput.ScriptedControls Input { get; } = new();

    public int TitleIndex { get; }

    public int MainIndex { get; }

    /// <summary>What the main scene holds besides its <see cref="GameFlow"/>; set before loading it.</summary>
    public Action? BuildMainScene { get; set; }

    public List<string> LoadedScenes { get; } = new();

    public int GameStartedCount { get; private set; }

    public string DataPath => _dataPath;

    public GameFlow LoadMainWithFlow(Action? extra = null)
    {
        BuildMainScene = () =>
        {
            new SceneObject("GameFlow").AddComponent<GameFlow>();
            extra?.Invoke();
        };
        Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        LoadedScenes.Clear();
        return SceneObject.FindFirst<GameFlow>()!;
    }

    public void Dispose()
    {
        // Unloading the scene releases the scene singletons, so the next test's objects can claim them.
        Host.BuildScene(() => { }, "Teardown");
        PlayerGameplayInput.Scripted = null;
        Application.SystemCulture = _systemCulture;
        CultureInfo.CurrentCulture = _culture;
        GameplayInputPromptDeviceTracker.SetDeviceForTests(GameplayInputPromptDevice.KeyboardMouse);
        CheckpointSaveStore.InvalidatePersistentSaveCache();
        GameLocalization.ForgetInitialization();
        Host.Dispose();
        Prefs.Reload();
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Nothing was written.
        }
    }
}
