/*
 * Checks walking, wall contact, dodging, knockback and dialogue interruption by driving simulated
 * keys or a gamepad and reading where the body ends up. Tests place a template player, sometimes
 * beside a wall column, start a run and step frames of one fixed step each, so frame counts
 * convert directly into time and distance. Where something must happen inside a frame before the
 * player's own update, a hook component runs it. The helpers at the end hold the shared press and
 * dodge sequences.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;

namespace Zelka.Game.Tests.PlayerTests;

/// <summary>
/// Input, events and the tutorial gate are reached through statics, so these tests must not run
/// beside others that use them.
/// </summary>
[Collection("Engine statics")]
public sealed class PlayerMovementTests
{
    // One fixed step per frame.
    private const float Step = 0.02f;

    // A wall column whose face is at x = 1, from y = -5 to y = 6.
    private static readonly string[] _wallColumn = Enumerable.Repeat(".#", 11).ToArray();

    private const float WallFace = 1f;

    /// <summary>
    /// Where the body's centre comes to rest against the wall: one radius from the face, less a gap
    /// of 0.02 that movement keeps free.
    /// </summary>
    private static float RestingX => WallFace - PlayerTemplate.BodyRadius - 0.02f;

    [Fact]
    public void WalkingStraightIntoATileWallStopsTheSkinShortOfIt()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero, wallBottomRow: -5, wallRows: _wallColumn);
        StartRun(fixture);

        fixture.Backend.SetKey(Key.D, true);
        // 50 steps are one second, enough for 3 units at the walking speed, while the wall is less
        // than 1 unit away. The player therefore spends most of the time pushing against it.
        fixture.Host.Step(50, Step);

        Assert.Equal(RestingX, Position(player).X, 3);
        Assert.Equal(0f, Position(player).Y, 4);
    }

    [Fact]
    public void WalkingDiagonallyIntoTheWallSlidesAlongItAtTheFullStepLength()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(new Vector2(RestingX, 0f), wallBottomRow: -5, wallRows: _wallColumn);
        StartRun(fixture);

        fixture.Backend.SetKey(Key.D, true);
        fixture.Backend.SetKey(Key.W, true);
        // One step is taken before measuring, so that the ten measured steps are all full sliding
        // steps.
        fixture.Host.Step(1, Step);
        var before = Position(player);
        fixture.Host.Step(10, Step);
        var after = Position(player);

        Assert.Equal(before.X, after.X, 3);
        // Ten steps at speed 3 are 10 × 3 × 0.02 = 0.6 units along the wall. Merely dropping the
        // blocked half of the diagonal would give only about 0.42.
        Assert.Equal(10 * player.moveSpeed * Step, after.Y - before.Y, 3);
    }

    [Fact]
    public void WithoutAWallTheKeysMoveAtTheWalkingSpeed()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        StartRun(fixture);
        var start = Position(player);

        fixture.Backend.SetKey(Key.A, true);
        fixture.Host.Step(1, Step);
        fixture.Host.Step(25, Step);

        // 25 steps cover 1.5 units although 26 frames ran, since the key's first frame adds no
        // walking step. A 26th step would make 1.56, which no longer matches at one decimal.
        Assert.Equal(-25 * 3f * Step, Position(player).X - start.X, 1);
        Assert.Equal(new Vector2(-1f, 0f), player.CurrentMoveDirection);
    }

    [Fact]
    public void NothingMovesBeforeTheRunOrWhileTheTutorialHoldsMovement()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        fixture.Backend.SetKey(Key.D, true);
        fixture.Host.Step(10, Step);
        Assert.Equal(Vector2.Zero, Position(player));

        StartRun(fixture);
        // D stays down through the whole test, so movement is held back by the gate alone and
        // resumes after it ends without a new key press.
        PlayerTutorialGate.BeginUseSensorBombTutorial();
        fixture.Host.Step(10, Step);
        Assert.Equal(Vector2.Zero, player.CurrentMoveInput);
        Assert.Equal(0f, Position(player).X, 4);

        PlayerTutorialGate.EndUseSensorBombTutorial();
        fixture.Host.Step(10, Step);
        Assert.True(Position(player).X > 0.3f);
    }

    /// <summary>
    /// Covers two limits on the dodge: a press in the frame that starts the run is ignored, and a
    /// new dodge needs the cooldown to have passed.
    /// </summary>
    [Fact]
    public void TheDodgeWaitsForTheFrameAfterTheStartAndForItsCooldown()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero, p => p.dodgeInputEnabled = true);
        var hook = FrameHook.Add(fixture);

        // Space in the very frame the run starts: no dodge.
        hook.Next = () => GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Backend.SetKey(Key.Space, true);
        fixture.Host.Step(1, Step);
        Assert.True(player.IsGameStarted);
        Assert.False(player.HasActiveMoveInput);

        fixture.Backend.SetKey(Key.Space, false);
        fixture.Host.Step(1, Step);
        Assert.True(PressSpace(fixture, player));
        // Pressed again 0.9 s after the dodge began, then 1.02 s after.
        fixture.Host.Step(43, Step);
        Assert.False(PressSpace(fixture, player));
        fixture.Host.Step(4, Step);
        Assert.True(PressSpace(fixture, player));
    }

    [Fact]
    public void TheDodgeNeverStartsWhileItsInputIsOff()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        // The dodge input is not switched on in the setup, so this covers the template player's
        // default.
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        StartRun(fixture);

        Assert.False(PressSpace(fixture, player));
        fixture.Host.Step(20, Step);
        Assert.Equal(Vector2.Zero, Position(player));
    }

    [Fact]
    public void WithNoInputTheDodgeFollowsTheLastInputAtItsLength()
    {
        using var fixture = new PlayerFixture();
        var pad = fixture.Backend.AddGamepad();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero, p => p.dodgeInputEnabled = true);
        StartRun(fixture);

        var full = DodgeDistance(fixture, player, pad, Vector2.UnitX);
        // 60 steps are 1.2 s, which lets the cooldown run out before the second dodge.
        fixture.Host.Step(60, Step);
        var half = DodgeDistance(fixture, player, pad, new Vector2(0.5f, 0f));

        Assert.True(full.X > 1f);
        // The dodge length follows the strength of the last stick input, but not in equal
        // proportion: a half-pushed stick gives 0.4375 of the full distance.
        Assert.Equal(0.4375f, half.X / full.X, 2);
    }

    [Fact]
    public void ADodgeIntoAWallStopsAtItInsteadOfPassingThrough()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        // From x = 0.2 a full dodge of more than 1 unit would end beyond the wall face at 1, so
        // stopping at the resting place shows that the dodge itself is blocked.
        var player = fixture.BuildTemplatePlayer(new Vector2(0.2f, 0f), p => p.dodgeInputEnabled = true,
            wallBottomRow: -5, wallRows: _wallColumn);
        StartRun(fixture);

        fixture.Backend.SetKey(Key.D, true);
        fixture.Backend.SetKey(Key.Space, true);
        fixture.Host.Step(1, Step);
        // D is released after one frame so that walking cannot carry the player to the wall in
        // place of the dodge.
        fixture.Backend.SetKey(Key.D, false);
        fixture.Backend.SetKey(Key.Space, false);
        fixture.Host.Step(30, Step);

        Assert.InRange(Position(player).X, RestingX - 0.01f, RestingX + 0.001f);
    }

    [Fact]
    public void AMeleeHitPushesThePlayerAwayThenSettlesAndRestoresTheBody()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        var body = player.GetComponent<Rigidbody2D>()!;
        StartRun(fixture);
        // The damping is noted before the hit, because the knockback may change it and must put
        // this value back.
        var damping = body.LinearDamping;

        fixture.Backend.SetKey(Key.W, true);
        Assert.False(player.TakeEnemyHit(new Vector2(-1f, 0f), 3f, new Vector2(1f, 0f)));
        // The body turns Dynamic within the call itself, before any frame is stepped, so physics
        // can carry the shove.
        Assert.Equal(RigidbodyType2D.Dynamic, body.BodyType);
        fixture.Host.Step(3, Step);
        Assert.Equal(Vector2.Zero, player.CurrentMoveInput);
        Assert.True(Position(player).X > 0.05f);

        // Settled, or at the latest after its 0.36 s: the body is as it was and walking resumes.
        fixture.Host.Step(16, Step);
        Assert.Equal(RigidbodyType2D.Kinematic, body.BodyType);
        Assert.Equal(damping, body.LinearDamping);
        Assert.Equal(Vector2.Zero, body.LinearVelocity);
        var settledAt = Position(player);
        fixture.Host.Step(5, Step);
        // W was held all along, so walking resumes by itself: five steps give up to 0.3 units
        // upward, while x no longer changes.
        Assert.True(Position(player).Y > settledAt.Y + 0.2f);
        Assert.Equal(settledAt.X, Position(player).X, 4);
    }

    [Fact]
    public void AnExplosionDeathRaisesGameOverOnlyOnceTheKnockbackSettles()
    {
        using var fixture = new PlayerFixture();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        var body = player.GetComponent<Rigidbody2D>()!;
        StartRun(fixture);
        using var events = new EventRecorder(GameEvent.PlayerHit, GameEvent.GameOver);

        player.DieFromExplosion(new Vector2(0f, 2f), 1f);
        // The hit is reported at once, with its direction (0, 2) cut to length one, while GameOver
        // waits for the body to settle.
        Assert.Equal([GameEvent.PlayerHit], events.Raised.Select(r => r.Event));
        Assert.Equal(new Vector2(0f, 1f), events.Raised[0].Argument);

        // 5 steps are 0.1 s, with the knockback still moving the body. The 30 steps after them
        // bring the time to 0.7 s, by which GameOver must have come exactly once.
        fixture.Host.Step(5, Step);
        Assert.Equal(0, events.Count(GameEvent.GameOver));
        Assert.True(Position(player).Y > 0.1f);
        fixture.Host.Step(30, Step);
        Assert.Equal(1, events.Count(GameEvent.GameOver));
        Assert.Equal(RigidbodyType2D.Kinematic, body.BodyType);
        Assert.Equal(Vector2.Zero, body.LinearVelocity);
    }

    [Fact]
    public void ADialogueOpeningInAFrameThatMovedThePlayerPutsItBack()
    {
        using var fixture = new PlayerFixture();
        fixture.Backend.AddKeyboard();
        var player = fixture.BuildTemplatePlayer(Vector2.Zero);
        var hook = FrameHook.Add(fixture);
        var panel = hook.SceneObject.AddComponent<DialoguePanelController>();
        StartRun(fixture);

        fixture.Backend.SetKey(Key.D, true);
        fixture.Host.Step(5, Step);
        var before = player.Transform.Position;
        // The hook runs before the player's update but after the frame's fixed step has moved the
        // body. The panel is opened before the event goes out, so listeners that look at the panel
        // already find it open.
        hook.Next = () =>
        {
            panel.SetOpenForTests(true);
            GameEventBus<GameEvent>.Dispatch(GameEvent.DialogueStarted);
        };
        fixture.Host.Step(1, Step);

        Assert.Equal(before, player.Transform.Position);
        // D is still held, so staying in place shows that the open dialogue blocks movement beyond
        // its first frame.
        fixture.Host.Step(5, Step);
        Assert.Equal(before.X, player.Transform.Position.X, 5);
        Assert.Equal(Vector2.Zero, player.CurrentMoveInput);
    }

    private static Vector2 Position(Player player) => player.GetComponent<Rigidbody2D>()!.Position;

    private static void StartRun(PlayerFixture fixture)
    {
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Host.Step(1, Step);
    }

    /// <summary>Presses and releases Space over two frames; true when a dodge started.</summary>
    private static bool PressSpace(PlayerFixture fixture, Player player)
    {
        fixture.Backend.SetKey(Key.Space, true);
        fixture.Host.Step(1, Step);
        // A dodge shows as active movement without any move input. The test for zero input means
        // this helper works only while no direction is held; otherwise a real dodge would be
        // answered with false.
        var dodging = player.HasActiveMoveInput && player.CurrentMoveInput == Vector2.Zero;
        fixture.Backend.SetKey(Key.Space, false);
        fixture.Host.Step(1, Step);
        return dodging;
    }

    /// <summary>Moves with the stick for a moment, lets go, dodges and answers the distance of the dodge alone.</summary>
    private static Vector2 DodgeDistance(PlayerFixture fixture, Player player, Gamepad pad, Vector2 stick)
    {
        fixture.Backend.SetVector(pad.LeftStick, stick);
        fixture.Host.Step(2, Step);
        // The stick is let go and two frames pass before the start point is taken, so the walking
        // is not counted and only the last input's direction and strength remain for the dodge.
        fixture.Backend.SetVector(pad.LeftStick, Vector2.Zero);
        fixture.Host.Step(2, Step);
        var start = Position(player);
        fixture.Backend.SetKey(Key.Space, true);
        fixture.Host.Step(1, Step);
        fixture.Backend.SetKey(Key.Space, false);
        fixture.Host.Step(20, Step);
        return Position(player) - start;
    }

    /// <summary>Runs one action in the next frame's update, before the player's.</summary>
    [ExecutionOrder(-100)]
    private sealed class FrameHook : Behaviour
    {
        public Action? Next { get; set; }

        public static FrameHook Add(PlayerFixture fixture)
        {
            var obj = new SceneObject("Frame Hook");
            fixture.Track(obj);
            return obj.AddComponent<FrameHook>();
        }

        protected internal override void Update()
        {
            // The action is cleared before it is called, so it runs once, and an action that sets
            // Next again keeps its new value for the following frame.
            var next = Next;
            Next = null;
            next?.Invoke();
        }
    }
}
