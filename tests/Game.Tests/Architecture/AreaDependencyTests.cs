/*
 * Keeps the code of src/Game layered by comparing its source with two static tables. GameAreaScan
 * lists the places where one area's code names another area's type, and BackEdges keeps those
 * whose owner comes later in Order. One test fails on a back-edge that AllowedBackEdges lacks,
 * another on a listed edge the source no longer has, so the list and the code must change
 * together. The other two check the tables themselves: that Order matches the folders, and that
 * the entries are explained and unique.
 */
namespace Zelka.Game.Tests.Architecture;

/// <summary>
/// The game's areas in their order (docs/ARCHITECTURE.md): an area's code may name types of the areas before it,
/// and of a later area only where the list below says what crosses and why.
/// </summary>
public sealed class AreaDependencyTests
{
    /// <summary>
    /// The position is the rank BackEdges compares, so moving a name changes which uses count as
    /// back-edges. The names must equal the first-level folder names under src/Game, including
    /// case.
    /// </summary>
    private static readonly string[] Order =
        ["flow", "palette", "world", "fx", "audio", "player", "enemies", "items", "run", "ui", "templates", "scenes"];

    private const string TeleportByName = "the debug checkpoint teleport";

    /// <summary>
    /// An entry is matched by From and Type; Why is for the reader and only has to be non-blank.
    /// The owning area needs no column, because the scan refuses a type name declared in two areas.
    /// One entry covers all files of the From area, not just the place its text describes.
    /// </summary>
    private static readonly (string From, string Type, string Why)[] AllowedBackEdges =
    [
        ("flow", "SegmentedBgmPlayer", "scene navigation tells the music by name that a gameplay reload has started"),
        ("flow", "ScreenReloadTransition", "scene navigation finds the reload transition and has it cover the scene before the load"),
        ("flow", "RunStatsManager", "the full progress reset of scene navigation resets the run statistics by name"),
        ("flow", "PlayerTutorialGate", "the run session holds the tutorial gate's phase; the full progress reset resets the gate by name"),
        ("flow", "PlayerEnemyRayController", "the checkpoint session applies the loadout on the item controller by name and asks whether the level gave the sensor bomb; " + TeleportByName + " refills the bombs"),
        ("flow", "LdtkPlayerStart", "the checkpoint session teleports the player and the camera through the player start by name"),
        ("flow", "LdtkCheckpoint", "the checkpoint session keeps the scene's checkpoints in chain order for " + TeleportByName),
        ("flow", "LdtkLevelChunkManager", TeleportByName + " activates the chunk of the target checkpoint by name"),
        ("flow", "LdtkPaletteSlotLoader", TeleportByName + " loads the palette slot of the target's level by name"),
        ("flow", "SampleSceneCanvasController", TeleportByName + " dismisses the tutorial prompts by name"),
        ("flow", "DialoguePanelController", TeleportByName + " dismisses the dialogue panel by name"),
        ("flow", "GameplayInputPromptDevice", "a text asks the prompt device tracker by name whether to use its touch wording"),
        ("flow", "GameplayInputPromptDeviceTracker", "a text asks the prompt device tracker by name whether to use its touch wording"),
        ("palette", "Player", "a palette transition blends by where the Player, found by name, stands between two levels"),
        ("world", "CrawlerEnemyController", "a crawler flag trigger is set by a living crawler enemy, which it knows by name"),
        ("world", "CameraFollowProxy", "the player start warps the camera follow proxy by name, so the camera jumps with the player"),
        ("world", "PlayerEnemyRayController", "the player start applies the level's loadout on the item controller by name"),
        ("world", "Player", "checkpoints, dialogue and flag triggers, the player start and the chunk manager find the Player by name"),
        ("world", "DialoguePanelController", "a dialogue trigger opens the dialogue panel by name"),
        ("fx", "PlayerGameplayInput", "the camera follow proxy asks the gameplay input by name whether aim focus is held"),
        ("audio", "EnemyController", "the music hears the boss' final hit, whose event carries the enemy"),
        ("audio", "Player", "with no audio listener active, the music places itself at the first Player, found by name"),
        ("player", "PlayerEnemyRayController", "the aim line asks the item controller by name whether the deploy cursor is active"),
        ("player", "PlayerItemId", "the tutorial gate tells by name whether it blocks the use of the selected item"),
        ("player", "DialoguePanelController", "gameplay asks whether a dialogue is open"),
        ("player", "GameplayInputPromptDeviceTracker", "the input tells the prompts which device was used last"),
        ("player", "MobileControlsOverlay", "the input reads the touch overlay's sticks and buttons"),
        ("enemies", "DialoguePanelController", "the boss' dialogue waits while a dialogue is open"),
        ("items", "DialoguePanelController", "gameplay asks whether a dialogue is open"),
        ("items", "GameFlow", "the gun and the touch throw fire nothing on the tap that started the run, which the run controller flags by name"),
        ("run", "DialoguePanelController", "the run controller asks the dialogue panel by name whether a dialogue is open or took this frame's press"),
    ];

    [Fact]
    public void EveryAreaFolderHasItsPlaceInTheOrder()
    {
        // Both sides are sorted the same way, so this compares the sets of names and not the
        // ranks. A new folder, or a name left in Order after its last file has gone, fails here
        // with a readable difference.
        var scan = GameAreaScan.OfGameSource();
        Assert.Equal(Order.Order(StringComparer.Ordinal), scan.Areas);
    }

    [Fact]
    public void AreasUseLaterAreasOnlyThroughTheAllowedBackEdges()
    {
        var scan = GameAreaScan.OfGameSource();
        // Why is dropped so that the pair alone is the key; with it, no use found by the scan
        // could match.
        var allowed = AllowedBackEdges.Select(e => (e.From, e.Type)).ToHashSet();
        // The scan reports each mention, so a file naming the same type five times gives five
        // equal messages; Distinct leaves one per file and type.
        var newEdges = BackEdges(scan)
            .Where(u => !allowed.Contains((u.FromArea, u.Type)))
            .Select(u => $"{u.File} ({u.FromArea}) uses {u.Type} ({u.ToArea})")
            .Distinct()
            .ToList();
        Assert.True(newEdges.Count == 0,
            "An area uses a later one; use an event or a small interface the earlier area owns, or list the edge with why:\n"
            + string.Join("\n", newEdges));
    }

    [Fact]
    public void EveryAllowedBackEdgeStillCrossesTheOrder()
    {
        var scan = GameAreaScan.OfGameSource();
        // An entry goes stale when its area stops naming the type, and also when the type moves to
        // the same or an earlier area or Order is rearranged. Left in place, it would silently
        // permit the edge if it came back.
        var used = BackEdges(scan).Select(u => (u.FromArea, u.Type)).ToHashSet();
        var stale = AllowedBackEdges.Where(e => !used.Contains((e.From, e.Type))).Select(e => $"{e.From} -> {e.Type}").ToList();
        Assert.True(stale.Count == 0, "These allowed back-edges are gone; take them off the list:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void AllowedBackEdgesEachSayWhyAndAreListedOnce()
    {
        Assert.All(AllowedBackEdges, e => Assert.False(string.IsNullOrWhiteSpace(e.Why), $"{e.From} -> {e.Type}"));
        // The set built for the edge check swallows duplicates, so a pair listed twice with
        // different reasons would show up only here.
        var twice = AllowedBackEdges.GroupBy(e => (e.From, e.Type)).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
    }

    private static IEnumerable<GameAreaScan.Use> BackEdges(GameAreaScan scan)
    {
        // With flow at 0, world at 2 and player at 5, world naming a type of player is a back-edge
        // (5 > 2), while player naming one of world is not. An area missing from Order makes the
        // lookup throw KeyNotFoundException when one of its uses is ranked.
        var rank = Order.Select((area, i) => (area, i)).ToDictionary(p => p.area, p => p.i);
        return scan.Uses.Where(u => rank[u.ToArea] > rank[u.FromArea]);
    }
}
