using System.Numerics;
using Zelka.Engine.Core;
using Zelk48.SampleScene;

namespace Zelka.Game.Tests.Playthrough;

/// <summary>
/// How the autoplayer gets through the world: one leg per checkpoint of the chain, each played from that checkpoint
/// until the next one is taken. A death unwinds the leg; the run goes on from wherever the restart put the player.
/// </summary>
internal static class GameRoute
{
    /// <summary>The checkpoint chain's names in order, for the route log.</summary>
    public static readonly string[] Checkpoints =
    [
        "CP_01_Start", "CP_01_Hall", "CP_02_Gun", "CP_02_Exit", "CP_03_Entry", "CP_03_Tagged", "CP_04_Entry",
        "CP_04_Exit", "CP_05_Entry", "CP_05_Range", "CP_05_Exit", "CP_06_Gate",
    ];

    // Level origins in world units, from the world's level row.
    private const float Level01X = 0f;
    private const float Level02X = 40f;

    public static void Leg(Autoplayer player, int checkpoint)
    {
        switch (checkpoint)
        {
            case 0:
                WakingRoom(player);
                break;
            case 1:
                player.WalkTo(Cell(Level02X, 3, 18), until: () => Reached(1 + 1));
                break;
            case 2:
                GunRoom(player);
                break;
            case 3:
                break;
            default:
                throw player.Stuck($"no leg from checkpoint {checkpoint}");
        }
    }

    /// <summary>True once the chain's checkpoint with this index has been taken in this run.</summary>
    public static bool Reached(int checkpoint) => CurrentCheckpoint() >= checkpoint;

    /// <summary>The index in the chain of the checkpoint the session restores to; -1 before the first.</summary>
    public static int CurrentCheckpoint()
    {
        if (!CheckpointSession.HasCheckpoint)
        {
            return -1;
        }
        var at = CheckpointSession.GetCheckpointWorldPosition().XY();
        var found = new List<LdtkCheckpoint>();
        SceneObject.FindAll(found, includeInactive: true);
        var nearest = found.OrderBy(c => Vector2.Distance(c.RuntimeCheckpointCenter.XY(), at)).First();
        return ChainIndex(found, nearest);
    }

    private static int ChainIndex(List<LdtkCheckpoint> all, LdtkCheckpoint checkpoint)
    {
        var named = all.Select(c => c.RuntimeNextCheckpointId).ToHashSet(StringComparer.Ordinal);
        var current = all.Single(c => !named.Contains(c.RuntimeCheckpointId));
        for (var index = 0; ; index++)
        {
            if (current == checkpoint)
            {
                return index;
            }
            current = all.Single(c => c.RuntimeCheckpointId == current.RuntimeNextCheckpointId);
        }
    }

    private static void WakingRoom(Autoplayer player)
    {
        // The cover lesson: wait in the tunnel until the guard walks away east, then slip behind the low walls.
        player.WalkTo(Cell(Level01X, 17, 12));
        var guard = player.FindEnemy<EnemyController>(Cell(Level01X, 28, 8), within: 6f) ?? throw player.Stuck("no guard E_01");
        var lastX = guard.WorldPosition2D.X;
        player.WaitUntil(() =>
        {
            var x = guard.WorldPosition2D.X;
            var walkingEast = x > lastX + 0.001f;
            lastX = x;
            return walkingEast && x > 26f;
        }, 30f, "the guard to walk away");
        player.WalkTo(Cell(Level01X, 22, 16));
        player.WalkTo(Cell(Level01X, 33, 17), until: () => Reached(1));
    }

    private static void GunRoom(Autoplayer player)
    {
        // The gun dialogue opens inside the room; the crawler wakes when it closes and is shot once out of its lamp.
        player.WalkTo(Cell(Level02X, 9, 17), until: () => player.Items is { HasLdtkGunCapability: true });
        var crawler = player.FindEnemy<CrawlerEnemyController>(Cell(Level02X, 23, 10), within: 20f);
        if (crawler != null)
        {
            player.Kill(crawler, () => Cell(Level02X, 9, 17));
        }
        // The cracked seal opens to a shot, then the guard hall: the guard dies in the dark, shot over the low wall.
        player.WalkTo(Cell(Level02X, 22, 17));
        player.ShootAt(() => Cell(Level02X, 26, 17));
        player.Wait(0.9f);
        player.ShootAt(() => Cell(Level02X, 26, 18));
        player.WalkTo(Cell(Level02X, 34, 17));
        var guard = player.FindEnemy<EnemyController>(Cell(Level02X, 35, 7), within: 8f);
        if (guard != null)
        {
            player.Kill(guard, () => Cell(Level02X, 34, 17));
        }
        player.WalkTo(Cell(Level02X, 40, 21), until: () => Reached(3));
    }

    /// <summary>The cell's centre in world units, in a level whose left edge is at <paramref name="levelX"/>.</summary>
    public static Vector2 Cell(float levelX, int cx, int cy) => new(levelX + cx + 0.5f, -(cy + 0.5f));
}
