using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.Crawlers;

/// <summary>Players that can be struck, and the run's start, for the crawler tests.</summary>
internal static class CrawlerFixture
{
    /// <summary>A player body like the scene's (kinematic body, circle of the template's radius); knockback off so it stays put.</summary>
    public static Player StrikablePlayer(Vector2 position, bool knockback = false)
    {
        var root = Templates.Build(() =>
        {
            var obj = new SceneObject("Player") { Tag = "Player", Layer = LayerMask.NameToLayer("Player") };
            obj.Transform.Position = new Vector3(position, 0f);
            obj.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            obj.AddComponent<CircleCollider2D>().Radius = PlayerTemplate.BodyRadius;
            obj.AddComponent<Player>().meleeKnockbackEnabled = knockback;
            return obj;
        });
        return root.GetComponent<Player>()!;
    }

    public static void StartRun() => GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);

    public static void MovePlayer(Player player, Vector2 position)
    {
        player.Transform.Position = new Vector3(position, 0f);
        if (player.GetComponent<Rigidbody2D>() is { } body)
        {
            body.Position = position;
        }
    }
}
