using System.Runtime.CompilerServices;
using Zelka.Engine.Pathfinding;
using Zelka.Engine.Physics;

namespace Zelka.Bench;

/// <summary>The layers the physics benchmark's walls and bodies stand on, named as the game names them.</summary>
internal static class BenchLayers
{
    [ModuleInitializer]
    internal static void Name()
    {
        LayerMask.SetLayerName(7, "Enemy");
        LayerMask.SetLayerName(8, "Obsatcle");
        Pathfinder.ObstacleLayerName = "Obsatcle";
    }
}
