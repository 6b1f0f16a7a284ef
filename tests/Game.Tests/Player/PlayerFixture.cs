using Zelka.Engine.Core;
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.Player;

using Player = global::Player;

/// <summary>
/// A headless host with scripted input and a player object built like the scene's: <see cref="Player"/> and
/// <see cref="PlayerGameplayInput"/> on one object, woken together.
/// </summary>
internal sealed class PlayerFixture : IDisposable
{
    private readonly IInputBackend? _previousBackend;
    private readonly List<SceneObject> _built = [];

    public PlayerFixture()
    {
        Host = new TestHost();
        _previousBackend = InputSystem.Backend;
        InputSystem.Backend = Backend;
        PlayerTutorialGate.Reset();
    }

    public TestHost Host { get; }

    public ScriptedInputBackend Backend { get; } = new();

    public static InputActionAsset LoadShippedActions() =>
        InputActionAsset.Load(Path.Combine(TestPaths.Content, "input", "ZelkInputActions.json"));

    /// <summary>A player object; <paramref name="configure"/> sets editor fields before anything wakes.</summary>
    public (Player Player, PlayerGameplayInput Input) BuildPlayer(
        InputActionAsset? actions = null, Action<Player, PlayerGameplayInput>? configure = null, string name = "Player")
    {
        Player? player = null;
        PlayerGameplayInput? input = null;
        Host.BuildScene(() =>
        {
            var obj = new SceneObject(name) { Tag = "Player" };
            player = obj.AddComponent<Player>();
            player.inputActions = actions;
            input = obj.AddComponent<PlayerGameplayInput>();
            configure?.Invoke(player, input);
            _built.Add(obj);
        });
        return (player!, input!);
    }

    public void Track(SceneObject obj) => _built.Add(obj);

    public void Dispose()
    {
        // Destroyed at once, so no instance outlives the test as the registered one.
        foreach (var obj in _built)
        {
            EngineObject.Destroy(obj);
        }
        PlayerTutorialGate.Reset();
        InputSystem.Reset();
        InputSystem.Backend = _previousBackend;
        Host.Dispose();
    }
}
