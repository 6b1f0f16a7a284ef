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

    /// <summary>The route log a run without deaths writes, from the first level to the title.</summary>
    public static readonly string[] CleanRoute =
    [
        "level Level_01", "checkpoint CP_01_Start", "checkpoint CP_01_Hall",
        "level Level_02", "checkpoint CP_02_Gun", "checkpoint CP_02_Exit",
        "level Level_03", "checkpoint CP_03_Entry", "checkpoint CP_03_Tagged",
        "level Level_04", "checkpoint CP_04_Entry", "checkpoint CP_04_Exit",
        "level Level_05", "checkpoint CP_05_Entry", "checkpoint CP_05_Range", "checkpoint CP_05_Exit",
        "level Level_06", "checkpoint CP_06_Gate",
        "boss hit 1", "boss hit 2", "boss hit 3", "success screen", "title",
    ];

    /// <summary>From the title's New Game or Continue: confirm, then play leg after leg to the success screen.</summary>
    public static void PlayFromTitle(Autoplayer player, Action<Autoplayer>? afterDeath = null)
    {
        player.WaitFrames(() => player.OnTitle, 10f, "the title");
        // The title takes a choice once its panel has slid in.
        player.Wait(1f);
        player.Press(player.Hands.Confirm);
        player.WaitUntil(() => player.InMainScene && player.Player is { IsGameStarted: true }, 30f, "the run to start");
        PlayToSuccess(player, afterDeath);
    }

    public static void PlayToSuccess(Autoplayer player, Action<Autoplayer>? afterDeath = null)
    {
        var deaths = 0;
        while (!player.SuccessScreenShown)
        {
            var from = CurrentCheckpoint();
            try
            {
                Leg(player, from);
                if (CurrentCheckpoint() == from && !player.SuccessScreenShown)
                {
                    player.WaitUntil(() => player.SuccessScreenShown, 20f, "the end of the run");
                }
            }
            catch (Autoplayer.PlayerDiedException)
            {
                deaths++;
                if (afterDeath == null)
                {
                    throw player.Stuck("the player died");
                }
                afterDeath(player);
            }
        }
    }

    /// <summary>On the success screen: a tap (or, without a pointer, the exit hold) goes back to the title.</summary>
    public static void LeaveSuccessScreen(Autoplayer player)
    {
        player.Wait(1f);
        if (player.Hands.Tap(true))
        {
            player.Step();
            player.Hands.Tap(false);
        }
        else
        {
            player.Hold(player.Hands.Exit, 1.3f);
        }
        player.WaitFrames(() => player.OnTitle, 10f, "the title after the success screen");
        player.Step();
    }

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
            case 8:
                MessHall(player);
                break;
            case 9:
                Range(player);
                break;
            case 10:
                player.WalkTo(Cell(Level06X, 4, 15), until: () => Reached(11));
                break;
            case 11:
                KeepersHall(player);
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

    private static void MessHall(Autoplayer player)
    {
        player.WalkTo(Cell(Level05X, 8, 9));
        KillIfAlive<EnemyController>(player, Cell(Level05X, 20, 4), 4f, Cell(Level05X, 9, 9));
        KillIfAlive<EnemyController>(player, Cell(Level05X, 14, 14), 9f, Cell(Level05X, 9, 9));
        player.WalkTo(Cell(Level05X, 23, 9), until: () => Reached(9));
    }

    private static void Range(Autoplayer player)
    {
        KillIfAlive<EnemyController>(player, Cell(Level05X, 36, 8), 5f, Cell(Level05X, 26, 10));
        player.WalkTo(Cell(Level05X, 29, 16));
        KillIfAlive<EnemyController>(player, Cell(Level05X, 31, 21), 9f, Cell(Level05X, 29, 16));
        KillIfAlive<ShadowCrawlerEnemyController>(player, Cell(Level05X, 46, 15), 5f, Cell(Level05X, 34, 15));
        player.WalkTo(Cell(Level05X, 41, 15), until: () => Reached(10));
    }

    private static void KeepersHall(Autoplayer player)
    {
        player.WalkTo(Cell(Level06X, 12, 15));
        player.WaitUntil(() => !DialoguePanelController.IsDialogueOpen && SceneObject.FindFirst<BossEnemyController>() is { IsAttackModeActive: true },
            10f, "the keeper's attack");
        var boss = SceneObject.FindFirst<BossEnemyController>()!;
        while (!boss.IsDead)
        {
            player.WaitUntil(() => boss.IsDead || boss.CurrentBossState is BossEnemyController.BossLogicState.Hidden or BossEnemyController.BossLogicState.Firing,
                20f, "the keeper to stop");
            if (boss.IsDead)
            {
                break;
            }
            var spot = FiringSpotFacing(boss.WorldPosition2D);
            player.WalkTo(spot, until: () => boss.CurrentBossState == BossEnemyController.BossLogicState.MovingToHidePoint);
            if (boss.CurrentBossState != BossEnemyController.BossLogicState.MovingToHidePoint)
            {
                player.ShootAt(() => boss.WorldPosition2D);
                player.Wait(0.3f);
            }
        }
        // The victory dialogue, then the success screen.
        player.WaitUntil(() => player.SuccessScreenShown, 20f, "the success screen");
    }

    /// <summary>
    /// Where the keeper can be shot from at a hide point: five cells toward the hall's middle, through the low wall
    /// that faces it (the middle point is shot from the east).
    /// </summary>
    private static Vector2 FiringSpotFacing(Vector2 boss)
    {
        var cy = (int)MathF.Round(-boss.Y - 0.5f);
        var cx = (int)MathF.Round(boss.X - Level06X - 0.5f);
        return cy < 12 ? Cell(Level06X, cx, cy + 5) : cy > 18 ? Cell(Level06X, cx, cy - 5) : Cell(Level06X, cx + 4, cy);
    }

    private static void KillIfAlive<T>(Autoplayer player, Vector2 near, float within, Vector2 standAt) where T : EnemyController
    {
        var enemy = player.FindEnemy<T>(near, within);
        if (enemy != null)
        {
            player.WalkTo(standAt);
            player.Kill(enemy, () => standAt);
        }
    }

    /// <summary>The cell's centre in world units, in a level whose left edge is at <paramref name="levelX"/>.</summary>
    public static Vector2 Cell(float levelX, int cx, int cy) => new(levelX + cx + 0.5f, -(cy + 0.5f));
}
