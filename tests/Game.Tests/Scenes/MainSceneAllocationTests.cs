using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Pathfinding;

namespace Zelka.Game.Tests.Scenes;

[Collection("Engine statics")]
public sealed class MainSceneAllocationTests
{
    // A path request still brings its own path object and point list (a request or two in a window of patrolling);
    // the rest of a frame (triggers, events, finds, input, UI, animation) allocates nothing.
    private const double PathRequestBytesPerFrame = 16;

    [Fact]
    public void SteadyFramesOfTheMainSceneWithFortyPatrollingEnemiesAllocateNoMoreThanTheirPathRequests()
    {
        using var host = new TestHost();
        var input = new ScriptedInputBackend();
        InputSystem.Backend = input;
        input.AddKeyboard();
        input.AddMouse();
        GameScenes.RegisterAll();
        GameStartup.RegisterAll();
        host.Start(GameScenes.MainScenePath);
        // Through the opening dialogue when it plays (a restored checkpoint skips it).
        host.StepUntil(() => DialoguePanelController.IsDialogueOpen, 180);
        for (var press = 0; press < 20 && DialoguePanelController.IsDialogueOpen; press++)
        {
            input.SetKey(Key.Space, true);
            host.Step();
            input.SetKey(Key.Space, false);
            host.StepSeconds(0.6f);
        }
        var player = SceneObject.FindFirst<Player>()!;
        var patrols = SpawnPatrols(player.Transform.Position.XY(), 40);
        // The player walks back and forth through the patrols; they are told not to see him.
        input.SetKey(Key.D, true);
        host.StepSeconds(5f);

        var fewest = double.MaxValue;
        for (var window = 0; window < 3; window++)
        {
            input.SetKey(Key.D, window % 2 == 0);
            input.SetKey(Key.A, window % 2 == 1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(120);
            fewest = Math.Min(fewest, (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0);
        }

        Assert.True(fewest <= PathRequestBytesPerFrame, $"{fewest:0.0} bytes per frame");
        Assert.All(patrols, enemy => Assert.Equal(EnemyController.EnemyState.Patrol, enemy.CurrentEnemyState));
    }

    private static List<EnemyController> SpawnPatrols(Vector2 around, int count)
    {
        var graph = Pathfinder.Active!.Graph!;
        var random = new Random(11);
        var enemies = new List<EnemyController>();
        for (var i = 0; i < count; i++)
        {
            var at = FreeNodeNear(graph, random, around);
            var enemy = EnemyTemplate.Instantiate(null, at);
            enemy.playerDetectionMaxDistance = 0f;
            enemy.playerProximityDetectionRadius = 0f;
            enemy.patrolPath = [at, FreeNodeNear(graph, random, at)];
            enemies.Add(enemy);
        }
        return enemies;
    }

    private static Vector2 FreeNodeNear(GridGraph graph, Random random, Vector2 around)
    {
        var (cx, cy) = graph.ClampedNodeAt(around);
        while (true)
        {
            var x = cx + random.Next(-8, 9);
            var y = cy + random.Next(-8, 9);
            if (graph.IsWalkable(x, y))
            {
                return graph.NodeCenter(x, y);
            }
        }
    }
}
