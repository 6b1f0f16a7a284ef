/*
 * Runs the dialogue panel inside the loaded main scene and checks opening, typing, advancing and
 * closing, together with the time scale it freezes and the events it raises. DialogueFixture
 * supplies the scene, the scripted input and the recorder; a test opens a conversation or a
 * prompt, then steps frames or real seconds and reads the label, the group and the static flags. A
 * press first completes a line still being typed and only then moves on, so many tests let typing
 * finish before they press. Each fixture must be disposed before the next is built, since both
 * replace static state.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Game.Tests.Prompts;

namespace Zelka.Game.Tests.Dialogue;

[Collection("Engine statics")]
public sealed class DialoguePanelTests
{
    // 34 characters: one second of typing at the Chinese speed.
    private const string ThirtyFourCharacters = "她：一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四";

    [Fact]
    public void OpeningFreezesGameTimeRaisesStartedAndTheOpeningFramesPressDoesNotAdvance()
    {
        using var fixture = new DialogueFixture();
        // A scale other than 1, so that 0 below can only come from the panel's freeze.
        Time.TimeScale = 0.5f;
        var opened = false;

        fixture.Flow.Input.PointerPressed = true;
        // The hook runs before the panel's update, so the panel opens and meets the held press in
        // the same frame. If that press counted, the click that opens a conversation would also
        // skip into it.
        fixture.InNextFrame(() => opened = fixture.Panel.TryShowDialogue(["self|一", "other|二"], 0f, null));
        fixture.Flow.Input.PointerPressed = false;

        Assert.True(opened);
        Assert.True(DialoguePanelController.IsDialogueOpen);
        Assert.False(DialoguePanelController.ConsumedAdvanceInputThisFrame);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(1, fixture.Events.Count(GameEvent.DialogueStarted));
        Assert.Equal(1f, fixture.Group.Alpha);
        Assert.Equal("一", fixture.Label.Text);
        // An open conversation is not replaced: a second request is refused.
        Assert.False(fixture.Panel.TryShowDialogue(["self|again"], 0f, null));
    }

    [Fact]
    public void ALineTypesInRealTimeAtTheLanguagesSpeedWhileTheGameIsFrozen()
    {
        using var fixture = new DialogueFixture();
        fixture.Panel.TryShowDialogue([ThirtyFourCharacters], 0f, null);

        // 34 characters a second for 0.5 seconds gives 17; the range allows two either way for
        // whole frames. That the text grows at time scale 0 shows that typing runs on real time.
        fixture.Host.StepSeconds(0.5f);
        Assert.InRange(fixture.Label.MaxVisibleCharacters, 15, 19);
        Assert.Equal(0f, Time.TimeScale);

        // Together 1.05 seconds, just past the one second the line needs.
        fixture.Host.StepSeconds(0.55f);
        Assert.Equal(fixture.Label.Text, fixture.VisibleText);
    }

    [Fact]
    public void EnglishTypesTwiceAsFastAndASpeedBelowOneTypesOneCharacterPerSecond()
    {
        // The block disposes the English fixture before the second one is built, because language
        // and input backend are static.
        using (var english = new DialogueFixture(GameLanguage.English))
        {
            english.Panel.TryShowDialogue(["other|" + new string('a', 68)], 0f, null);
            // At 68 characters a second, half a second gives 34 of the 68.
            english.Host.StepSeconds(0.5f);
            Assert.InRange(english.Label.MaxVisibleCharacters, 32, 36);
        }
        using var slow = new DialogueFixture();
        slow.Panel.charactersPerSecond = 0.1f;
        slow.Panel.TryShowDialogue(["other|abcd"], 0f, null);
        // The set speed of 0.1 would show nothing after two seconds; raised to 1 it shows two
        // characters.
        slow.Host.StepSeconds(2.02f);
        Assert.Equal(2, slow.Label.MaxVisibleCharacters);
    }

    [Fact]
    public void APressCompletesTheTypedLineTheNextMovesOnAndTheLastClosesBeforeTheCallbackRuns()
    {
        using var fixture = new DialogueFixture();
        Time.TimeScale = 0.75f;
        var order = new List<string>();
        // The handler notes the time scale at the moment of the event, which shows that time is
        // already restored when DialogueEnded is raised.
        GameEventHandler ended = _ => order.Add("ended:" + Time.TimeScale);
        // Listening starts after the fixture is built, because a new host clears the bus.
        GameEventBus<GameEvent>.Listen(GameEvent.DialogueEnded, ended);
        try
        {
            fixture.Panel.TryShowDialogue([ThirtyFourCharacters, "  ", "我：好。"], 0f, () => order.Add("callback"));
            // A frame passes first, so that the press below does not fall into the opening frame,
            // where it would be ignored.
            fixture.Host.Step();

            fixture.Press();
            Assert.True(DialoguePanelController.ConsumedAdvanceInputThisFrame);
            Assert.Equal(fixture.Label.Text, fixture.VisibleText);
            // The first two characters are the speaker tag and its colon, which are not shown.
            Assert.Equal(ThirtyFourCharacters[2..], fixture.Label.Text);

            fixture.Host.Step();
            Assert.False(DialoguePanelController.ConsumedAdvanceInputThisFrame);
            // The blank middle entry was dropped, so this press goes straight from the first line
            // to the third.
            fixture.Press();
            Assert.Equal("好。", fixture.Label.Text);
            // Typing "好。" takes about 0.06 seconds, so after 0.2 the next press closes the panel
            // instead of completing the line.
            fixture.Host.StepSeconds(0.2f);
            Assert.Empty(order);

            fixture.Press();
            Assert.True(DialoguePanelController.ConsumedAdvanceInputThisFrame);
            Assert.False(DialoguePanelController.IsDialogueOpen);
            Assert.Equal(["ended:0.75", "callback"], order);
            Assert.Equal(0.75f, Time.TimeScale);
            Assert.Equal(0f, fixture.Group.Alpha);
            Assert.Equal("", fixture.Label.Text);
        }
        finally
        {
            // The bus is static, so the handler has to be removed even when an assertion fails.
            GameEventBus<GameEvent>.Remove(GameEvent.DialogueEnded, ended);
        }
    }

    [Fact]
    public void ThePadsSouthButtonAdvancesToo()
    {
        using var fixture = new DialogueFixture();
        var pad = fixture.Backend.AddGamepad();
        fixture.Panel.TryShowDialogue(["self|a"], 0f, null);
        // Long enough for the single letter to be typed, so one press is enough to close.
        fixture.Host.StepSeconds(0.2f);

        fixture.Backend.SetButton(pad.ButtonSouth, true);
        fixture.Host.Step();

        Assert.False(DialoguePanelController.IsDialogueOpen);
    }

    [Fact]
    public void DuringTheRevealDelayTheGameIsFrozenAndNoPressAdvancesThenTheFirstLineShows()
    {
        using var fixture = new DialogueFixture();
        fixture.Panel.TryShowDialogue(["她：醒醒", "我：这是哪儿？"], 1f, null);

        fixture.Host.Step();
        // Pressed well inside the delay of 1 second; it must neither advance nor be kept for
        // later.
        fixture.Press();
        fixture.Host.StepSeconds(0.5f);
        Assert.True(DialoguePanelController.IsDialogueOpen);
        Assert.False(DialoguePanelController.ConsumedAdvanceInputThisFrame);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, fixture.Group.Alpha);
        Assert.Equal("", fixture.Label.Text);

        // More than 1.1 seconds have now passed. The first line shows, not the second, so the
        // early press was dropped.
        fixture.Host.StepSeconds(0.6f);
        Assert.Equal(1f, fixture.Group.Alpha);
        Assert.Equal("醒醒", fixture.Label.Text);
    }

    [Fact]
    public void OpeningWithoutLinesRunsTheCallbackAtOnceWithoutEventsOrPauseAndHidesAPrompt()
    {
        using var fixture = new DialogueFixture();
        var ran = 0;
        // A prompt is shown first, so the hidden group below is the work of the empty openings.
        Assert.True(fixture.Panel.TryShowSystemPrompt("{input:move} 移动"));

        // Blank and null entries count as no lines. The call still returns true and runs its
        // callback, so a caller waiting for the end of the conversation is not left hanging.
        Assert.True(fixture.Panel.TryShowDialogue(["", "   ", null], 0f, () => ran++));
        Assert.True(fixture.Panel.TryShowDialogue(null, 0f, () => ran++));

        Assert.Equal(2, ran);
        Assert.Equal(0, fixture.Events.Count(GameEvent.DialogueStarted));
        Assert.Equal(0, fixture.Events.Count(GameEvent.DialogueEnded));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, fixture.Group.Alpha);
        Assert.False(DialoguePanelController.IsDialogueOpen);
    }

    [Fact]
    public void TheSpeakerShowsItsPortraitAndHidesTheOther()
    {
        using var fixture = new DialogueFixture();
        var self = SceneObject.Find("Main Camera/" + DialoguePanelController.PortraitCameraObjectName);
        Assert.NotNull(self);
        Assert.False(fixture.Panel.IsAnyCharacterPortraitVisible);

        fixture.Panel.TryShowDialogue(["我：一", "她：二", "旁白"], 0f, null);
        // One character is typed long before 0.3 seconds are over, so the next press moves to the
        // next line.
        fixture.Host.StepSeconds(0.3f);
        Assert.True(Portrait(DialoguePanelController.PortraitSelfObjectName).ActiveSelf);
        Assert.False(Portrait(DialoguePanelController.PortraitOtherObjectName).ActiveSelf);
        Assert.True(fixture.Panel.IsAnyCharacterPortraitVisible);

        fixture.Press();
        fixture.Host.StepSeconds(0.3f);
        Assert.False(Portrait(DialoguePanelController.PortraitSelfObjectName).ActiveSelf);
        Assert.True(Portrait(DialoguePanelController.PortraitOtherObjectName).ActiveSelf);

        fixture.Press();
        fixture.Host.StepSeconds(0.3f);
        Assert.Equal("旁白", fixture.Label.Text);
        // The last line has no speaker, so the portrait of the line before is hidden too.
        Assert.False(fixture.Panel.IsAnyCharacterPortraitVisible);
    }

    [Fact]
    public void APromptIsRefusedDuringAConversationAndRetypesWhenTheDeviceChanges()
    {
        // Declared before the fixture and so disposed after it, as using declarations are disposed
        // in reverse order.
        using var prompts = new PromptDeviceScope();
        using var fixture = new DialogueFixture();
        Assert.False(fixture.Panel.TryShowSystemPrompt("   "));
        Assert.True(fixture.Panel.TryShowSystemPrompt("{input:move} 移动"));
        Assert.Equal(0, fixture.Events.Count(GameEvent.DialogueStarted));
        Assert.Equal(1f, Time.TimeScale);
        // A prompt, unlike a conversation, leaves the game running and lets clicks through to what
        // lies behind it.
        Assert.False(fixture.Group.BlocksRaycasts);
        fixture.Host.StepSeconds(0.5f);
        var keyboardText = fixture.Label.Text;
        Assert.DoesNotContain("{input:", keyboardText);

        PromptDeviceScope.Use(GameplayInputPromptDevice.Gamepad);
        fixture.Host.Step();
        Assert.NotEqual(keyboardText, fixture.Label.Text);
        // The new text is only partly visible again after one frame, so it is typed anew and not
        // swapped in whole.
        Assert.True(fixture.Label.MaxVisibleCharacters < fixture.Label.CharacterCount);

        // A conversation takes the place of a prompt, but while it is open no prompt can replace
        // it.
        fixture.Panel.TryShowDialogue(["self|a"], 0f, null);
        Assert.Equal("a", fixture.Label.Text);
        Assert.False(fixture.Panel.TryShowSystemPrompt("{input:move} 移动"));
    }

    [Fact]
    public void TheCheckpointTeleportClosesAtOnceRestoresTimeAndNeverRunsTheCallback()
    {
        using var fixture = new DialogueFixture();
        Time.TimeScale = 0.5f;
        var ran = false;
        fixture.Panel.TryShowDialogue(["self|a", "self|b"], 0f, () => ran = true);
        fixture.Host.Step();

        fixture.Panel.DismissForCheckpointTeleport();
        // A press after the dismissal shows that nothing of the conversation is left to advance or
        // to run the callback.
        fixture.Press();

        Assert.False(DialoguePanelController.IsDialogueOpen);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(0, fixture.Events.Count(GameEvent.DialogueEnded));
        Assert.False(ran);
        Assert.False(fixture.Panel.IsAnyCharacterPortraitVisible);
    }

    [Fact]
    public void APanelWithoutALabelRefusesWithAWarning()
    {
        using var flow = new Flow.FlowFixture();
        DialoguePanelController panel = null!;
        flow.LoadMainWithFlow(() => panel = new SceneObject("Bare").AddComponent<DialoguePanelController>());
        // Capturing starts after the scene is loaded, so the log holds what the two refused calls
        // write: one warning for each.
        using var capture = Log.Capture();

        Assert.False(panel.TryShowDialogue(["self|a"], 0f, null));
        Assert.False(panel.TryShowSystemPrompt("hint"));

        Assert.Equal(2, capture.Entries.Count(e => e.Message == "[DialoguePanelController] Missing dialogue TextLabel."));
        Assert.False(DialoguePanelController.IsDialogueOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Hidden portraits are inactive, so the search includes inactive objects. Single throws when
    /// the name is missing or found twice, which keeps a test from checking the wrong object.
    /// </summary>
    private static SceneObject Portrait(string name)
    {
        var transforms = new List<Transform>();
        SceneObject.FindAll(transforms, includeInactive: true);
        return transforms.Single(t => t.SceneObject.Name == name).SceneObject;
    }
}
