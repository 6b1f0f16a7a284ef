/*
 * Checks how the loadout panel reacts to game events: sliding in and out, marking the selected
 * item, showing carried sensor bombs, refilling after a shot and flashing on a refused use. Each
 * test builds a HudFixture, with or without the gun, raises events through HudFixture.Raise, steps
 * the host and reads positions, sprites, fills or colours. Selection, slot count and the start of
 * a refill are read right after the event, while slides, refills and flashes need frames. Several
 * tests set the time scale to zero to show that these animations run in real time.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.UI;

namespace Zelka.Game.Tests.Hud;

[Collection("Engine statics")]
public sealed class LoadoutHudTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    // Four frames in, a 0.12 s flash has just turned back from its peak.
    private const int FramesToFlashPeak = 4;

    [Fact]
    public void APanelWithoutAGunStaysBelowTheScreenUntilTheGunUnlockSlidesItInWithAnEaseOut()
    {
        using var fixture = new HudFixture();
        Assert.Equal(HudFixture.HiddenPosition, fixture.PanelRect.AnchoredPosition);

        // Receiving bombs alone must not bring the panel in; ten frames would be enough for a
        // slide to become visible.
        HudFixture.Raise(GameEvent.PlayerItemInventoryChanged, (int)PlayerItemId.SensorBomb, 3);
        fixture.Host.Step(10);
        Assert.Equal(HudFixture.HiddenPosition, fixture.PanelRect.AnchoredPosition);

        HudFixture.Raise(GameEvent.TutorialGunUnlock);
        // The slide takes 0.25 s, so this is its midpoint: 1 - 0.5^3 = 0.875. The range around it
        // leaves room for a frame more or less.
        fixture.Host.StepSeconds(0.125f);
        // Half the time of an out-cubic slide covers seven eighths of the way.
        var covered = (fixture.PanelRect.AnchoredPosition.Y - HudFixture.HiddenPosition.Y) / 320f;
        Assert.InRange(covered, 0.8f, 0.93f);
        fixture.Host.StepSeconds(0.15f);
        Assert.Equal(HudFixture.ShownPosition, fixture.PanelRect.AnchoredPosition);
    }

    [Fact]
    public void ADialogueSlidesThePanelOutWhileTheGameIsPausedAndTheRunsEndKeepsItOut()
    {
        using var fixture = new HudFixture(withGun: true);
        Assert.Equal(HudFixture.ShownPosition, fixture.PanelRect.AnchoredPosition);

        // With scaled time stopped, a slide that depended on it would never leave its start
        // position.
        Time.TimeScale = 0f;
        HudFixture.Raise(GameEvent.DialogueStarted);
        fixture.Host.StepSeconds(0.3f);
        Assert.Equal(HudFixture.HiddenPosition, fixture.PanelRect.AnchoredPosition);

        HudFixture.Raise(GameEvent.DialogueEnded);
        fixture.Host.StepSeconds(0.3f);
        Assert.Equal(HudFixture.ShownPosition, fixture.PanelRect.AnchoredPosition);

        Time.TimeScale = 1f;
        // After the game is over, the end of a dialogue must not slide the panel back in as it did
        // above.
        HudFixture.Raise(GameEvent.GameOver);
        HudFixture.Raise(GameEvent.DialogueStarted);
        HudFixture.Raise(GameEvent.DialogueEnded);
        fixture.Host.StepSeconds(0.3f);
        Assert.Equal(HudFixture.HiddenPosition, fixture.PanelRect.AnchoredPosition);
    }

    [Fact]
    public void SelectingAnItemMovesTheSelectedFrameAndTintAndRenamesTheLabel()
    {
        using var fixture = new HudFixture(withGun: true);
        var panel = fixture.Panel;
        // With the gun granted, it is the selected item from the start, so no selection event is
        // needed first.
        Assert.Same(panel.gunSelectedSprite, panel.gunBackgroundImage!.Sprite);
        Assert.Contains("Instant sniper", fixture.Label.Text);

        HudFixture.Raise(GameEvent.PlayerItemSelected, (int)PlayerItemId.SensorBomb);

        Assert.Same(panel.sensorSelectedSprite, panel.sensorBackgroundImage!.Sprite);
        Assert.Same(panel.gunNormalSprite, panel.gunBackgroundImage.Sprite);
        Assert.Equal(panel.unselectedItemTint, fixture.GunFill.Color);
        Assert.All(fixture.SensorSlots, s => Assert.Equal(panel.selectedItemTint, s.Color));
        Assert.Contains("Sensor bomb", fixture.Label.Text);

        // 42 is not a known item, and the panel treats it as Empty: neither frame stays selected
        // and the label says so.
        HudFixture.Raise(GameEvent.PlayerItemSelected, 42);
        Assert.Equal(PlayerItemId.Empty, panel.CurrentSelectedItem);
        Assert.Equal("Empty", fixture.Label.Text);
        Assert.Same(panel.gunNormalSprite, panel.gunBackgroundImage.Sprite);
        Assert.Same(panel.sensorNormalSprite, panel.sensorBackgroundImage.Sprite);
    }

    /// <summary>
    /// There are three slots, filled from the first one on. Counts outside 0 to 3 are held to that
    /// range, so 7 fills all three and -1 fills none.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    [InlineData(7, new[] { true, true, true })]
    [InlineData(-1, new[] { false, false, false })]
    public void TheSensorSlotsShowTheCarriedCount(int count, bool[] shown)
    {
        using var fixture = new HudFixture(withGun: true);

        HudFixture.Raise(GameEvent.PlayerItemInventoryChanged, (int)PlayerItemId.SensorBomb, count);

        Assert.Equal(shown, fixture.SlotsShown);
    }

    [Fact]
    public void TheGunSlotAndTheCooldownFillRefillInRealTimeWhileTheGameIsPaused()
    {
        using var fixture = new HudFixture(withGun: true);
        Time.TimeScale = 0f;

        HudFixture.Raise(GameEvent.PlayerItemUseStarted, (int)PlayerItemId.InstantSniper, 0.8f);
        HudFixture.Raise(GameEvent.PlayerShot, 0.8f);
        Assert.Equal(0f, fixture.GunFill.FillAmount);
        Assert.Equal(0f, fixture.CooldownFill.FillAmount);

        // Half of the 0.8 s cooldown gives a fill near 0.5; the next step reaches 0.85 s, past the
        // end, where the fill must be exactly 1.
        fixture.Host.StepSeconds(0.4f);
        Assert.InRange(fixture.GunFill.FillAmount, 0.45f, 0.55f);
        Assert.InRange(fixture.CooldownFill.FillAmount, 0.45f, 0.55f);

        fixture.Host.StepSeconds(0.45f);
        Assert.Equal(1f, fixture.GunFill.FillAmount);
        Assert.Equal(1f, fixture.CooldownFill.FillAmount);
    }

    [Fact]
    public void AShotReportingNoCooldownRefillsOverTheFallbackTime()
    {
        using var fixture = new HudFixture(withGun: true);

        // A cooldown of zero must not mean an instant refill. The two samples place the fallback
        // between about 0.74 s and 0.85 s; 0.8 s, for instance, gives 0.7 / 0.8 = 0.875 at the
        // first one.
        HudFixture.Raise(GameEvent.PlayerShot, 0f);
        fixture.Host.StepSeconds(0.7f);
        Assert.InRange(fixture.GunFill.FillAmount, 0.8f, 0.95f);
        Assert.InRange(fixture.CooldownFill.FillAmount, 0.8f, 0.95f);
        fixture.Host.StepSeconds(0.15f);
        Assert.Equal(1f, fixture.GunFill.FillAmount);
    }

    [Fact]
    public void ARefusedShotFlashesTheGunFillAndTheCooldownFillRedAndRestoresTheirColours()
    {
        using var fixture = new HudFixture(withGun: true);
        // Read before the flash, because the test needs the fill's own colour to compare with once
        // the flash is over.
        var cooldownColor = fixture.CooldownFill.Color;
        Time.TimeScale = 0f;

        HudFixture.Raise(GameEvent.PlayerItemUseBlocked, (int)PlayerItemId.InstantSniper, (int)PlayerItemUseBlockReason.Cooldown);
        fixture.Host.Step(FramesToFlashPeak);
        Assert.True(IsFlashRed(fixture.GunFill.Color));
        Assert.True(IsFlashRed(fixture.CooldownFill.Color));

        // Together with the four frames this makes about 0.17 s, past the 0.12 s flash, so both
        // colours must be back exactly.
        fixture.Host.StepSeconds(0.1f);
        Assert.Equal(fixture.Panel.selectedItemTint, fixture.GunFill.Color);
        Assert.Equal(cooldownColor, fixture.CooldownFill.Color);
    }

    [Fact]
    public void ThrowingWithNothingCarriedShowsTheEmptySlotsInTheFlashColourAndHidesThemAgain()
    {
        using var fixture = new HudFixture(withGun: true);
        // Selecting the bomb first gives its slots the selected tint, which is the colour they
        // must return to after the flash.
        HudFixture.Raise(GameEvent.PlayerItemSelected, (int)PlayerItemId.SensorBomb);
        HudFixture.Raise(GameEvent.PlayerItemInventoryChanged, (int)PlayerItemId.SensorBomb, 0);

        HudFixture.Raise(GameEvent.PlayerItemUseBlocked, (int)PlayerItemId.SensorBomb, (int)PlayerItemUseBlockReason.NoAmmo);
        // The empty slots appear as soon as the event is handled, before any frame runs, since
        // hidden slots could not show the flash.
        Assert.Equal([true, true, true], fixture.SlotsShown);
        fixture.Host.Step(FramesToFlashPeak);
        Assert.All(fixture.SensorSlots, s => Assert.True(IsFlashRed(s.Color)));

        fixture.Host.StepSeconds(0.1f);
        Assert.Equal([false, false, false], fixture.SlotsShown);
        Assert.All(fixture.SensorSlots, s => Assert.Equal(fixture.Panel.selectedItemTint, s.Color));
    }

    [Theory]
    [InlineData(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.InvalidTarget, new[] { true, false, false })]
    [InlineData(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.Empty, new bool[] { false, false, false })]
    [InlineData(PlayerItemId.Mine, PlayerItemUseBlockReason.NoAmmo, new bool[] { false, false, false })]
    public void OnlyTheShownSlotsFlashForABadTargetAndEmptyOrOtherItemsFlashNothing(
        PlayerItemId item, PlayerItemUseBlockReason reason, bool[] flashing)
    {
        using var fixture = new HudFixture(withGun: true);
        // One carried bomb leaves a single slot shown, so a bad target may flash only that one.
        // Unlike NoAmmo, it must not reveal the hidden slots.
        HudFixture.Raise(GameEvent.PlayerItemInventoryChanged, (int)PlayerItemId.SensorBomb, 1);

        HudFixture.Raise(GameEvent.PlayerItemUseBlocked, (int)item, (int)reason);
        fixture.Host.Step(FramesToFlashPeak);

        Assert.Equal(flashing, fixture.SensorSlots.Select(s => IsFlashRed(s.Color)).ToArray());
        Assert.Equal([true, false, false], fixture.SlotsShown);
        Assert.False(IsFlashRed(fixture.GunFill.Color));
    }

    /// <summary>
    /// Green and blue may be slightly above zero because the sampled frame, at about 0.067 s, lies
    /// just past the 0.06 s peak, where the colour has begun to turn back.
    /// </summary>
    private static bool IsFlashRed(Color c) => c.R == Red.R && c.G < 0.05f && c.B < 0.05f && c.A > 0.95f;
}
