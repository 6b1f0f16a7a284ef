namespace Zelka.Game.Tests.Architecture;

/// <summary>
/// The game's areas in their order (docs/ARCHITECTURE.md): an area's code may name types of the areas before it,
/// and of a later area only where the list below says what crosses and why.
/// </summary>
public sealed class AreaDependencyTests
{
    private static readonly string[] Order =
        ["flow", "palette", "world", "fx", "audio", "player", "enemies", "items", "ui", "templates", "scenes"];

    private const string RunController = "the run controller and the checkpoint restore drive the whole scene; to be routed through events later";

    private static readonly (string From, string Type, string Why)[] AllowedBackEdges =
    [
        ("flow", "SegmentedBgmPlayer", "a retry and scene navigation tell the music that a reload has started"),
        ("flow", "EnemyController", "run statistics count the enemies, the run controller looks at them, the checkpoint restore hides the saved dead; " + RunController),
        ("flow", "ScreenReloadTransition", "scene navigation plays the reload transition before it loads the scene"),
        ("flow", "PlayerEnemyRayController", "the checkpoint session saves and restores the player's loadout"),
        ("flow", "LdtkPaletteSlotLoader", "the checkpoint restore puts back the palette slot of the saved level"),
        ("flow", "PlayerGameplayInput", "the run controller reads the retry and exit input on the fail and success screens; " + RunController),
        ("flow", "PlayerTutorialGate", "the run session and a new game reset the tutorial gate"),
        ("flow", "DialoguePanelController", "the run controller waits while a dialogue is open; a checkpoint teleport dismisses it"),
        ("flow", "GameplayInputPromptDevice", "a text picks its touch or pad wording from the prompt device in use"),
        ("flow", "GameplayInputPromptDeviceTracker", "a text picks its touch or pad wording from the prompt device in use"),
        ("flow", "SampleSceneCanvasController", "a checkpoint teleport dismisses the tutorial screens; " + RunController),
        ("flow", "LdtkCheckpoint", "the checkpoint session finds the checkpoints it restores to"),
        ("flow", "LdtkDialogueTrigger", "the checkpoint restore marks the dialogue triggers already played as used"),
        ("flow", "LdtkLevelChunkManager", "the checkpoint restore activates the saved level's chunk"),
        ("flow", "LdtkPlayerStart", "the checkpoint session teleports the player and the camera through the player start"),
        ("flow", "LdtkTriggerConditionStore", "the checkpoint restore puts back the dialogue flags"),
        ("palette", "Player", "a palette transition blends by where the player stands between two levels"),
        ("world", "CrawlerEnemyController", "a flag trigger lets crawlers through only once its flag is set"),
        ("world", "CameraFollowProxy", "the player start snaps the camera to the player"),
        ("world", "ScreenReloadTransition", "a checkpoint takes nothing while the reload transition leaves the scene, so the save is not overwritten"),
        ("world", "PlayerEnemyRayController", "the player start applies the level's loadout to the player's items"),
        ("world", "Player", "checkpoints, dialogue triggers, the player start and the chunk manager act on the player"),
        ("world", "DialoguePanelController", "a dialogue trigger opens the dialogue panel by name"),
        ("fx", "PlayerGameplayInput", "the camera follow proxy leads the camera along the player's aim"),
        ("audio", "EnemyController", "the music hears the boss' final hit, whose event carries the enemy"),
        ("audio", "Player", "with no audio listener active, the music places itself at the player"),
        ("player", "EnemyController", "the ring's wave count counts the enemies near the player"),
        ("player", "PlayerEnemyRayController", "the aim line and the throw preview follow the selected item"),
        ("player", "PlayerItemId", "the throw preview and the tutorial gate tell the items apart"),
        ("player", "ThrowableArcMath", "the throw preview draws the arc the throw will fly"),
        ("player", "DialoguePanelController", "gameplay asks whether a dialogue is open"),
        ("player", "GameplayInputPromptDeviceTracker", "the input tells the prompts which device was used last"),
        ("player", "MobileControlsOverlay", "the input reads the touch overlay's sticks and buttons"),
        ("enemies", "EnemyTemplate", "the enemy variants build their bodies through the enemy template"),
        ("enemies", "DialoguePanelController", "the boss' dialogue waits while a dialogue is open"),
        ("items", "DialoguePanelController", "gameplay asks whether a dialogue is open"),
        ("items", "GameplayInputPromptView", "the recycle prompt shows on the HUD's prompt view"),
    ];

    [Fact]
    public void EveryAreaFolderHasItsPlaceInTheOrder()
    {
        var scan = GameAreaScan.OfGameSource();
        Assert.Equal(Order.Order(StringComparer.Ordinal), scan.Areas);
    }

    [Fact]
    public void AreasUseLaterAreasOnlyThroughTheAllowedBackEdges()
    {
        var scan = GameAreaScan.OfGameSource();
        var allowed = AllowedBackEdges.Select(e => (e.From, e.Type)).ToHashSet();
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
        var used = BackEdges(scan).Select(u => (u.FromArea, u.Type)).ToHashSet();
        var stale = AllowedBackEdges.Where(e => !used.Contains((e.From, e.Type))).Select(e => $"{e.From} -> {e.Type}").ToList();
        Assert.True(stale.Count == 0, "These allowed back-edges are gone; take them off the list:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void AllowedBackEdgesEachSayWhyAndAreListedOnce()
    {
        Assert.All(AllowedBackEdges, e => Assert.False(string.IsNullOrWhiteSpace(e.Why), $"{e.From} -> {e.Type}"));
        var twice = AllowedBackEdges.GroupBy(e => (e.From, e.Type)).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(twice);
    }

    private static IEnumerable<GameAreaScan.Use> BackEdges(GameAreaScan scan)
    {
        var rank = Order.Select((area, i) => (area, i)).ToDictionary(p => p.area, p => p.i);
        return scan.Uses.Where(u => rank[u.ToArea] > rank[u.FromArea]);
    }
}
