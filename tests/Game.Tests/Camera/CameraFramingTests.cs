/*
 * Builds the camera rig around a player and checks, in viewport coordinates, that what matters
 * stays visible and is not covered by the loadout panel. BuildRig creates the scene and hands back
 * the transforms and the camera; a test then sets aim and keys, steps long enough for the camera
 * to settle, and projects world points through the camera. AssertClearInView holds the shared
 * visibility rule. The scripted input backend is static state, installed in the constructor and
 * restored in Dispose.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.CameraTests;

/// <summary>The main scene's rig at 1280x720: what stays in view while the player aims with aim focus held.</summary>
[Collection("Engine statics")]
public sealed class CameraFramingTests : IDisposable
{
    private const float GunReach = 16f;

    // Half a tile: a body at the edge is still seen whole.
    private const float Margin = 0.5f;

    // The loadout panel: 540 of 1920 reference pixels wide, centred at the bottom.
    private const float PanelHalfWidthFraction = 270f / 1920f;

    private readonly IInputBackend? _previousBackend = InputSystem.Backend;
    private readonly TestHost _host = new();
    private readonly ScriptedInputBackend _backend = new();

    public CameraFramingTests()
    {
        InputSystem.Backend = _backend;
        _backend.AddKeyboard();
    }

    public void Dispose()
    {
        _host.BuildScene(() => { }, "Teardown");
        InputSystem.Reset();
        InputSystem.Backend = _previousBackend;
        _host.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(135f)]
    [InlineData(180f)]
    [InlineData(200f)]
    [InlineData(225f)]
    [InlineData(270f)]
    [InlineData(315f)]
    public void WithAimFocusHeldThePlayerAndATargetAtTheGunsReachAreInViewAndClearOfThePanel(float aimDegrees)
    {
        var (player, aimLine, camera) = BuildRig(new Vector2(30f, -20f));
        aimLine.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, aimDegrees * MathF.PI / 180f);
        // The aim direction is the line's up axis, so 0° points up and 90° points left, as
        // positive Z rotation turns counter-clockwise.
        var aim = aimLine.Up.XY();

        _backend.SetKey(Key.LeftShift, true);
        // Two seconds at 60 frames per second, so the check sees the settled view and not the
        // glide toward it.
        _host.Step(120);

        var origin = player.Position.XY();
        AssertClearInView(camera, origin, "the player");
        AssertClearInView(camera, origin + aim * GunReach, "the target at the gun's reach");
    }

    [Fact]
    public void WithoutAimFocusThePlayerStandsInTheMiddleOfTheViewAboveThePanel()
    {
        var (player, _, camera) = BuildRig(new Vector2(-12f, 7f));
        _host.Step(60);

        var viewport = camera.WorldToViewportPoint(player.Position);
        Assert.Equal(0.5f, viewport.X, 3);
        // The player is centred in the strip above the panel: the middle between the panel's top
        // edge h and 1 is 0.5 + h / 2.
        Assert.Equal(0.5f + CameraRigSetup.LoadoutPanelHeightFraction * 0.5f, viewport.Y, 3);
    }

    private (Transform Player, Transform AimLine, Camera Camera) BuildRig(Vector2 position)
    {
        Transform? player = null;
        Transform? aimLine = null;
        Camera? camera = null;
        // The callback assigns the three locals while BuildScene runs, which is why they can be
        // returned as non-null below.
        _host.BuildScene(() =>
        {
            var obj = new SceneObject("Player");
            obj.Transform.Position = new Vector3(position, 0f);
            obj.AddComponent<PlayerGameplayInput>();
            aimLine = new SceneObject(CameraRigSetup.AimLineName, obj.Transform).Transform;
            camera = CameraRigSetup.Build(obj.Transform);
            camera.Size = CameraRigSetup.ViewSize;
            player = obj.Transform;
        });
        return (player!, aimLine!, camera!);
    }

    private static void AssertClearInView(Camera camera, Vector2 world, string what)
    {
        var viewport = camera.WorldToViewportPoint(new Vector3(world, 0f));
        // Turns the world margin into a viewport fraction. The view is 2 * Size high and that
        // times Aspect wide, so a Size of 10 at 16:9 would give 0.5 / 35.56 = 0.014 across and 0.5
        // / 20 = 0.025 up.
        var marginX = Margin / (2f * camera.Size * camera.Aspect);
        var marginY = Margin / (2f * camera.Size);
        Assert.True(viewport.X >= marginX && viewport.X <= 1f - marginX, $"{what} is off the side of the view: {viewport}");
        // The panel raises the lower limit only for points in its column, widened by the margin so
        // that a body beside it does not overlap its edge. Elsewhere the view's bottom edge
        // counts.
        var floor = MathF.Abs(viewport.X - 0.5f) < PanelHalfWidthFraction + marginX
            ? CameraRigSetup.LoadoutPanelHeightFraction
            : 0f;
        Assert.True(viewport.Y >= floor + marginY && viewport.Y <= 1f - marginY, $"{what} is off the view or behind the panel: {viewport}");
    }
}
