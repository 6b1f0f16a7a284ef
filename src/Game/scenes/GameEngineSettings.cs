using System.Runtime.CompilerServices;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;

/// <summary>
/// What the game tells the engine before any of its code runs: the names of its physics layers, the layer the
/// pathfinder scans for walls, and how its character library loads. Applied when the game's code loads, so the
/// desktop host and every test start from the same settings.
/// </summary>
internal static class GameEngineSettings
{
    // The numbers are stored with objects and masks, so they never move.
    public const int PlayerLayer = 6;
    public const int EnemyLayer = 7;
    public const int ObstacleLayer = 8;

#pragma warning disable CA2255 // Layer names must exist before the first template or fixture builds an object.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Apply()
    {
        LayerMask.SetLayerName(PlayerLayer, "Player");
        LayerMask.SetLayerName(EnemyLayer, "Enemy");
        LayerMask.SetLayerName(ObstacleLayer, DestructibleWallSetup.ObstacleLayerName);
        Pathfinder.ObstacleLayerName = DestructibleWallSetup.ObstacleLayerName;
        Character2AnimationLibrary.RegisterLoader();
    }
}
