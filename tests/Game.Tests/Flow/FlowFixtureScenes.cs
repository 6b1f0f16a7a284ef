using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Flow;

internal static class FlowFixtureScenes
{
    /// <summary>Loads the main scene with one checkpoint placed at <paramref name="position"/>.</summary>
    public static LdtkCheckpoint LoadMainWithCheckpoint(this FlowFixture fixture, string iid, Vector3 position)
    {
        fixture.BuildMainScene = () =>
        {
            var obj = new SceneObject("Checkpoint");
            obj.AddComponent<BoxCollider2D>();
            var checkpoint = obj.AddComponent<LdtkCheckpoint>();
            checkpoint.ldtkEntityIid = iid;
            checkpoint.Transform.Position = position;
        };
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        return SceneObject.FindFirst<LdtkCheckpoint>()!;
    }

    /// <summary>Loads the main scene with a player standing at <paramref name="position"/>, plus whatever else is asked.</summary>
    public static Player LoadMainWithPlayerAt(this FlowFixture fixture, Vector3 position, Action? extra = null)
    {
        fixture.BuildMainScene = () =>
        {
            var player = new SceneObject("Player") { Tag = "Player" };
            player.AddComponent<Player>();
            player.Transform.Position = position;
            extra?.Invoke();
        };
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        return SceneObject.FindFirst<Player>()!;
    }
}
