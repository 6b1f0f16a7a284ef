/*
 * Checks the player's health rules: damage, defeat, the invincibility cheat, delayed regeneration,
 * and the smoothed health value behind the ring. Tests that need a running game build a player
 * with the fixture, start a run, act on the player directly or through simulated keys, and then
 * advance game time by whole frames. Events raised by the player pass through the static event
 * bus, where a recorder keeps them in order. A recorder sees only what is raised after its
 * creation, so it must exist before the hit under test.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.PlayerTests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which these tests need because the
/// event bus, the time scale and the log capture are static.
/// </summary>
[Collection("Engine statics")]
public sealed class PlayerHealthTests
{
    // Exact in binary and below the engine's longest frame, so game time adds up without rounding.
    private const float Delta = 1f / 16f;

    /// <summary>
    /// TakeEnemyHit answers true only for the hit that defeats the player. With 10 health, nine
    /// hits of 1 leave 1, the tenth returns true, and the eleventh returns false because the player
    /// is already defeated.
    /// </summary>
    [Fact]
    public void TenHitsDefeatAFreshPlayerWithTheHitBeforeGameOverAndAnEleventhDoesNothing()
    {
        using var fixture = new PlayerFixture();
        var (player, _) = fixture.BuildPlayer();
        StartRun(fixture);
        using var events = new EventRecorder(GameEvent.PlayerHit, GameEvent.GameOver);

        for (var i = 0; i < 9; i++)
        {
            Assert.False(player.TakeEnemyHit(new Vector2(0f, -2f), 1));
        }
        Assert.Equal(1, player.CurrentHealth);
        Assert.Equal(0, events.Count(GameEvent.GameOver));

        // Clearing drops the nine earlier PlayerHit entries, so the order check below sees the
        // tenth hit alone.
        events.Raised.Clear();
        Assert.True(player.TakeEnemyHit(new Vector2(0f, -2f), 1));
        Assert.Equal([GameEvent.PlayerHit, GameEvent.GameOver], events.Raised.Select(r => r.Event));
        // The event carries the hit's direction at unit length: (0, -2) becomes (0, -1).
        Assert.Equal(new Vector2(0f, -1f), events.Raised[0].Argument);

        events.Raised.Clear();
        Assert.False(player.TakeEnemyHit(new Vector2(1f, 0f), 1));
        Assert.Empty(events.Raised);
        Assert.Equal(0, player.CurrentHealth);
    }

    /// <summary>
    /// Damage below 1 is raised to 1, so 0 and -4 both take 10 to 9, and a negative amount cannot
    /// heal. Damage of 3 is taken as given, leaving 7.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(-4, 9)]
    [InlineData(3, 7)]
    public void AHitCostsItsDamageButAtLeastOne(int damage, int healthAfter)
    {
        using var fixture = new PlayerFixture();
        var (player, _) = fixture.BuildPlayer();
        StartRun(fixture);

        player.TakeEnemyHit(Vector2.UnitX, damage);
        Assert.Equal(healthAfter, player.CurrentHealth);
    }

    [Fact]
    public void HitsBeforeTheRunStartsAreIgnored()
    {
        using var fixture = new PlayerFixture();
        var (player, _) = fixture.BuildPlayer();
        using var events = new EventRecorder(GameEvent.PlayerHit);

        // The run has not been started here, so even a hit of 5 returns false, raises nothing and
        // leaves the full 10.
        Assert.False(player.TakeEnemyHit(Vector2.UnitX, 5));
        Assert.Empty(events.Raised);
        Assert.Equal(10, player.CurrentHealth);
    }

    [Fact]
    public void DefeatByHitsAndByAnExplosionShareOneGuard()
    {
        using var fixture = new PlayerFixture();
        var (player, _) = fixture.BuildPlayer();
        StartRun(fixture);
        using var events = new EventRecorder(GameEvent.PlayerHit, GameEvent.GameOver);

        player.TakeEnemyHit(Vector2.UnitX, 10);
        // The 10-point hit has already defeated the player, so this explosion must add neither a
        // second PlayerHit nor a second GameOver.
        player.DieFromExplosion(Vector2.UnitY, 1f);
        Assert.Equal(1, events.Count(GameEvent.GameOver));
        Assert.Equal(1, events.Count(GameEvent.PlayerHit));

        // Starting another run on the same player lifts the guard, so the reverse order can be
        // tried without a new fixture.
        StartRun(fixture);
        events.Raised.Clear();
        player.DieFromExplosion(Vector2.UnitY, 1f);
        // An explosion raises GameOver only after its knockback, so a second must pass before the
        // list can hold both events.
        fixture.Host.StepSeconds(1f);
        Assert.False(player.TakeEnemyHit(Vector2.UnitX, 1));
        player.DieFromExplosion(Vector2.UnitY, 1f);
        Assert.Equal([GameEvent.PlayerHit, GameEvent.GameOver], events.Raised.Select(r => r.Event));
    }

    [Fact]
    public void TheLKeyTogglesInvincibilityUntilTheNextRunStarts()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var (player, _) = fixture.BuildPlayer();
        StartRun(fixture);
        using var capture = Log.Capture();
        using var events = new EventRecorder(GameEvent.PlayerHit, GameEvent.GameOver);

        PressKey(fixture, Key.L);
        Assert.True(player.IsInvincible);
        Assert.Contains(capture.Entries, e => e.Message == "[Player] Invincible cheat: ON");
        // The cheat blocks both ways to die: 50 damage is five times the full health, yet it costs
        // nothing and raises no event.
        Assert.False(player.TakeEnemyHit(Vector2.UnitX, 50));
        player.DieFromExplosion(Vector2.UnitX, 1f);
        Assert.Empty(events.Raised);
        Assert.Equal(10, player.CurrentHealth);

        StartRun(fixture);
        Assert.False(player.IsInvincible);
        // The new run has switched the cheat off, so the first press turns it on again and the
        // second produces the OFF message.
        PressKey(fixture, Key.L);
        PressKey(fixture, Key.L);
        Assert.Contains(capture.Entries, e => e.Message == "[Player] Invincible cheat: OFF");
    }

    [Fact]
    public void RegenerationWaitsFiveSecondsAfterTheLastHitThenHealsEveryThree()
    {
        using var fixture = new PlayerFixture();
        var (player, _) = fixture.BuildPlayer();
        StartRun(fixture);
        using var events = new EventRecorder(GameEvent.PlayerHealed);
        // The delay counts from this hit. Five seconds are 80 frames of 1/16 s, so frame 79 still
        // shows 8 and frame 80 heals to 9. The next heal takes 3 s, or 48 frames, hence the split
        // into 47 and 1.
        player.TakeEnemyHit(Vector2.UnitX, 2);
        Assert.Equal(8, player.CurrentHealth);

        fixture.Host.Step(79, Delta);
        Assert.Equal(8, player.CurrentHealth);
        fixture.Host.Step(1, Delta);
        Assert.Equal(9, player.CurrentHealth);
        fixture.Host.Step(47, Delta);
        Assert.Equal(9, player.CurrentHealth);
        fixture.Host.Step(1, Delta);
        Assert.Equal(10, player.CurrentHealth);
        Assert.Equal(2, events.Count(GameEvent.PlayerHealed));
    }

    [Fact]
    public void ALongStallCatchesUpSeveralHealsWithOneEventAndTheRingShowsTheGainOverTime()
    {
        using var fixture = new PlayerFixture();
        var (player, _) = fixture.BuildPlayer();
        StartRun(fixture);
        using var events = new EventRecorder(GameEvent.PlayerHealed);
        player.TakeEnemyHit(Vector2.UnitX, 2);
        // 78 frames are 4.875 s, just short of the first heal, so both heals fall inside the long
        // frame that follows.
        fixture.Host.Step(78, Delta);
        Assert.Equal(8, player.CurrentHealth);

        // One frame of 7 s of game time: the heals due at +5 and +8 both arrive.
        Time.TimeScale = 7f / Delta;
        // The scale is 7 / (1/16) = 112, which turns one 1/16 s frame into 7 s and ends 11.875 s
        // after the hit. It goes back to 1 straight away because the later steps count on normal
        // frames.
        fixture.Host.Step(1, Delta);
        Time.TimeScale = 1f;
        Assert.Equal(10, player.CurrentHealth);
        Assert.Equal(1, events.Count(GameEvent.PlayerHealed));
        // Health jumps to 10 at once, but the ring still starts from 8 and gains one point per 3
        // s, or 48 frames: 9, then 10.
        Assert.Equal(8f, player.GetHealthForRingThicknessVisual(), 3);

        fixture.Host.Step(48, Delta);
        Assert.Equal(9f, player.GetHealthForRingThicknessVisual(), 3);
        fixture.Host.Step(48, Delta);
        Assert.Equal(10f, player.GetHealthForRingThicknessVisual(), 3);
    }

    [Fact]
    public void TheRingGrowsTowardTheNextHealDuringTheLastInterval()
    {
        using var fixture = new PlayerFixture();
        var (player, _) = fixture.BuildPlayer();
        StartRun(fixture);
        player.TakeEnemyHit(Vector2.UnitX, 1);
        Assert.Equal(9f, player.GetHealthForRingThicknessVisual(), 3);

        // The last 3 s before the heal at +5 fill the ring from 9 toward 10.
        fixture.Host.Step(32, Delta);
        Assert.Equal(9f, player.GetHealthForRingThicknessVisual(), 3);
        // 32 frames reach +2 s, where the ring is still at 9. Another 24 frames are 1.5 s, half of
        // the 3 s interval, which gives 9.5.
        fixture.Host.Step(24, Delta);
        Assert.Equal(9.5f, player.GetHealthForRingThicknessVisual(), 3);
    }

    [Fact]
    public void GameOverFromElsewhereLocksMovementAndHidesTheAimLine()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        SceneObject? aimLine = null;
        var (player, _) = fixture.BuildPlayer(configure: (p, _) => aimLine = new SceneObject("Aim Line", p.Transform));
        StartRun(fixture);

        // The event is sent straight to the bus, with no damage done, so the player has to react
        // to the event itself and not to its own defeat.
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
        fixture.Backend.SetKey(Key.W, true);
        fixture.Host.Step();
        Assert.Equal(Vector2.Zero, player.CurrentMoveInput);
        Assert.False(aimLine!.ActiveSelf);
    }

    /// <summary>
    /// Dispatches the start and lets one frame pass, so that the actions which follow happen in a
    /// frame after the one that began the run.
    /// </summary>
    internal static void StartRun(PlayerFixture fixture)
    {
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Host.Step(1, Delta);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release frame, a second
    /// call would look like one long hold and would not count as a new press.
    /// </summary>
    private static void PressKey(PlayerFixture fixture, Key key)
    {
        fixture.Backend.SetKey(key, true);
        fixture.Host.Step(1, Delta);
        fixture.Backend.SetKey(key, false);
        fixture.Host.Step(1, Delta);
    }
}
