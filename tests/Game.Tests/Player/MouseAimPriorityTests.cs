/*
 * Checks which frames ignore mouse movement after a suppression. Frame numbers are passed in by
 * hand, so one recorded movement can be tested against many frames without stepping the host.
 */
using System.Numerics;
using Zelka.Engine.Input;

namespace Zelka.Game.Tests.PlayerTests;

[Collection("Engine statics")]
public sealed class MouseAimPriorityTests
{
    /// <summary>
    /// The last ignored frame is frame + frameCount. Zero or a negative count still covers the
    /// current frame, and a sum past int.MaxValue stays there.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 12)]
    [InlineData(10, 0, 10)]
    [InlineData(10, -3, 10)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    public void MovementIsIgnoredThroughTheLastSuppressedFrame(int frame, int frameCount, int lastIgnoredFrame)
    {
        using var fixture = new PlayerFixture();
        var mouse = MovedMouse(fixture);
        var priority = new MouseAimPriority();
        Assert.True(priority.HasActivityThisFrame(mouse, frame));

        priority.SuppressForFrames(frame, frameCount);

        Assert.False(priority.HasActivityThisFrame(mouse, lastIgnoredFrame));
        // Adding 1 to int.MaxValue would wrap, and no later frame exists to check.
        if (lastIgnoredFrame < int.MaxValue)
        {
            Assert.True(priority.HasActivityThisFrame(mouse, lastIgnoredFrame + 1));
        }
    }

    [Fact]
    public void AShorterSuppressionDoesNotCutALongerOneShort()
    {
        using var fixture = new PlayerFixture();
        var mouse = MovedMouse(fixture);
        var priority = new MouseAimPriority();

        // Ends at frame 15; the next call alone would end at 12, and the later end wins.
        priority.SuppressForFrames(10, 5);
        priority.SuppressForFrames(11, 1);

        Assert.False(priority.HasActivityThisFrame(mouse, 15));
        Assert.True(priority.HasActivityThisFrame(mouse, 16));
    }

    private static Mouse MovedMouse(PlayerFixture fixture)
    {
        var mouse = fixture.Backend.AddMouse();
        fixture.Backend.MoveMouse(new Vector2(5f, 0f));
        fixture.Host.Step(1, 1f / 16f);
        return mouse;
    }
}
