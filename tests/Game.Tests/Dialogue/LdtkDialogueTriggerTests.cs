/*
 * Checks LdtkDialogueTrigger from the import of the level file to its effect on later scene loads.
 * Most tests build a scene with triggers and a player, walk the player into the box and then look
 * at the panel, the raised events and the trigger's collider. Gated triggers also wait for a
 * condition in LdtkTriggerConditionStore and for a delay. Used triggers are recorded in
 * CheckpointSession, which decides whether they can run again after a reload. Both stores are
 * static, so what one step writes is still there for the next.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;
using Zelka.Game.Tests.Flow;
using Zelka.Game.Tests.PlayerTests;
using static Zelka.Game.Tests.Dialogue.TriggerScene;

namespace Zelka.Game.Tests.Dialogue;

[Collection("Engine statics")]
public sealed class LdtkDialogueTriggerTests
{
    [Fact]
    public void TheWorldsTriggersImportWithTheirIidTheirFieldsAndABoxOverTheEntity()
    {
        using var host = new TestHost();
        SceneObject world = null!;
        host.BuildScene(() =>
        {
            var importer = new LdtkImporter();
            // Has to be registered before ImportFile, so that the importer knows the trigger
            // entities when it meets them.
            LdtkDialogueTriggerEntities.Register(importer);
            world = importer.ImportFile(Path.Combine(TestPaths.Content, "Levels", "World.ldtk"))!;
        });
        var triggers = new List<LdtkDialogueTrigger>();
        world.GetComponentsInChildren(triggers, includeInactive: true);
        var crawlerFlags = new List<LdtkCrawlerRequiredFlagTrigger>();
        world.GetComponentsInChildren(crawlerFlags, includeInactive: true);

        Assert.Equal(14, triggers.Count);
        // Activation is recorded by this id, so two triggers sharing one would use each other up.
        Assert.Equal(14, triggers.Select(t => t.RuntimeTriggerId).Distinct().Count());
        var opening = triggers.Single(t => t.ldtkEntityIid.StartsWith("03909f85", StringComparison.Ordinal));
        var entity = opening.GetComponent<LdtkEntity>()!;
        Assert.Equal(entity.Iid, opening.RuntimeTriggerId);
        Assert.StartsWith("她：醒醒", opening.dialogueLines);
        Assert.StartsWith("other|Wake up", opening.dialogueLinesEn);
        Assert.Equal("TutorialBasicMovement", opening.onDialogueEndedEventRaw);
        Assert.Equal("", opening.requiredFlagGateText);
        Assert.Equal(1f, opening.dialogueDelaySeconds);
        var bounds = opening.GetComponent<BoxCollider2D>()!.Bounds;
        // The entity's position is its top-left corner and y points up, so the box must begin at
        // Min.X and Max.Y there and reach right and down by the entity's size.
        var topLeft = entity.Transform.Position;
        Assert.Equal(topLeft.X, bounds.Min.X, 3);
        Assert.Equal(topLeft.Y, bounds.Max.Y, 3);
        Assert.Equal(entity.Size.X, bounds.Size.X, 3);
        Assert.Equal(entity.Size.Y, bounds.Size.Y, 3);
        Assert.True(opening.GetComponent<BoxCollider2D>()!.IsTrigger);

        var gun = triggers.Single(t => t.onDialogueEndedEventRaw == "TutorialGunUnlock");
        Assert.Equal(LdtkDialogueFlagNames.CrawlerEnteredGunTutorialTrigger, gun.requiredFlagGateText);
        // The area that sets the flag and the trigger that waits for it are linked by this name
        // alone; if the two differed, the gun tutorial's gate would not open by that flag.
        Assert.Equal(LdtkDialogueFlagNames.CrawlerEnteredGunTutorialTrigger, Assert.Single(crawlerFlags).requiredFlagGateText);
    }

    [Fact]
    public void AWalkInOpensTheDialogueOnceAndTheConfiguredEventFollowsItsClose()
    {
        LdtkDialogueTrigger trigger = null!;
        Rigidbody2D player = null!;
        using var fixture = new DialogueFixture(extra: () =>
        {
            // The blank line must not become a line of dialogue, and the spaces and line break
            // around the second one must be stripped: the label later reads exactly "二".
            trigger = AddTrigger("t-1", "她：一\n\n  我：二  \r\n", "GameEvent.EnemyAlert");
            player = AddPlayer();
        });

        Walk(fixture.Host, player, Inside);
        Assert.True(DialoguePanelController.IsDialogueOpen);
        // The trigger counts as activated as soon as the panel opens, right after DialogueStarted,
        // and not when the dialogue closes.
        Assert.Equal([(GameEvent.DialogueStarted, null), (GameEvent.TriggerActivated, (object?)"t-1")], fixture.Events.Raised);
        Assert.False(trigger.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(CheckpointSession.IsTriggerActivated("t-1"));

        // Each line takes two presses here: the first two lead from "一" to "二", the next two close
        // the panel.
        fixture.Press();
        fixture.Press();
        Assert.Equal("二", fixture.Label.Text);
        fixture.Press();
        fixture.Press();
        Assert.False(DialoguePanelController.IsDialogueOpen);
        // Skips the two events raised on opening. The configured event must come after
        // DialogueEnded, so its listeners find the dialogue already over.
        Assert.Equal([GameEvent.DialogueEnded, GameEvent.EnemyAlert], fixture.Events.Raised.Skip(2).Select(r => r.Event));

        Walk(fixture.Host, player, Outside);
        // Leaving and coming back must not open the dialogue again, since the collider was
        // disabled on first use.
        Walk(fixture.Host, player, Inside);
        Assert.False(DialoguePanelController.IsDialogueOpen);
        Assert.Equal(1, fixture.Events.Count(GameEvent.DialogueStarted));
    }

    [Fact]
    public void TheEnglishLinesShowWhenTheLanguageIsEnglishAndTheChineseOnesWhenNoneAreGiven()
    {
        Rigidbody2D player = null!;
        using var fixture = new DialogueFixture(GameLanguage.English, () =>
        {
            // Both texts are given, so the label shows which one the language setting picks.
            AddTrigger("en", "她：中文", linesEn: "other|English");
            player = AddPlayer();
        });
        Walk(fixture.Host, player, Inside);
        Assert.Equal("English", fixture.Label.Text);
    }

    /// <summary>
    /// The raw text may carry the enum's name as a prefix, have spaces around it, or be a number.
    /// The last case ties EnemyAlert to the value 11, so renumbering GameEvent changes what numeric
    /// level data means.
    /// </summary>
    [Theory]
    [InlineData("GameEvent.EnemyAlert")]
    [InlineData("  EnemyAlert ")]
    [InlineData("11")]
    public void AConfiguredEventIsNamedWithOrWithoutThePrefixOrByNumber(string raw)
    {
        Assert.True(LdtkDialogueTrigger.TryParseConfiguredGameEvent(raw, out var parsed));
        Assert.Equal(GameEvent.EnemyAlert, parsed);
    }

    [Fact]
    public void ATriggerWithoutLinesActsAtOnceAndAnInvalidEventWarnsButStillCompletes()
    {
        LdtkDialogueTrigger valid = null!;
        LdtkDialogueTrigger invalid = null!;
        Rigidbody2D player = null!;
        using var fixture = new DialogueFixture(extra: () =>
        {
            valid = AddTrigger("silent", "", "EnemyAlert");
            // Lines made of blanks count as no lines, and event names are case-sensitive:
            // "enemyalert" is refused although "EnemyAlert" is valid.
            invalid = AddTrigger("typo", "  \n ", "enemyalert");
            player = AddPlayer();
        });
        using var capture = Log.Capture();

        Walk(fixture.Host, player, Inside);

        Assert.False(DialoguePanelController.IsDialogueOpen);
        Assert.Equal(0, fixture.Events.Count(GameEvent.DialogueStarted));
        Assert.Equal(2, fixture.Events.Count(GameEvent.TriggerActivated));
        // DialogueEnded is raised for both triggers although no dialogue started, so code that
        // waits for the end also works with silent triggers.
        Assert.Equal(2, fixture.Events.Count(GameEvent.DialogueEnded));
        Assert.Equal(1, fixture.Events.Count(GameEvent.EnemyAlert));
        Assert.Contains(capture.Entries, e => e.Message == "[LdtkDialogueTrigger] Invalid OnDialogueEndedEvent \"enemyalert\" on Trigger typo.");
        Assert.False(valid.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(invalid.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(1, fixture.Flow.GameStartedCount);
    }

    [Fact]
    public void WithoutAPanelTheTriggerWarnsEveryTryAndStaysReady()
    {
        using var flow = new FlowFixture();
        LdtkDialogueTrigger trigger = null!;
        Rigidbody2D player = null!;
        flow.LoadMainWithFlow(() =>
        {
            trigger = AddTrigger("lonely", "self|hi");
            player = AddPlayer();
        });
        using var capture = Log.Capture();

        Walk(flow.Host, player, Inside);
        flow.Host.Step(3);

        // A lower bound, as the number of physics steps within these six frames is not fixed by
        // the test. More than one warning shows that the trigger keeps trying while the player
        // stays inside.
        Assert.True(capture.Entries.Count(e => e.Message == "[LdtkDialogueTrigger] Scene has no DialoguePanelController.") >= 2);
        Assert.True(trigger.GetComponent<BoxCollider2D>()!.Enabled);
        // A failed try must not be recorded as activated, or the trigger would be used up without
        // having shown anything.
        Assert.False(CheckpointSession.IsTriggerActivated("lonely"));
    }

    [Fact]
    public void AGatedTriggerOpensItsDelayAfterTheFlagFirstBecameTrueAndShowsItsLineAtOnce()
    {
        Rigidbody2D player = null!;
        using var fixture = new DialogueFixture(extra: () =>
        {
            AddTrigger("gated", "她：扔出去。", flag: LdtkDialogueFlagNames.SensorBombCollected, delay: 2f);
            player = AddPlayer();
        });
        Walk(fixture.Host, player, Inside);
        // Time spent inside before the flag is set must not count towards the 2 s delay.
        fixture.Host.StepSeconds(1f);
        Assert.False(DialoguePanelController.IsDialogueOpen);

        LdtkTriggerConditionStore.SetNamedConditionSatisfied(LdtkDialogueFlagNames.SensorBombCollected, true);
        fixture.Host.StepSeconds(1f);
        // Setting a flag that is already true, here with spaces around its name, must keep the
        // first time. The delay then ends 2 s after the first call: still closed at 1.9 s, open at
        // 2.1 s. Had the clock restarted, only 1.1 s would have passed by the last check.
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(" " + LdtkDialogueFlagNames.SensorBombCollected + " ", true);
        fixture.Host.StepSeconds(0.9f);
        Assert.False(DialoguePanelController.IsDialogueOpen);

        fixture.Host.StepSeconds(0.2f);
        Assert.True(DialoguePanelController.IsDialogueOpen);
        Assert.Equal("扔出去。", fixture.Label.Text);
    }

    [Fact]
    public void ClearingAFlagAndSettingItAgainRestartsTheDelay()
    {
        Rigidbody2D player = null!;
        using var fixture = new DialogueFixture(extra: () =>
        {
            AddTrigger("gated", "她：等等。", flag: LdtkDialogueFlagNames.ShadowCrawlerWounded, delay: 2f);
            player = AddPlayer();
        });
        Walk(fixture.Host, player, Inside);
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(LdtkDialogueFlagNames.ShadowCrawlerWounded, true);
        fixture.Host.StepSeconds(1.5f);

        // Clearing also drops the stored time. Had it been kept, 3 s would have passed at the next
        // check and the dialogue would be open; counted from the second set it is 1.5 s, then 2.1
        // s.
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(LdtkDialogueFlagNames.ShadowCrawlerWounded, false);
        Assert.False(LdtkTriggerConditionStore.TryGetNamedConditionSatisfiedAt(LdtkDialogueFlagNames.ShadowCrawlerWounded, out _));
        LdtkTriggerConditionStore.SetNamedConditionSatisfied(LdtkDialogueFlagNames.ShadowCrawlerWounded, true);
        fixture.Host.StepSeconds(1.5f);
        Assert.False(DialoguePanelController.IsDialogueOpen);

        fixture.Host.StepSeconds(0.6f);
        Assert.True(DialoguePanelController.IsDialogueOpen);
    }

    [Fact]
    public void AConditionUnderTheTriggersOwnIdOpensTheGateAndEveryLoadClearsTheStore()
    {
        LdtkDialogueTrigger trigger = null!;
        Rigidbody2D player = null!;
        using var fixture = new DialogueFixture(extra: () =>
        {
            trigger = AddTrigger("own", "她：好。", flag: "NeverSet");
            player = AddPlayer();
        });
        CheckpointSessionBootstrap.EnsureHost();
        Walk(fixture.Host, player, Inside);
        Assert.False(DialoguePanelController.IsDialogueOpen);

        // Stored under the trigger's own id, "own", not under its flag name. Either one opens the
        // gate, and the player, already inside, need not walk in again.
        LdtkTriggerConditionStore.SetConditionSatisfied(trigger, true);
        fixture.Host.Step();
        Assert.True(DialoguePanelController.IsDialogueOpen);

        LdtkTriggerConditionStore.SetNamedConditionSatisfied("Other", true);
        fixture.Host.LoadScene(GameSceneNavigation.MainGameplaySceneAssetPath);
        Assert.False(LdtkTriggerConditionStore.IsConditionSatisfied("own"));
        Assert.False(LdtkTriggerConditionStore.IsNamedConditionSatisfied("Other"));
        // A blank name reads as not satisfied, so it cannot pass for a condition that was met.
        Assert.False(LdtkTriggerConditionStore.IsNamedConditionSatisfied("  "));
    }

    [Fact]
    public void TheBossTriggerStaysOutOfTheSnapshotWhileTheMovementTutorialGoesIn()
    {
        Rigidbody2D player = null!;
        using var fixture = new DialogueFixture(extra: () =>
        {
            // None of the three has lines, so one walk into their shared box completes them all;
            // just the configured event differs.
            AddTrigger("boss", "", nameof(GameEvent.BossAttackStarted));
            AddTrigger("move", "", "GameEvent." + nameof(GameEvent.TutorialBasicMovement));
            AddTrigger("plain", "");
            player = AddPlayer();
        });
        // Taken before any trigger runs, so "move" can be in the snapshot only because its
        // activation added it afterwards.
        CheckpointSession.ActivateCheckpoint(Vector3.Zero, "cp", fixture.Flow.MainIndex, "", true, true);

        Walk(fixture.Host, player, Inside);

        Assert.Equal(["move"], CheckpointSession.CloneCheckpointSnapshotTriggerIds());
        Assert.Equal(["boss"], CheckpointSession.GlobalCheckpointTransientTriggerIds);
        // The full list holds all three, including "plain", which is in neither of the other two.
        // Sorting keeps the check independent of storage order.
        Assert.Equal(["boss", "move", "plain"], CheckpointSession.GlobalActivatedTriggerIds.Order());
    }

    [Fact]
    public void AfterACheckpointReloadTheMovementTutorialStaysUsedUpAndTheBossTriggerRunsAgain()
    {
        using var flow = new FlowFixture();
        CheckpointSessionBootstrap.EnsureHost();
        Rigidbody2D player = null!;
        // Used for both loads. It assigns player anew, so the later Walk moves the body of the
        // reloaded scene.
        void Build()
        {
            DialoguePanelSetup.AddTo(null);
            AddTrigger("move", "她：走。", nameof(GameEvent.TutorialBasicMovement));
            AddTrigger("boss", "她：打。", nameof(GameEvent.BossAttackStarted));
            player = AddPlayer();
        }
        flow.LoadMainWithFlow(Build);
        CheckpointSession.ActivateCheckpoint(Vector3.Zero, "cp", flow.MainIndex, "", true, true);
        // Records both triggers as the previous test found them: "move" in the checkpoint's
        // snapshot, "boss" as transient.
        CheckpointSession.NotifyTriggerActivated("move", true, false);
        CheckpointSession.NotifyTriggerActivated("boss", false, true);

        // Must be set before the load, which is then treated as a return to the checkpoint.
        CheckpointSession.SetPendingRestoreAfterCheckpointReload();
        flow.LoadMainWithFlow(Build);
        flow.Host.Step(2);
        // Created after the reload has settled, so the list holds just what the walk sets off.
        using var events = new EventRecorder(GameEvent.TriggerActivated);
        Walk(flow.Host, player, Inside);

        Assert.Equal([(GameEvent.TriggerActivated, (object?)"boss")], events.Raised);
        Assert.True(DialoguePanelController.IsDialogueOpen);
    }

    [Fact]
    public void AMovementTutorialAlreadyRunInThisSessionIsUsedUpWhenItWakes()
    {
        using var flow = new FlowFixture();
        // Recorded before the scene exists and with no checkpoint activated here, so the session's
        // record alone must be enough.
        CheckpointSession.NotifyTriggerActivated("move", false, false);
        Rigidbody2D player = null!;
        LdtkDialogueTrigger trigger = null!;
        flow.LoadMainWithFlow(() =>
        {
            DialoguePanelSetup.AddTo(null);
            trigger = AddTrigger("move", "她：走。", nameof(GameEvent.TutorialBasicMovement));
            player = AddPlayer();
        });

        // Checked before the walk: the trigger has to switch itself off on waking, not when the
        // player arrives.
        Assert.False(trigger.GetComponent<BoxCollider2D>()!.Enabled);
        Walk(flow.Host, player, Inside);
        Assert.False(DialoguePanelController.IsDialogueOpen);
    }
}
