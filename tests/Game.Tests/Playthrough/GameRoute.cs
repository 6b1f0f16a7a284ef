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
    private const float Level03X = 88f;
    private const float Level04X = 136f;
    private const float Level05X = 180f;
    private const float Level06X = 236f;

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
                player.WalkTo(Cell(Level03X, 2, 21), until: () => Reached(4));
                break;
            case 4:
                SignalVault(player);
                break;
            case 5:
                SignalVaultYard(player);
                break;
            case 6:
                LampGarden(player);
                break;
            case 7:
                player.WalkTo(Cell(Level05X, 2, 9), until: () => Reached(8));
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

    private static void SignalVault(Autoplayer player)
    {
        // The pickup's dialogue holds the player still: hold interact until the bomb is in hand.
        var collected = player.Count(GameEvent.SensorBombCollected);
        var deployed = player.Count(GameEvent.SensorBombDeployed);
        player.WalkTo(Cell(Level03X, 13, 22), until: () => DialoguePanelController.IsDialogueOpen);
        player.WaitUntil(() => !DialoguePanelController.IsDialogueOpen, 20f, "the pickup's dialogue");
        player.Hands.Interact(true);
        player.WaitUntil(() => collected() > 0, 5f, "the bomb to be collected");
        player.Hands.Interact(false);
        // The throw lesson opens its own dialogue, then only the bomb can be used: throw it onto the guard.
        player.WaitUntil(() => DialoguePanelController.IsDialogueOpen, 5f, "the throw dialogue");
        player.WaitUntil(() => !DialoguePanelController.IsDialogueOpen, 20f, "the throw dialogue to close");
        var guard = player.FindEnemy<EnemyController>(Cell(Level03X, 27, 17), within: 8f) ?? throw player.Stuck("no guard E_03a");
        player.Press(down => player.Hands.SelectItem(2, down));
        player.WaitUntil(() => Vector2.Distance(player.PlayerPosition, guard.WorldPosition2D) < 16.2f, 20f, "the guard in throwing reach");
        player.ShootAt(() => guard.WorldPosition2D);
        player.WaitUntil(() => deployed() > 0, 5f, "the bomb to land");
        player.Press(down => player.Hands.SelectItem(1, down));
        player.Kill(guard, () => Cell(Level03X, 15, 22));
        player.WalkTo(Cell(Level03X, 23, 28), until: () => Reached(5));
    }

    private static void SignalVaultYard(Autoplayer player)
    {
        // The yard's dialogue asks for the thrown bomb back; the top-up pickup lies at the yard's east end.
        player.WalkTo(Cell(Level03X, 26, 28));
        player.Recycle();
        player.WalkTo(Cell(Level03X, 32, 28));
        // The shield guard faces west at the east neck: shoot it from the north gallery, off its side.
        player.WalkTo(Cell(Level03X, 33, 9));
        var shield = player.FindEnemy<EnemyController>(Cell(Level03X, 40, 15), within: 6f);
        if (shield != null)
        {
            player.WalkTo(Cell(Level03X, 40, 8));
            player.Kill(shield, () => Cell(Level03X, 40, 8));
        }
        player.WalkTo(Cell(Level04X, 2, 15), until: () => Reached(6));
    }

    private static void LampGarden(Autoplayer player)
    {
        // The shadow crawler: the first dark shot knocks it down, the second finishes it in the dark on its way to a lamp.
        player.WalkTo(Cell(Level04X, 7, 15));
        var crawler = player.FindEnemy<ShadowCrawlerEnemyController>(Cell(Level04X, 18, 15), within: 6f);
        if (crawler != null)
        {
            player.Kill(crawler, () => Cell(Level04X, 7, 15));
        }
        // The pistol guard of the east room, shot through the garden's east opening.
        var guard = player.FindEnemy<EnemyController>(Cell(Level04X, 35, 11), within: 10f);
        if (guard != null)
        {
            player.WalkTo(Cell(Level04X, 26, 15));
            player.Kill(guard, () => Cell(Level04X, 26, 15));
        }
        player.WalkTo(Cell(Level04X, 39, 9), until: () => Reached(7));
    }

    /// <summary>The cell's centre in world units, in a level whose left edge is at <paramref name="levelX"/>.</summary>
    public static Vector2 Cell(float levelX, int cx, int cy) => new(levelX + cx + 0.5f, -(cy + 0.5f));
}
