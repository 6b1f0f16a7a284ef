/*
 * Checks that CreateItemVisual, given a prototype that carries a PositionSpring, returns a copy
 * without the spring, which still stands exactly where it was placed after ten frames.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Springs;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class ItemVisualTests
{
    [Fact]
    public void AnItemVisualCopiedFromThePlayersVisualStaysWhereItIsPlaced()
    {
        using var fixture = new ItemsFixture();
        var visual = new SceneObject("Visual", fixture.Player.Transform);
        visual.AddComponent<PositionSpring>();
        fixture.Controller.playerVisualPrototype = visual;

        var placed = fixture.Controller.CreateItemVisual("Mine", null, new Vector3(5f, 2f, 0f), Color.White, 0.3f)!;
        // Several frames pass so that a leftover spring would have time to move it.
        fixture.Host.Step(10);

        Assert.Equal(new Vector3(5f, 2f, 0f), placed.Transform.Position);
        Assert.Null(placed.GetComponent<PositionSpring>());
    }
}
