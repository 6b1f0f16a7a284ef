/*
 * Presses scripted fingers on the two on-screen sticks and checks what reaches the virtual
 * gamepad, how far the nub moves and when the release event fires. Each test builds a fixture
 * without a player, takes its start point from the stick's rectangle and sends later touches as
 * offsets from it. Finger runs one frame per call, and the tests that read the pad run a further
 * frame before they do so.
 */
using System.Numerics;

namespace Zelka.Game.Tests.Touch;

[Collection("Engine statics")]
public sealed class OnScreenStickTests
{
    private const string Move = "Move Joystick";
    private const string Aim = "Aim Joystick";

    /// <summary>
    /// Full output comes before full travel: a drag of 1 gives zero, 30 gives about 0.643 and 45.6
    /// already gives length 1, although the nub can travel on to 72.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(30f, 0.6428571f)]
    [InlineData(45.6f, 1f)]
    [InlineData(100f, 1f)]
    public void A_drag_from_where_the_finger_came_down_passes_the_dead_zones_into_the_virtual_left_stick(float drag, float length)
    {
        using var fixture = new TouchFixture(withPlayer: false);
        var centre = TouchFixture.ScreenPointIn(Move);

        fixture.Finger(0, 1, true, centre);
        fixture.Finger(0, 1, true, centre + new Vector2(drag, 0f));
        fixture.Host.Step();

        var stick = fixture.VirtualPad!.LeftStick.Value;
        Assert.Equal(length, stick.Length(), 3);
        // A zero value has no direction, so the direction is checked only for the rows that expect
        // some output.
        Assert.True(length == 0f || stick.X > 0f && MathF.Abs(stick.Y) < 1e-5f);
        // The nub follows the raw drag, without dead zones: a drag of 1 moves it by 1 while the
        // pad still reads zero, and a drag of 100 stops at 72.
        Assert.Equal(MathF.Min(drag, 72f), TouchFixture.NubOf(Move).AnchoredPosition.X, 3);
        Assert.Equal(Vector2.Zero, fixture.VirtualPad.RightStick.Value);
    }

    [Fact]
    public void A_finger_that_comes_down_at_the_corner_measures_from_that_corner_and_the_lift_sends_zero()
    {
        using var fixture = new TouchFixture(withPlayer: false);
        var corner = TouchFixture.ScreenPointIn(Move, 0.01f, 0.01f);

        fixture.Finger(0, 1, true, corner);
        // A stick that measured from its centre would already have moved the nub here, as the
        // press is far off centre.
        Assert.Equal(Vector2.Zero, TouchFixture.NubOf(Move).AnchoredPosition);
        fixture.Finger(0, 1, true, corner + new Vector2(100f, 0f));
        fixture.Host.Step();
        Assert.Equal(new Vector2(72f, 0f), TouchFixture.NubOf(Move).AnchoredPosition);
        Assert.Equal(1f, fixture.VirtualPad!.LeftStick.Value.Length(), 4);

        // The lift is sent at the place of the last drag, so the zero has to come from the lift
        // and not from a move back.
        fixture.Finger(0, 1, false, corner + new Vector2(100f, 0f));
        fixture.Host.Step();
        Assert.Equal(Vector2.Zero, fixture.VirtualPad.LeftStick.Value);
        Assert.Equal(Vector2.Zero, TouchFixture.NubOf(Move).AnchoredPosition);
    }

    [Fact]
    public void A_second_finger_on_a_held_stick_is_ignored_until_the_first_lifts()
    {
        using var fixture = new TouchFixture(withPlayer: false);
        var centre = TouchFixture.ScreenPointIn(Move);
        fixture.Finger(0, 1, true, centre);
        fixture.Finger(0, 1, true, centre + new Vector2(0f, 60f));

        // The first finger pulls up and the second one left, so a high Y value shows that the
        // first still drives the stick.
        fixture.Finger(1, 2, true, centre + new Vector2(-20f, 0f));
        fixture.Finger(1, 2, true, centre + new Vector2(-90f, 0f));
        fixture.Host.Step();
        Assert.True(fixture.VirtualPad!.LeftStick.Value.Y > 0.9f);

        fixture.Finger(0, 1, false, centre + new Vector2(0f, 60f));
        fixture.Finger(1, 2, false, centre + new Vector2(-90f, 0f));
        // Both fingers are up by now. A new id in slot 1 must be able to take the stick, which
        // fails if the stick stays bound to the first finger.
        fixture.Finger(1, 3, true, centre);
        fixture.Finger(1, 3, true, centre + new Vector2(-60f, 0f));
        fixture.Host.Step();
        Assert.True(fixture.VirtualPad.LeftStick.Value.X < -0.9f);
    }

    [Fact]
    public void Two_fingers_on_the_two_sticks_each_have_their_own_stream_and_stick()
    {
        using var fixture = new TouchFixture(withPlayer: false);
        var move = TouchFixture.ScreenPointIn(Move);
        var aim = TouchFixture.ScreenPointIn(Aim);

        // SetTouch is called directly because Finger would run a frame between the two touches;
        // here both change within the same frame.
        fixture.Input.SetTouch(fixture.Touchscreen, 0, 7, true, move);
        fixture.Input.SetTouch(fixture.Touchscreen, 1, 8, true, aim);
        fixture.Host.Step();
        fixture.Input.SetTouch(fixture.Touchscreen, 0, 7, true, move + new Vector2(0f, 60f));
        fixture.Input.SetTouch(fixture.Touchscreen, 1, 8, true, aim + new Vector2(-60f, 0f));
        fixture.Host.Step(2);

        Assert.Equal(new Vector2(0f, 1f), fixture.VirtualPad!.LeftStick.Value);
        Assert.Equal(new Vector2(-1f, 0f), fixture.VirtualPad.RightStick.Value);

        fixture.Finger(1, 8, false, aim + new Vector2(-60f, 0f));
        fixture.Host.Step();
        Assert.Equal(new Vector2(0f, 1f), fixture.VirtualPad.LeftStick.Value);
        Assert.Equal(Vector2.Zero, fixture.VirtualPad.RightStick.Value);
    }

    [Fact]
    public void Disabling_a_held_stick_sends_zero_and_raises_the_release_once()
    {
        using var fixture = new TouchFixture(withPlayer: false);
        var stick = TouchFixture.RectOf(Move).GetComponentInChildren<MobileOnScreenStick>()!;
        var releases = 0;
        stick.StickReleased += () => releases++;
        var centre = TouchFixture.ScreenPointIn(Move);
        fixture.Finger(0, 1, true, centre);
        fixture.Finger(0, 1, true, centre + new Vector2(50f, 0f));
        Assert.True(stick.IsPressed);

        stick.Enabled = false;
        // The finger lifts only after the stick was disabled, so a second release raised here
        // would make the count 2.
        fixture.Finger(0, 1, false, centre + new Vector2(50f, 0f));

        Assert.Equal(1, releases);
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.CurrentOutput);
        Assert.Equal(Vector2.Zero, TouchFixture.NubOf(Move).AnchoredPosition);
    }
}
