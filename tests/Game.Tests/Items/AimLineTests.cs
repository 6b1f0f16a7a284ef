/*
 * Checks the player's aim line: which device steers it, how far it reaches, where it warps the
 * cursor, and the arc that narrows during a charge. Most steering tests get their scene from
 * AimFixture, set the stick, mouse or keys, step the host so the input is read, and compare the
 * line's up direction through AssertAim. The last two tests skip that helper, since the arc needs
 * no camera and the template test must see what PlayerItemsSetup builds by itself.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tilemaps;

namespace Zelka.Game.Tests.Items;

[Collection("Engine statics")]
public sealed class AimLineTests
{
    [Fact]
    public void TheMouseTakesTheAimAtOnceAndTheStickTakesItBackAfterTheMouseRestsForAFifthOfASecond()
    {
        using var fixture = AimFixture(out var aim);
        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(1f, 0f));
        fixture.Host.Step();
        Assert.True(aim.IsUsingGamepadAim);
        AssertAim(new Vector2(1f, 0f), aim);
        // The stick has to be centred first, or it would go on claiming the aim and warping the
        // cursor.
        fixture.Input.SetVector(fixture.Gamepad.RightStick, Vector2.Zero);
        fixture.Host.Step(3); // the stick's own cursor warps hide mouse movement for two frames

        // The mouse sits left of the player at the screen's centre.
        fixture.Input.MoveMouse(new Vector2(Screen.Width / 2f - 200f, Screen.Height / 2f) - fixture.Mouse.Position.Value);
        // MoveMouse takes an offset, so the target 200 pixels left of centre has the current
        // position subtracted from it.
        fixture.Host.Step();
        Assert.False(aim.IsUsingGamepadAim);
        AssertAim(new Vector2(-1f, 0f), aim);

        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(1f, 0f));
        // The stick is held from here on: after 0.1 seconds the mouse still owns the aim, and
        // after 0.25 in total the 0.2 second rest has passed.
        fixture.Host.StepSeconds(0.1f);
        Assert.False(aim.IsUsingGamepadAim);
        fixture.Host.StepSeconds(0.15f);
        Assert.True(aim.IsUsingGamepadAim);
        AssertAim(new Vector2(1f, 0f), aim);
    }

    [Theory]
    [InlineData(0.6f, false)]
    [InlineData(0.66f, false)] // the look vector is read through the stick's dead zone: 0.66 reads below 0.65
    [InlineData(0.7f, true)]
    [InlineData(1f, true)]
    public void TheStickTurnsTheAimOnlyWhenItsLookVectorReachesSixtyFiveHundredths(float length, bool turns)
    {
        using var fixture = AimFixture(out var aim);
        // Aiming down first makes a refused turn visible, because the aim then stays at (0, -1)
        // instead of showing (1, 0).
        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(0f, -1f));
        fixture.Host.Step();

        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(length, 0f));
        fixture.Host.Step();
        // The stick is released before the check, which also shows that the aim keeps its last
        // direction when the stick is centred.
        fixture.Input.SetVector(fixture.Gamepad.RightStick, Vector2.Zero);
        fixture.Host.Step();

        AssertAim(turns ? new Vector2(1f, 0f) : new Vector2(0f, -1f), aim);
    }

    [Fact]
    public void HoldingAimFocusWithTheLockFreezesTheAimUntilReleased()
    {
        using var fixture = AimFixture(out var aim);
        // Holding the focus key freezes the aim only with this option on, so the test sets it
        // explicitly.
        aim.lockAimDirectionWhileShiftHeld = true;
        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(1f, 0f));
        fixture.Host.Step();

        fixture.Input.SetKey(Key.LeftShift, true);
        fixture.Host.Step();
        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(0f, 1f));
        fixture.Host.Step(3);
        AssertAim(new Vector2(1f, 0f), aim);

        // The stick is still held up, so the first frame after the release is enough for the aim
        // to follow it.
        fixture.Input.SetKey(Key.LeftShift, false);
        fixture.Host.Step();
        AssertAim(new Vector2(0f, 1f), aim);
    }

    [Fact]
    public void TheLineRunsTheFullRangeInTheOpenAndStaysStillBeforeTheRun()
    {
        using var fixture = AimFixture(out var aim, start: false);
        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(1f, 0f));
        fixture.Host.Step();
        // The stick already points right, but until GameStarted is dispatched the line keeps its
        // initial upward direction.
        AssertAim(new Vector2(0f, 1f), aim);

        GameEventBus<GameEvent>.Dispatch(GameEvent.GameStarted);
        fixture.Host.Step();
        AssertAim(new Vector2(1f, 0f), aim);
        // The end point is in the line's own space, so its Y is the length even though the aim
        // points right in the world.
        Assert.Equal(16f, aim.lineShape!.EndPoint.Y, 3);
    }

    [Fact]
    public void AStraightSteelWallFiveUnitsAheadShortensTheLineToFive()
    {
        using var fixture = AimFixture(out var aim);
        var grid = new SceneObject("Walls Grid");
        grid.AddComponent<Grid>();
        var walls = new SceneObject("Walls", grid.Transform) { Layer = LayerMask.NameToLayer("Obsatcle") };
        var tilemap = walls.AddComponent<Tilemap>();
        // Seven tiles in row 5 put the near face of the wall at y = 5, which is where the line has
        // to stop.
        for (var x = -3; x <= 3; x++)
        {
            tilemap.SetTile(new Vector3Int(x, 5, 0), new Tile("Walls_1"));
        }
        walls.AddComponent<TilemapCollider2D>();
        walls.AddComponent<DestructibleTilemap>();

        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(0f, 1f));
        fixture.Host.Step();

        Assert.Equal(5f, aim.lineShape!.EndPoint.Y, 2);
    }

    [Fact]
    public void AStickAimWarpsTheCursorAlongTheAimAndTheWarpDoesNotReadAsMouseAim()
    {
        using var fixture = AimFixture(out var aim);
        fixture.Input.SetVector(fixture.Gamepad.RightStick, new Vector2(0f, 1f));
        // Further frames after the first warp give it the chance to be mistaken for mouse
        // movement, which would clear IsUsingGamepadAim below.
        fixture.Host.Step(3);

        var warp = fixture.Input.LastWarp;
        Assert.NotNull(warp);
        Assert.Equal(Screen.Width / 2f, warp.Value.X, 1);
        // The cursor lands 45 percent of the screen height from the centre along the aim; at a
        // height of 1000 pixels that is 450 above it.
        Assert.Equal(Screen.Height / 2f + Screen.Height * 0.45f, warp.Value.Y, 1);
        Assert.True(aim.IsUsingGamepadAim);
    }

    [Fact]
    public void TheChargeArcNarrowsFromItsStartAngleQuicklyAtFirst()
    {
        using var fixture = new ItemsFixture(withAimChildren: true);
        var disc = fixture.Controller.aimDiscController!;

        // The total angle is 135 x (1 - sin(progress x 90 degrees)). At half charge that leaves
        // about 39.5 degrees, so some 70 percent of the narrowing is already done.
        Assert.Equal(135f * (1f - MathF.Sin(MathF.PI / 4f)), disc.GetTotalAngleDegrees(0.5f), 3);
        Assert.Equal(135f, disc.GetTotalAngleDegrees(0f), 3);
        Assert.Equal(0f, disc.GetTotalAngleDegrees(1f), 3);

        disc.BeginCharge();
        disc.SetChargeProgress(0.5f);
        // Half the total angle, about 19.8 degrees here, lies on either side of straight up (pi /
        // 2).
        var half = disc.GetTotalAngleDegrees(0.5f) * 0.5f * Mathf.Deg2Rad;
        Assert.Equal(MathF.PI / 2f - half, disc.discC!.AngleRadiansStart, 4);
        Assert.Equal(MathF.PI / 2f + half, disc.discC.AngleRadiansEnd, 4);
        // The two side discs are centred on the ends of the main arc, so the midpoint of each has
        // to equal one of its edges.
        Assert.Equal(MathF.PI / 2f - half, (disc.discS1!.AngleRadiansStart + disc.discS1.AngleRadiansEnd) / 2f, 4);
        Assert.Equal(MathF.PI / 2f + half, (disc.discS2!.AngleRadiansStart + disc.discS2.AngleRadiansEnd) / 2f, 4);

        disc.HideAndReset();
        Assert.False(disc.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePlayerTemplateGetsItsItemsOnItsOwnAimLine()
    {
        using var host = new TestHost();
        var player = PlayerTemplate.Build(null);

        var controller = PlayerItemsSetup.AddTo(player);

        // Exactly one child of this name shows that the setup reuses the template's line; a second
        // one would leave two lines under the player.
        Assert.Equal(1, Enumerable.Range(0, player.Transform.ChildCount).Count(i => player.Transform.GetChild(i).SceneObject.Name == "Aim Line"));
        Assert.Same(player.Transform.Find("Aim Line"), controller.aimLine);
        Assert.NotNull(controller.aimLine!.SceneObject.GetComponent<PlayerAimLineController>());
        Assert.NotNull(controller.aimDiscController);
        // No frame has run and no run has started, yet a direction is available and points up.
        Assert.True(controller.TryGetAimDirection(out var aim));
        Assert.Equal(Vector2.UnitY, aim);
    }

    /// <summary>
    /// Builds the item fixture plus a main camera centred on the origin, which puts the player at
    /// the middle of the screen for mouse positions and warps. The run starts last, when everything
    /// exists, unless the caller wants to see the state before it. The caller disposes the fixture.
    /// </summary>
    private static ItemsFixture AimFixture(out PlayerAimLineController aim, bool start = true)
    {
        var fixture = new ItemsFixture(withAimChildren: true);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        aim = fixture.Player.GetComponentInChildren<PlayerAimLineController>()!;
        if (start)
        {
            fixture.StartRun();
        }
        return fixture;
    }

    /// <summary>
    /// Up is a unit vector, so expected directions must have length 1 as well.
    /// </summary>
    private static void AssertAim(Vector2 expected, PlayerAimLineController aim)
    {
        var up = aim.Transform.Up;
        Assert.Equal(expected.X, up.X, 3);
        Assert.Equal(expected.Y, up.Y, 3);
    }
}
