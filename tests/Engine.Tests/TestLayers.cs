using System.Runtime.CompilerServices;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;

namespace Zelka.Engine.Tests;

/// <summary>The layers the physics and pathfinding fixtures put their objects on, named once for the test run.</summary>
internal static class TestLayers
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Obstacle = "Obsatcle";

    [ModuleInitializer]
    internal static void Name()
    {
        LayerMask.SetLayerName(6, Player);
        LayerMask.SetLayerName(7, Enemy);
        LayerMask.SetLayerName(8, Obstacle);
        Pathfinder.ObstacleLayerName = Obstacle;
    }
}
