/*
 * Checks how raw key state becomes a move vector and a dodge press. The reader is created on its
 * own, without a player, and reads the input that the fixture's backend supplies. A key set on the
 * backend is followed by a host step before the reader is asked.
 */
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.PlayerTests;

/// <summary>The reader without a <see cref="PlayerGameplayInput"/>: the keys and the player's own actions.</summary>
[Collection("Engine statics")]
public sealed class PlayerMoveInputReaderTests
{
    /// <summary>
    /// A and S together give (-1, -1), which is scaled to length one: 1 / √2 ≈ 0.7071 on each axis.
    /// A and D cancel to zero, which must stay zero when scaled.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.S }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void TheKeysGiveAMoveNoLongerThanOne(Key[] keys, float x, float y)
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var reader = new PlayerMoveInputReader();
        foreach (var key in keys)
        {
            fixture.Backend.SetKey(key, true);
        }
        fixture.Host.Step(1, 0.02f);

        var move = reader.ReadMoveInput();

        Assert.Equal(x, move.X, 5);
        Assert.Equal(y, move.Y, 5);
    }

    [Fact]
    public void WithoutActionsSpaceDodges()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var reader = new PlayerMoveInputReader();
        reader.FindFallbackActions(null);

        fixture.Host.Step(1, 0.02f);
        Assert.False(reader.WasDodgePressedThisFrame());
        fixture.Backend.SetKey(Key.Space, true);
        fixture.Host.Step(1, 0.02f);
        Assert.True(reader.WasDodgePressedThisFrame());
        // Space is still held in this frame, so the false answer shows that only the frame in
        // which the key goes down counts.
        fixture.Host.Step(1, 0.02f);
        Assert.False(reader.WasDodgePressedThisFrame());
    }
}
