using System.Numerics;
using Zelka.Engine.Core;

/// <summary>The spawn point of a level.</summary>
public sealed class LdtkPlayerStart : Behaviour
{
    /// <summary>Moves the player to the point (x and y), keeping its own z.</summary>
    public static void TeleportPlayerAndCamera(Vector3 worldPos)
    {
        var player = SceneObject.FindFirst<Player>();
        if (!player.IsAlive())
        {
            Log.Warning("[LdtkPlayerStart] 场景中找不到 Player，跳过传送。");
            return;
        }
        var position = player.Transform.Position;
        player.Transform.Position = new Vector3(worldPos.X, worldPos.Y, position.Z);
    }
}
