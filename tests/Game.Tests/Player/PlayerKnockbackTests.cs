/*
 * Checks how far knockback carries the player and that walls stop it. Each test builds the
 * template player, starts a run, strikes once and steps the physics until the shove is over, then
 * reads the rigidbody's position. The wall tests share one closed room and one bounds check.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.PlayerTests;

[Collection("Engine statics")]
public sealed class PlayerKnockbackTests
{
    private const float Step = 0.02f;

    // The crawler's melee impulse.
    private const float CrawlerImpulse = 13f;

    // A room one tile thick all round, open from x = 1 to 7 and y = 1 to 5.
    private static readonly string[] _room =
    [
        "#########",
        "#.......#",
        "#.......#",
        "#.......#",
        "#.......#",
        "#.......#",
        "#########",
    ];

    /// <summary>
    /// The frame length varies while the game time stays at about one second, for example 10 frames
    /// of 0.1 s or 50 of 0.02 s, so a shove that depended on frame rate would leave the range.
    /// </summary>
    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void ACrawlerStrikeShovesThePlayerAboutATileAtAnyFrameRate(float frame)
    {
        using var fixture = new PlayerFixture();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        StartRun(fixture);

        player.TakeEnemyHit(new Vector2(-1f, 0f), CrawlerImpulse, new Vector2(1f, 0f));
        fixture.Host.Step((int)MathF.Ceiling(1f / frame), frame);

        var moved = Position(player);
        Assert.InRange(moved.X, 0.8f, 1.6f);
        Assert.Equal(0f, moved.Y, 3);
        // A Kinematic body shows that the knockback has ended, so the measured distance is final.
        Assert.Equal(RigidbodyType2D.Kinematic, player.GetComponent<Rigidbody2D>()!.BodyType);
    }

    /// <summary>
    /// The impulse of 400 is about thirty times the crawler's, to catch a body that would cross a
    /// one-tile wall within a single step.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, CrawlerImpulse)]
    [InlineData(-1f, 0f, CrawlerImpulse)]
    [InlineData(1f, 1f, CrawlerImpulse)]
    [InlineData(1f, 0f, 400f)]
    [InlineData(-1f, -1f, 400f)]
    public void NoStrikeCarriesThePlayerThroughAWall(float x, float y, float impulse)
    {
        using var fixture = new PlayerFixture();
        // Half a tile from the wall the shove points at, or from both walls of a corner.
        var start = new Vector2(x > 0f ? 7.5f : 1.5f, y > 0f ? 5.5f : y < 0f ? 1.5f : 3.5f);
        var player = fixture.BuildTemplatePlayer(start, wallRows: _room);
        StartRun(fixture);

        // The striker stands on the side opposite the shove, so source and push direction agree.
        player.TakeEnemyHit(start - new Vector2(x, y), impulse, new Vector2(x, y));
        fixture.Host.Step(60, Step);

        AssertInsideTheRoom(Position(player));
    }

    [Fact]
    public void AnExplosionDeathKnockbackStopsAtTheWall()
    {
        using var fixture = new PlayerFixture();
        var player = fixture.BuildTemplatePlayer(new Vector2(7.5f, 3.5f), wallRows: _room);
        StartRun(fixture);

        player.DieFromExplosion(new Vector2(1f, 0f), 50f);
        fixture.Host.Step(60, Step);

        AssertInsideTheRoom(Position(player));
    }

    /// <summary>
    /// The open cells end at x = 8 and y = 6, because cell 7 spans 7 to 8 and cell 5 spans 5 to 6.
    /// The centre must stay one body radius inside those edges, with 0.01 allowed for contact
    /// overlap.
    /// </summary>
    private static void AssertInsideTheRoom(Vector2 position)
    {
        var radius = PlayerTemplate.BodyRadius - 0.01f;
        Assert.InRange(position.X, 1f + radius, 8f - radius);
        Assert.InRange(position.Y, 1f + radius, 6f - radius);
    }

    private static Vector2 Position(Player player) => player.GetComponent<Rigidbody2D>()!.Position;

    private static void StartRun(PlayerFixture fixture)
    {
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Host.Step(1, Step);
    }
}
