/*
 * Checks the player's health regeneration by calling Tick with chosen times, so no host stepping
 * is needed. Heals fall due after a delay and then at each interval, and a late Tick catches up on
 * those it missed. The ring's thickness is a separate, smoothed reading of the same state.
 */
namespace Zelka.Game.Tests.PlayerTests;

[Collection("Engine statics")]
public sealed class PlayerHealthRegenerationTests
{
    [Fact]
    public void HealsComeAfterTheDelayThenEveryIntervalAndStopAtFullHealth()
    {
        using var fixture = new PlayerFixture();
        var health = BuildHealth(fixture, player =>
        {
            player.regenDelaySeconds = 5f;
            player.regenIntervalSeconds = 3f;
            player.regenAmountPerTick = 2;
        });

        // Starting from 5, the heals at 5 s and 8 s add 2 each. The one at 11 s is cut to 1 by the
        // maximum of 10, and at 14 s nothing is left to heal, so Tick returns false.
        var ticks = new (float Time, bool Healed, int Health)[]
        {
            (4.9f, false, 5), (5f, true, 7), (7.9f, false, 7), (8f, true, 9), (11f, true, 10), (14f, false, 10),
        };
        foreach (var (time, healed, expected) in ticks)
        {
            Assert.Equal(healed, health.Tick(time, gameStarted: true));
            Assert.Equal(expected, health.CurrentHealth);
        }
    }

    [Fact]
    public void AnIntervalBelowTheFloorStillHealsOncePerTwentiethOfASecond()
    {
        using var fixture = new PlayerFixture();
        var health = BuildHealth(fixture, player =>
        {
            player.regenDelaySeconds = 0f;
            player.regenIntervalSeconds = 0f;
        }, damage: 9);

        // Damage of 9 leaves 1 health. With the interval held at 0.05 s, heals are due at 0, 0.05
        // and 0.1 s, and those three bring it to 4.
        Assert.True(health.Tick(0.125f, gameStarted: true));

        Assert.Equal(4, health.CurrentHealth);
    }

    [Fact]
    public void ACaughtUpBurstShowsItsGainOverTheTimeItStoodForUntilTheNextSingleHeal()
    {
        using var fixture = new PlayerFixture();
        var health = BuildHealth(fixture);

        // Due at 5, 8 and 11: three heals caught up at once, shown over the 9 seconds they stood for.
        Assert.True(health.Tick(11f, gameStarted: true));
        Assert.Equal(8, health.CurrentHealth);
        Assert.Equal(5f, health.RingThicknessHealth(11f, gameStarted: true), 3);
        // Halfway through the 9 seconds: 5 + 3 * 4.5 / 9 = 6.5.
        Assert.Equal(6.5f, health.RingThicknessHealth(15.5f, gameStarted: true), 3);

        Assert.True(health.Tick(14f, gameStarted: true));
        Assert.Equal(9, health.CurrentHealth);
        // After a single heal the ring starts from the current health: 9 plus 1.5 s of a 3 s
        // interval gives 9.5.
        Assert.Equal(9.5f, health.RingThicknessHealth(15.5f, gameStarted: true), 3);
    }

    [Fact]
    public void ADefeatedOrUnstartedPlayerNeitherHealsNorShowsAGrowingRing()
    {
        using var fixture = new PlayerFixture();
        var health = BuildHealth(fixture);

        // At 6 s a heal would be due, so the refusal comes from the game not having started.
        Assert.False(health.Tick(6f, gameStarted: false));
        Assert.Equal(5f, health.RingThicknessHealth(4f, gameStarted: false));

        health.MarkDefeatedByExplosion();
        Assert.False(health.Tick(6f, gameStarted: true));
        Assert.Equal(5f, health.RingThicknessHealth(4f, gameStarted: true));

        health.Restore(10f);
        Assert.False(health.IsDefeated);
        Assert.Equal(10, health.CurrentHealth);
    }

    /// <summary>A health of the default 10 that took <paramref name="damage"/> at time 0.</summary>
    private static PlayerHealth BuildHealth(PlayerFixture fixture, Action<Player>? configure = null, int damage = 5)
    {
        // The regeneration fields are set before the health object is created from the player.
        var (player, _) = fixture.BuildPlayer(configure: (p, _) => configure?.Invoke(p));
        var health = new PlayerHealth(player);
        health.Restore(0f);
        health.ApplyDamage(damage);
        // Starts the delay at time 0, which the due times in the tests count from.
        health.RestartRegenDelay(0f);
        return health;
    }
}
