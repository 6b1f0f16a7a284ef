/*
 * Checks the frames in which a click must not become a shot: while a dialogue is open, when the
 * press was used to advance one, and when it started the run. The tests send real input through
 * ItemsFixture and count the PlayerShot events it recorded. The last two follow the swallowed
 * click with a second one, to show that just a single press is lost.
 */
using Zelk48.SampleScene;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class FrameGatingTests
{
    [Fact]
    public void NothingFiresOrIsSelectedWhileADialogueIsOpenAndAChargeIsCancelled()
    {
        using var fixture = new ItemsFixture(c => c.currentItem = PlayerItemId.Sniper, withAimChildren: true);
        var panel = new SceneObject("Dialogue Panel").AddComponent<DialoguePanelController>();
        fixture.StartRun();
        fixture.Input.SetButton(fixture.Mouse.LeftButton, true);
        fixture.Host.Step();
        Assert.True(fixture.Controller.IsSniperCharging);

        panel.SetOpenForTests(true);
        // A single frame with the panel open has to end the charge, although the button is still
        // held.
        fixture.Host.Step();
        Assert.False(fixture.Controller.IsSniperCharging);
        Assert.False(fixture.Controller.aimDiscController!.IsVisible);

        fixture.Input.SetButton(fixture.Mouse.LeftButton, false);
        fixture.Host.Step();
        fixture.Press(fixture.Keyboard[Zelka.Engine.Input.Key.Digit2]);
        // This click advances the (empty) dialogue and closes it; the press is consumed, so nothing fires.
        fixture.Click();
        // A second is longer than a full charge takes, so a shot that was only delayed would still
        // be recorded.
        fixture.Host.StepSeconds(1f);

        Assert.Empty(fixture.Of(GameEvent.PlayerShot));
        Assert.Equal(PlayerItemId.Sniper, fixture.Controller.CurrentItem);
    }

    [Fact]
    public void ThePressThatAdvancedADialogueDoesNotFire()
    {
        using var fixture = new ItemsFixture();
        var panel = new SceneObject("Dialogue Panel").AddComponent<DialoguePanelController>();
        fixture.StartRun();

        // The click is read in the next frame, so that frame is the one marked as consumed.
        panel.MarkAdvanceConsumedForTests(Time.FrameCount + 1);
        fixture.Click();
        Assert.Empty(fixture.Of(GameEvent.PlayerShot));

        fixture.Click();
        Assert.Single(fixture.Of(GameEvent.PlayerShot));
    }

    // The run controller and the player update at the same order, so either may come first in the frame.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheClickThatStartedTheRunDoesNotFireButTheNextOneDoes(bool flowBeforePlayer)
    {
        // Passed as beforePlayer, this creates the run controller ahead of the player; otherwise
        // it is added after the fixture is built.
        static void AddFlow() => new SceneObject("GameFlow").AddComponent<GameFlow>();
        using var fixture = new ItemsFixture(beforePlayer: flowBeforePlayer ? AddFlow : null);
        if (!flowBeforePlayer)
        {
            AddFlow();
        }
        fixture.Host.Step();

        // StartRun is not called in this test, so this click is what starts the run.
        fixture.Click();
        Assert.Empty(fixture.Of(GameEvent.PlayerShot));

        fixture.Click();
        Assert.Single(fixture.Of(GameEvent.PlayerShot));
    }
}
