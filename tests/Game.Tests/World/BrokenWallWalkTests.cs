using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Game.Tests.PlayerTests;

namespace Zelka.Game.Tests.World;

/// <summary>The player walks through the gap a shot leaves in a breakable wall, whether or not it lines up with it.</summary>
[Collection("Engine statics")]
public sealed class BrokenWallWalkTests
{
    private const float Step = 0.02f;

    // A one-tile seal of breakable wall across a corridor, x = 4, between steel; the shot breaks its row y = 3.
    private static readonly string[] _seal =
    [
        "#########",
        "....+....",
        "....+....",
        "....+....",
        "....+....",
        "....+....",
        "....+....",
        "#########",
    ];

    // A breakable band three tiles thick, y = 3 to 5, from wall to wall; the shot breaks column x = 3.
    private static readonly string[] _band =
    [
        "#.......#",
        "#.......#",
        "#+++++++#",
        "#+++++++#",
        "#+++++++#",
        "#.......#",
        "#.......#",
        "#.......#",
    ];

    [Theory]
    [InlineData(3.5f, false)]
    [InlineData(3.65f, false)]
    [InlineData(3.35f, false)]
    [InlineData(3.85f, false)]
    [InlineData(3.05f, false)]
    // Walking up and to the right, the body meets the gap's top edge inside it and slides out along it.
    [InlineData(1.3f, true)]
    [InlineData(1.45f, true)]
    public void ThePlayerWalksThroughAShotSealAnywhereAlongItsGap(float startY, bool diagonal)
    {
        using var fixture = new PlayerFixture();
        var player = Build(fixture, _seal, new Vector2(1.5f, startY));
        Shoot(new Vector2(0.5f, 3.5f), new Vector2(8.5f, 3.5f));
        AssertBrokenCellsAreFree(new Vector2(4.5f, 3.5f));

        Walk(fixture, diagonal ? [Key.D, Key.W] : [Key.D], 150);

        Assert.True(Position(player).X > 6f, $"caught at {Position(player)}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(-0.4f)]
    public void ThePlayerWalksThroughAColumnShotThroughAThickWall(float offset)
    {
        using var fixture = new PlayerFixture();
        var player = Build(fixture, _band, new Vector2(3.5f + offset, 1.5f));
        Shoot(new Vector2(3.5f, 0.5f), new Vector2(3.5f, 7.5f));
        for (var y = 3; y <= 5; y++)
        {
            AssertBrokenCellsAreFree(new Vector2(3.5f, y + 0.5f));
        }

        Walk(fixture, [Key.W], 100);

        Assert.True(Position(player).Y > 6.5f, $"caught at {Position(player)}");
    }

    private static Player Build(PlayerFixture fixture, string[] rows, Vector2 start)
    {
        fixture.Backend.AddKeyboard();
        Player? player = null;
        fixture.Host.BuildScene(() =>
        {
            fixture.Track(WallFixture.Walls("Walls", Vector2.Zero, rows).SceneObject);
            var root = PlayerTemplate.Build(null);
            root.Transform.Position = new Vector3(start, 0f);
            player = root.GetComponent<Player>();
            fixture.Track(root);
        });
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Host.Step(1, Step);
        return player!;
    }

    private static void Shoot(Vector2 from, Vector2 to) =>
        DestructibleTilemap.TryDestroyTilesAlongWorldSegmentForAllInstances(
            new Vector3(from, 0f), new Vector3(to, 0f), from, Vector2.Normalize(to - from), 512, out _);

    private static void AssertBrokenCellsAreFree(Vector2 cellCentre)
    {
        var filter = new ContactFilter2D(WallFixture.ObstacleMask);
        Span<Collider2D> hits = new Collider2D[4];
        Assert.Equal(0, Physics2D.OverlapBox(cellCentre, new Vector2(0.98f), 0f, filter, hits));
    }

    private static void Walk(PlayerFixture fixture, Key[] keys, int frames)
    {
        foreach (var key in keys)
        {
            fixture.Backend.SetKey(key, true);
        }
        fixture.Host.Step(frames, Step);
    }

    private static Vector2 Position(Player player) => player.GetComponent<Rigidbody2D>()!.Position;
}
