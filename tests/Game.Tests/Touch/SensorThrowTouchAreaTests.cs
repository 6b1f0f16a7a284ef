/*
 * Plays the gesture that throws a sensor bomb: a finger pressed on the player starts the aim, a
 * drag moves the target and the lift throws. After StartRun the tests send fingers at the player's
 * screen point, then check the touch area's events, the controls on show, the bombs placed and the
 * bombs left. Further cases cover a press too far away, a dialogue that cancels the aim and the
 * button that collects a placed bomb. A wait of 0.6 seconds after the lift lets a throw finish
 * before bombs are counted.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;

namespace Zelka.Game.Tests.Touch;

[Collection("Engine statics")]
public sealed class SensorThrowTouchAreaTests
{
    [Fact]
    public void Dragging_from_the_player_aims_a_throw_that_hides_the_aim_stick_and_exit_and_lands_where_the_finger_lifts()
    {
        using var fixture = new TouchFixture();
        fixture.StartRun();
        var area = TouchFixture.RectOf("Sensor Throw Touch Area").GetComponent<MobileSensorThrowTouchArea>()!;
        var states = new List<bool>();
        var ends = 0;
        area.SensorAimingStateChanged += states.Add;
        area.GestureEnded += () => ends++;
        // The player stands at the world origin, so this is its place on the screen.
        var player = fixture.ScreenOf(Vector2.Zero);

        // Ten pixels off the player still counts as a press on it. The press alone, before any
        // drag, selects the bomb and hides the controls.
        fixture.Finger(0, 1, true, player + new Vector2(10f, 0f));
        Assert.Equal(PlayerItemId.SensorBomb, fixture.Controller!.CurrentItem);
        Assert.Equal([true], states);
        Assert.False(TouchFixture.IsShown("Aim Joystick"));
        Assert.False(TouchFixture.IsShown("Exit Hold Button"));
        Assert.True(TouchFixture.IsShown("Move Joystick"));

        fixture.Finger(0, 1, true, player + new Vector2(200f, 0f));
        fixture.Finger(0, 1, false, player + new Vector2(200f, 0f));
        fixture.Host.StepSeconds(0.6f);

        // The first true came with the press; continuing the gesture reports true once more, and
        // false closes it.
        Assert.Equal([true, true, false], states);
        Assert.Equal(1, ends);
        Assert.Equal(2, fixture.Controller.GetSensorBombInventoryCount());
        var bomb = Assert.Single(fixture.PlacedBombs());
        // The camera shows 18 world units over 720 pixels, which is 40 pixels per unit, so a drag
        // of 200 pixels lands at X = 5.
        Assert.Equal(200f / 40f, bomb.Transform.Position.X, 1);
        Assert.True(TouchFixture.IsShown("Aim Joystick"));
        Assert.True(TouchFixture.IsShown("Exit Hold Button"));
    }

    [Fact]
    public void A_press_far_from_the_player_tracks_nothing_and_raises_nothing()
    {
        using var fixture = new TouchFixture();
        fixture.StartRun();
        var area = TouchFixture.RectOf("Sensor Throw Touch Area").GetComponent<MobileSensorThrowTouchArea>()!;
        var raised = 0;
        // Both events feed one counter, so a zero at the end rules out either of them.
        area.SensorAimingStateChanged += _ => raised++;
        area.GestureEnded += () => raised++;
        // At 40 pixels per unit this is 7.5 units above the player, too far for the press to start
        // an aim.
        var far = fixture.ScreenOf(Vector2.Zero) + new Vector2(0f, 300f);

        fixture.Finger(0, 1, true, far);
        fixture.Finger(0, 1, true, far + new Vector2(100f, 0f));
        fixture.Finger(0, 1, false, far + new Vector2(100f, 0f));
        fixture.Host.StepSeconds(0.6f);

        Assert.Equal(0, raised);
        Assert.Empty(fixture.PlacedBombs());
        Assert.True(TouchFixture.IsShown("Aim Joystick"));
    }

    [Fact]
    public void A_dialogue_during_the_drag_cancels_the_throw_and_brings_the_gun_back()
    {
        using var fixture = new TouchFixture();
        fixture.StartRun();
        var player = fixture.ScreenOf(Vector2.Zero);
        fixture.Finger(0, 1, true, player);
        fixture.Finger(0, 1, true, player + new Vector2(200f, 0f));

        // No frame runs between the two events, so a check made once per frame would miss the
        // dialogue; the cancel has to come from the events themselves.
        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueStarted);
        GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueEnded);
        // The finger was still down during the dialogue. Its lift must not throw, as the aim it
        // belonged to is gone.
        fixture.Finger(0, 1, false, player + new Vector2(200f, 0f));
        fixture.Host.StepSeconds(0.6f);

        Assert.False(fixture.Controller!.IsMobileSensorThrowAiming);
        Assert.Equal(PlayerItemId.InstantSniper, fixture.Controller.CurrentItem);
        Assert.Empty(fixture.PlacedBombs());
        Assert.True(TouchFixture.IsShown("Aim Joystick"));
    }

    [Fact]
    public void The_collect_button_shows_beside_a_placed_bomb_and_holding_it_collects_the_bomb()
    {
        using var fixture = new TouchFixture();
        fixture.StartRun();
        var player = fixture.ScreenOf(Vector2.Zero);
        fixture.Finger(0, 1, true, player);
        fixture.Finger(0, 1, true, player + new Vector2(200f, 0f));
        fixture.Finger(0, 1, false, player + new Vector2(200f, 0f));
        fixture.Host.StepSeconds(0.6f);
        Assert.False(TouchFixture.IsShown("Collect Button"));

        // The bomb lies about five units off, which kept the button hidden; moving the player onto
        // it brings it within reach.
        LdtkPlayerStart.TeleportPlayerAndCamera(Assert.Single(fixture.PlacedBombs()).Transform.Position);
        fixture.Host.Step(2);
        Assert.True(TouchFixture.IsShown("Collect Button"));

        var collect = TouchFixture.ScreenPointIn("Collect Button");
        fixture.Finger(1, 2, true, collect);
        fixture.Host.StepSeconds(1.5f);

        Assert.Empty(fixture.PlacedBombs());
        // The throw left two bombs, so three means that the collected one went back into the
        // stock.
        Assert.Equal(3, fixture.Controller!.GetSensorBombInventoryCount());
        Assert.False(TouchFixture.IsShown("Collect Button"));
    }
}
