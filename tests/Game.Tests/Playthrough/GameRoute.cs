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
        "CP_01_Start", "CP_01_Cover", "CP_01_Hall", "CP_02_Gun", "CP_02_Hall", "CP_02_Exit", "CP_03_Entry",
        "CP_03_Tagged", "CP_03_Shield", "CP_04_Entry", "CP_04_Exit", "CP_05_Entry", "CP_05_Range", "CP_05_Exit",
        "CP_06_Gate",
    ];

    // Level origins in world units, from the world's level row.
    private const float Level01X = 0f;
    private const float Level02X = 40f;
    private const float Level03X = 88f;
    private const float Level04X = 136f;
    private const float Level05X = 180f;
    private const float Level06X = 236f;

    /// <summary>A spot in the signal vault's yard, past its checkpoint: the middle of a level.</summary>
    public static readonly Vector2 VaultYard = Cell(Level03X, 27, 28);

    /// <summary>The route log a run without deaths writes, from the first level to the title.</summary>
    public static readonly string[] CleanRoute =
    [
        "level Level_01", "checkpoint CP_01_Start", "checkpoint CP_01_Cover", "checkpoint CP_01_Hall",
        "level Level_02", "checkpoint CP_02_Gun", "checkpoint CP_02_Hall", "checkpoint CP_02_Exit",
        "level Level_03", "checkpoint CP_03_Entry", "checkpoint CP_03_Tagged", "checkpoint CP_03_Shield",
        "level Level_04", "checkpoint CP_04_Entry", "checkpoint CP_04_Exit",
        "level Level_05", "checkpoint CP_05_Entry", "checkpoint CP_05_Range", "checkpoint CP_05_Exit",
        "level Level_06", "checkpoint CP_06_Gate",
        "boss hit 1", "boss hit 2", "boss hit 3", "success screen", "title",
    ];

    /// <summary>From the title's New Game or Continue: confirm, then play leg after leg to the success screen.</summary>
    public static void PlayFromTitle(Autoplayer player, Action<Autoplayer>? afterDeath = null, Action<string>? beforeLeg = null)
    {
        player.WaitFrames(() => player.OnTitle, 10f, "the title");
        PlayFromTitleChoice(player);
        PlayToSuccess(player, afterDeath, beforeLeg);
    }

    /// <summary>
    /// Plays leg after leg until the success screen. <paramref name="beforeLeg"/> hears each leg's checkpoint first;
    /// <paramref name="afterDeath"/> takes over after a death, and without it a death fails the run.
    /// </summary>
    private static void PlayToSuccess(Autoplayer player, Action<Autoplayer>? afterDeath = null, Action<string>? beforeLeg = null)
    {
        while (!player.SuccessScreenShown)
        {
            beforeLeg?.Invoke(Checkpoints[Math.Max(CurrentCheckpoint(), 0)]);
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
                if (afterDeath == null)
                {
                    throw player.Stuck("the player died");
                }
                afterDeath(player);
            }
        }
    }

    // The title takes a choice once its panel has slid in; confirm picks New Game, or Continue when there is a save.
    private static void PlayFromTitleChoice(Autoplayer player)
    {
        player.Wait(1f);
        player.Press(player.Hands.Confirm);
        player.WaitUntil(() => player.InMainScene && player.Player is { IsGameStarted: true }, 30f, "the run to start");
    }

    /// <summary>Holds the exit control to leave for the title, then picks Continue there.</summary>
    public static void LeaveForTheTitleAndContinue(Autoplayer player)
    {
        player.Hold(player.Hands.Exit, 1.3f);
        player.WaitFrames(() => player.OnTitle, 10f, "the title after the exit hold");
        PlayFromTitleChoice(player);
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

    /// <summary>Plays from the chain's checkpoint with this index until the next one is taken.</summary>
    private static void Leg(Autoplayer player, int checkpoint)
    {
        switch (checkpoint < 0 ? "" : Checkpoints[checkpoint])
        {
            case "CP_01_Start":
                // The movement prompt's and the cover's dialogues open in the tunnel.
                WalkOnTo(player, "CP_01_Cover", Cell(Level01X, 17, 12));
                break;
            case "CP_01_Cover":
                WakingRoom(player);
                break;
            case "CP_01_Hall":
                // The gun dialogue opens in the crawl space's entry corridor, before its checkpoint.
                WalkOnTo(player, "CP_02_Gun", Cell(Level02X, 5, 17));
                break;
            case "CP_02_Gun":
                GunRoom(player);
                break;
            case "CP_02_Hall":
                GuardHall(player);
                break;
            case "CP_02_Exit":
                WalkOnTo(player, "CP_03_Entry", Cell(Level03X, 2, 21));
                break;
            case "CP_03_Entry":
                SignalVault(player);
                break;
            case "CP_03_Tagged":
                SignalVaultYard(player);
                break;
            case "CP_03_Shield":
                ShieldNeck(player);
                break;
            case "CP_04_Entry":
                LampGarden(player);
                break;
            case "CP_04_Exit":
                WalkOnTo(player, "CP_05_Entry", Cell(Level05X, 4, 9));
                break;
            case "CP_05_Entry":
                MessHall(player);
                break;
            case "CP_05_Range":
                Range(player);
                break;
            case "CP_05_Exit":
                WalkOnTo(player, "CP_06_Gate", Cell(Level06X, 4, 15));
                break;
            case "CP_06_Gate":
                KeepersHall(player);
                break;
            default:
                throw player.Stuck($"no leg from checkpoint {checkpoint}");
        }
    }

    /// <summary>Walks to a point in the named checkpoint's box and stops as soon as it is taken.</summary>
    private static void WalkOnTo(Autoplayer player, string checkpoint, Vector2 inItsBox)
    {
        var index = Array.IndexOf(Checkpoints, checkpoint);
        player.WalkTo(inItsBox, until: () => Reached(index));
        player.WaitUntil(() => Reached(index), 3f, checkpoint);
    }

    /// <summary>True once the chain's checkpoint with this index has been taken in this run.</summary>
    private static bool Reached(int checkpoint) => CurrentCheckpoint() >= checkpoint;

    /// <summary>The index in the chain of the checkpoint the session restores to; -1 before the first.</summary>
    private static int CurrentCheckpoint()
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
        var guard = player.FindEnemy<EnemyController>(Cell(Level01X, 28, 8), within: 6f) ?? throw player.Stuck("no guard E_01");
        player.DieIfWanted(guard);
        var lastX = guard.WorldPosition2D.X;
        player.WaitUntil(() =>
        {
            var x = guard.WorldPosition2D.X;
            var walkingEast = x > lastX + 0.001f;
            lastX = x;
            return walkingEast && x > 26f;
        }, 30f, "the guard to walk away");
        player.WalkTo(Cell(Level01X, 22, 16));
        WalkOnTo(player, "CP_01_Hall", Cell(Level01X, 33, 17));
    }

    private static void GunRoom(Autoplayer player)
    {
        // The crawler woke when the gun dialogue closed; it is shot once out of its lamp.
        KillIfAlive<CrawlerEnemyController>(player, Cell(Level02X, 15, 12), 20f, Cell(Level02X, 7, 17));
        // The cracked seal opens to a shot; the guard hall's dialogue opens just past it.
        player.WalkTo(Cell(Level02X, 22, 17));
        player.ShootAt(() => Cell(Level02X, 26, 17));
        player.Wait(0.9f);
        player.ShootAt(() => Cell(Level02X, 26, 18));
        WalkOnTo(player, "CP_02_Hall", Cell(Level02X, 32, 18));
    }

    private static void GuardHall(Autoplayer player)
    {
        // The guard dies in the dark, shot over the low wall from the south lane.
        player.DieIfWanted(Enemy(player, Cell(Level02X, 36, 12), 8f));
        KillIfAlive<EnemyController>(player, Cell(Level02X, 36, 12), 8f, Cell(Level02X, 34, 17));
        WalkOnTo(player, "CP_02_Exit", Cell(Level02X, 40, 21));
    }

    private static void SignalVault(Autoplayer player)
    {
        // The pickup's dialogue holds the player still: hold interact until the bomb is in hand.
        var collected = player.Count(GameEvent.SensorBombCollected);
        var deployed = player.Count(GameEvent.SensorBombDeployed);
        player.WalkTo(Cell(Level03X, 13, 22), until: () => DialoguePanelController.IsDialogueOpen);
        player.WaitUntil(() => !DialoguePanelController.IsDialogueOpen, 20f, "the pickup's dialogue");
        // On a pad the confirm that closed the dialogue is the interact button: let it up for a frame first.
        player.Frame();
        player.Hands.Interact(true);
        player.WaitUntil(() => collected() > 0, 5f, "the bomb to be collected");
        player.Hands.Interact(false);
        // The throw lesson opens its own dialogue, then only the bomb can be used: throw it onto the guard.
        player.WaitUntil(() => DialoguePanelController.IsDialogueOpen, 5f, "the throw dialogue");
        player.WaitUntil(() => !DialoguePanelController.IsDialogueOpen, 20f, "the throw dialogue to close");
        var guard = player.FindEnemy<EnemyController>(Cell(Level03X, 27, 19), within: 8f) ?? throw player.Stuck("no guard E_03a");
        player.Press(down => player.Hands.SelectItem(2, down));
        player.WaitUntil(() => Vector2.Distance(player.PlayerPosition, guard.WorldPosition2D) < 16.2f, 20f, "the guard in throwing reach");
        player.ThrowAt(Leading(guard, FlightSeconds));
        player.WaitUntil(() => deployed() > 0, 5f, "the bomb to land");
        player.WaitUntil(() => IsTagged(guard), 1f, "the bomb to stick to the guard");
        player.Press(down => player.Hands.SelectItem(1, down));
        player.Kill(guard, () => Cell(Level03X, 15, 22));
        WalkOnTo(player, "CP_03_Tagged", Cell(Level03X, 23, 28));
    }

    private static void SignalVaultYard(Autoplayer player)
    {
        // The yard's dialogue asks for the thrown bomb back; the top-up pickup lies at the yard's east end.
        player.WalkTo(Cell(Level03X, 26, 28));
        // After a reload the thrown bomb is gone and the checkpoint's loadout stands in for it.
        player.Recycle();
        player.WalkTo(Cell(Level03X, 32, 28));
        WalkOnTo(player, "CP_03_Shield", Cell(Level03X, 33, 16));
    }

    private static void ShieldNeck(Autoplayer player)
    {
        // The shield guard faces west at the east neck: shoot it from the north gallery, off its side.
        player.DieIfWanted(Enemy(player, Cell(Level03X, 40, 17), 6f));
        player.WalkTo(Cell(Level03X, 33, 9));
        KillIfAlive<EnemyController>(player, Cell(Level03X, 40, 17), 6f, Cell(Level03X, 40, 8));
        WalkOnTo(player, "CP_04_Entry", Cell(Level04X, 4, 15));
    }

    private static void LampGarden(Autoplayer player)
    {
        // The shadow crawler: the first dark shot knocks it down, the second finishes it in the dark on its way to a lamp.
        KillIfAlive<ShadowCrawlerEnemyController>(player, Cell(Level04X, 18, 15), 6f, Cell(Level04X, 7, 15));
        // The pistol guard of the east room, shot through the garden's east opening.
        player.DieIfWanted(Enemy(player, Cell(Level04X, 35, 11), 10f));
        KillIfAlive<EnemyController>(player, Cell(Level04X, 35, 11), 10f, Cell(Level04X, 26, 15));
        WalkOnTo(player, "CP_04_Exit", Cell(Level04X, 39, 9));
    }

    private static void MessHall(Autoplayer player)
    {
        // The mess hall's patrol is met from the entry corridor, the guard at the far table from the hall's middle.
        player.DieIfWanted(Enemy(player, Cell(Level05X, 14, 14), 9f));
        FightIfAlive(player, Cell(Level05X, 3, 9), Enemy(player, Cell(Level05X, 14, 14), 9f));
        FightIfAlive(player, Cell(Level05X, 9, 9), Enemy(player, Cell(Level05X, 20, 4), 4f));
        WalkOnTo(player, "CP_05_Range", Cell(Level05X, 23, 9));
    }

    private static void Range(Autoplayer player)
    {
        // The dodge-roller behind its breakable line from the range's door, the torch patrol from between the steel
        // blocks, the lamp room's shadow crawler through the opening in its west wall.
        KillIfAlive<EnemyController>(player, Cell(Level05X, 36, 8), 5f, Cell(Level05X, 26, 10));
        player.WalkTo(Cell(Level05X, 29, 16));
        KillIfAlive<EnemyController>(player, Cell(Level05X, 31, 21), 9f, Cell(Level05X, 29, 16));
        KillIfAlive<ShadowCrawlerEnemyController>(player, Cell(Level05X, 46, 15), 5f, Cell(Level05X, 34, 15));
        WalkOnTo(player, "CP_05_Exit", Cell(Level05X, 41, 15));
    }

    private static void KeepersHall(Autoplayer player)
    {
        player.WalkTo(WestSpot);
        player.WaitUntil(() => !DialoguePanelController.IsDialogueOpen && SceneObject.FindFirst<BossEnemyController>() is { IsAttackModeActive: true },
            10f, "the keeper's attack");
        var boss = SceneObject.FindFirst<BossEnemyController>()!;
        player.DieIfWanted(boss);
        var minions = new List<EnemyController>();
        SceneObject.FindAll(minions);
        // The neighbouring barracks stay active beside the hall; only the hall's own patrols take part.
        minions.RemoveAll(e => e == boss || e.IsDead || e.WorldPosition2D.X < Level06X);
        var end = player.GameTime + 150f;
        var readyAt = player.GameTime;
        var spot = WestSpot;
        while (!boss.IsDead)
        {
            if (player.GameTime > end)
            {
                throw player.Stuck($"the keeper's fight, {boss.HitCount} hits in");
            }
            var hidden = boss.CurrentBossState is BossEnemyController.BossLogicState.Hidden or BossEnemyController.BossLogicState.Firing;
            // The patrols walk the far rows the crossing takes, so the west spot is held until they are down.
            var patrolsDown = minions.All(m => m.IsDead);
            if (hidden && player.Player!.CurrentHealth > 6 && patrolsDown)
            {
                // The north and south points of the west half are shot from the west spot, the rest from the east one.
                var point = HidePoints.OrderBy(p => Vector2.Distance(Cell(Level06X, p.X, p.Y), boss.WorldPosition2D)).First();
                var want = point.X < 20 ? WestSpot : EastSpot;
                if (want != spot || Vector2.Distance(player.PlayerPosition, want) > 0.5f)
                {
                    CrossTheHall(player, from: spot, to: want, keeperNorth: point.Y < 12);
                    spot = want;
                    continue;
                }
            }
            var minion = minions.FirstOrDefault(m => player.CanHit(m));
            EnemyController? target = minion ?? (hidden && player.CanHit(boss) ? boss : null);
            if (target != null && player.GameTime >= readyAt)
            {
                player.Hands.Move(Vector2.Zero);
                player.ShootAt(() => target.WorldPosition2D);
                readyAt = player.GameTime + Autoplayer.GunCooldown;
                continue;
            }
            player.Hands.AimAt(boss.WorldPosition2D, player.PlayerPosition);
            player.Steer(player.Player!.CurrentHealth <= 4 ? Antechamber : spot);
            player.Frame();
        }
        player.Hands.Move(Vector2.Zero);
        // The victory dialogue, then the success screen.
        player.WaitUntil(() => player.SuccessScreenShown, 20f, "the success screen");
    }

    /// <summary>
    /// From one firing spot to the other along the hall's far edge: the row away from a north or south keeper, the
    /// north row when it hides in the middle, out of its 11 tiles of sight all the way.
    /// </summary>
    private static void CrossTheHall(Autoplayer player, Vector2 from, Vector2 to, bool keeperNorth)
    {
        if (Vector2.Distance(from, to) < 1f)
        {
            player.WalkTo(to);
            return;
        }
        var row = keeperNorth ? 28 : 3;
        var westColumn = Cell(Level06X, 12, row);
        var eastColumn = Cell(Level06X, 36, row);
        var (first, second) = from == WestSpot ? (westColumn, eastColumn) : (eastColumn, westColumn);
        player.WalkTo(first);
        player.WalkTo(second);
        player.WalkTo(to);
    }

    // The keeper's hide points, level cells.
    private static readonly (int X, int Y)[] HidePoints = [(15, 5), (32, 5), (32, 26), (15, 26), (24, 15)];

    // On the hall's middle row: low walls stand between the west spot and the west points, the pillar between it and
    // the middle one; the east spot sees the east points over low walls and the middle point from beyond 11 tiles.
    private static readonly Vector2 WestSpot = Cell(Level06X, 15, 15);
    private static readonly Vector2 EastSpot = Cell(Level06X, 36, 15);

    // West of the keeper's gate, where no hide point and no patrol has a line.
    private static readonly Vector2 Antechamber = Cell(Level06X, 5, 15);

    // A thrown bomb's flight, and a few frames for the aim to settle: it sticks when it lands within 0.6 tiles.
    private const float FlightSeconds = 0.5f;

    /// <summary>Where a walking enemy will be after the given time, from how far it moved since the last frame's ask.</summary>
    private static Func<Vector2> Leading(EnemyController enemy, float seconds)
    {
        var last = enemy.WorldPosition2D;
        return () =>
        {
            var now = enemy.WorldPosition2D;
            var velocity = (now - last) / Autoplayer.Delta;
            last = now;
            return now + velocity * seconds;
        };
    }

    private static bool IsTagged(EnemyController enemy)
    {
        var beacons = new List<SensorBombBeacon>();
        SceneObject.FindAll(beacons);
        return beacons.Any(b => b.GetComponentInParent<EnemyController>() == enemy);
    }

    private static EnemyController? Enemy(Autoplayer player, Vector2 near, float within) => player.FindEnemy<EnemyController>(near, within);

    /// <summary>Walks to the spot and fights from there every one of the enemies still alive.</summary>
    private static void FightIfAlive(Autoplayer player, Vector2 standAt, params EnemyController?[] enemies)
    {
        var alive = enemies.OfType<EnemyController>().Where(e => !e.IsDead).ToList();
        if (alive.Count > 0)
        {
            player.WalkTo(standAt);
            player.Fight(alive, () => standAt);
        }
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
    private static Vector2 Cell(float levelX, int cx, int cy) => new(levelX + cx + 0.5f, -(cy + 0.5f));
}
