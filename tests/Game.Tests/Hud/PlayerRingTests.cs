/*
 * Checks how the ring attached to a player's scene object answers to health, enemy distance and
 * run events. RingUnder adds the ring to a freshly built player before any frame runs. The two
 * theories call its calculations directly, while the facts raise events or place an enemy, step
 * the host and read what the ring or its renderer then shows.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Game.Tests.PlayerTests;

namespace Zelka.Game.Tests.Hud;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because the
/// event bus and the clock are static.
/// </summary>
[Collection("Engine statics")]
public sealed class PlayerRingTests
{
    /// <summary>
    /// From full health down to 1 the thickness rises linearly from 0.39 to 0.93, so 5.5 of 10
    /// gives the midpoint 0.66; from 1 to 0 it climbs on to 1.12. Health outside the range is
    /// clamped, and 1 of 1 counts as full.
    /// </summary>
    [Theory]
    [InlineData(10f, 10, 0.39f)]
    [InlineData(5.5f, 10, 0.66f)]
    [InlineData(1f, 10, 0.93f)]
    [InlineData(0.5f, 10, 1.025f)]
    [InlineData(0f, 10, 1.12f)]
    [InlineData(-2f, 10, 1.12f)]
    [InlineData(12f, 10, 0.39f)]
    [InlineData(1f, 1, 0.39f)]
    public void TheRingThickensAsHealthDrops(float health, int maxHealth, float thickness)
    {
        using var fixture = new PlayerFixture();
        var ring = RingUnder(fixture.BuildPlayer().Player);

        Assert.Equal(thickness, ring.ThicknessForHealth(health, maxHealth), 4);
    }

    /// <summary>
    /// Strength is (10 - distance) / 2 held between 0 and 1, so 9 units give 0.5; having no enemy
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(9f, 0.5f)]
    [InlineData(8f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(10f, 0f)]
    [InlineData(14f, 0f)]
    public void ANearEnemyMakesTheOutlineWavyBetweenTheIdleAndAlertRadii(float distance, float strength)
    {
        using var fixture = new PlayerFixture();
        var ring = RingUnder(fixture.BuildPlayer().Player);

        Assert.Equal(strength, ring.ProximityStrength(distance), 4);
        Assert.Equal(0f, ring.ProximityStrength(null));
    }

    [Fact]
    public void TheRingFollowsThePlayersHealthOnceTheRunStartsAndHidesAtTheFailScreen()
    {
        using var fixture = new PlayerFixture();
        // Regeneration is off so that health stays at five while 1.5 seconds pass for the
        // thickness to settle.
        var player = fixture.BuildPlayer(configure: (p, _) => p.regenEnabled = false).Player;
        var ring = RingUnder(player);
        var renderer = ring.Renderer!;
        fixture.Host.Step();
        Assert.False(renderer.Enabled);
        Assert.Equal(ring.healthyThickness, ring.Thickness);

        HudFixture.Raise(GameEvent.GameStarted);
        fixture.Host.Step();
        Assert.True(renderer.Enabled);
        for (var i = 0; i < 5; i++)
        {
            player.TakeEnemyHit(Vector2.UnitX, 1);
        }
        fixture.Host.StepSeconds(1.5f);

        // Five of ten left: 0.93 + 4/9 x (0.39 - 0.93).
        Assert.Equal(0.69f, ring.Thickness, 4);
        // Reading the property block back shows that the values reach the renderer and not just
        // the ring's own properties.
        var block = new PropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(0.69f, block.GetFloat(RingProximityWaveCountController.ThicknessProperty), 4);
        var damage = new Color(1f, 0.4235293f, 0.4823529f, 1f);
        Assert.Equal(damage.G, block.GetColor(RingProximityWaveCountController.ColorProperty).G, 1);
        Assert.Equal(ring.baseRadius, block.GetFloat(RingProximityWaveCountController.RadiusProperty), 2);

        // No frame is stepped after this event, so the ring has to hide while the event is being
        // handled.
        HudFixture.Raise(GameEvent.GameOverPresentationShown);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void AnEnemyNineUnitsAwayHalvesTheWaveCountsWayToFullWavesAndADeadOneIsIgnored()
    {
        using var fixture = new PlayerFixture();
        var ring = RingUnder(fixture.BuildPlayer().Player);
        var enemy = new SceneObject("Enemy").AddComponent<EnemyController>();
        enemy.Transform.Position = new Vector3(0f, 9f, 0f);

        fixture.Host.StepSeconds(3f);
        // 13.25 give or take the wobble at half strength (0.04).
        Assert.InRange(ring.WaveCount, 13.2f, 13.3f);

        enemy.SceneObject.SetActive(false);
        fixture.Host.StepSeconds(3f);
        Assert.Equal(ring.idleWaveCount, ring.WaveCount, 2);
    }

    [Fact]
    public void AtTenFramesASecondTheSpringsAdvanceOnlyATwentiethOfASecondPerFrame()
    {
        float RadiusAfterHit(float delta)
        {
            using var fixture = new PlayerFixture();
            var ring = RingUnder(fixture.BuildPlayer().Player);
            fixture.Host.Step();
            HudFixture.Raise(GameEvent.PlayerHit, Vector2.UnitX);
            fixture.Host.Step(1, delta);
            return ring.Radius;
        }

        var slow = RadiusAfterHit(0.1f);
        // Two rings that ignored the hit would also agree with each other, so the radius gets a
        // floor of its own.
        Assert.True(slow > 0.54f);
        Assert.Equal(RadiusAfterHit(0.05f), slow, 6);
    }

    private static RingProximityWaveCountController RingUnder(Player player) => HudSetup.AddRing(player.SceneObject);
}
