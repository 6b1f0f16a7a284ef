using System.Runtime.CompilerServices;
using Zelka.Engine.Core;

namespace Zelka.Engine.Pathfinding;

/// <summary>Runs the active pathfinder's queue once at the start of every frame and forgets it when a host starts.</summary>
internal sealed class PathfindingSystem : IEngineSystem
{
    private static readonly PathfindingSystem s_instance = new();

    // Requests made anywhere in a frame are answered before the next frame's fixed steps and updates.
    public int Order => 100;

    // The pathfinding area joins the frame as soon as the engine assembly loads, before any host runs.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterSystem() => EngineSystems.Register(s_instance);

    public void BeginFrame() => Pathfinder.Active?.ProcessQueue();

    public void Reset() => Pathfinder.ResetActive();
}
