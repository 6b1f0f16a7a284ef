/*
 * Checks the camera's conversions between world and screen, the choice of the main camera, the
 * event raised before rendering and the follow camera. Each test creates a TestHost and builds
 * cameras with MakeCamera. The conversion tests compute directly without a frame, whereas the
 * event and follow tests move a target and step the host before they read the camera's position.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Engine.Tests.Rendering;

/// <summary>
/// Screen, Camera.Main and Camera.BeforeRender are static, so these tests must not overlap with
/// others that use the engine.
/// </summary>
[Collection("Engine statics")]
public sealed class CameraTests
{
    /// <summary>
    /// Size is half the view's height in world units, so the default of 5 shows 10 units from
    /// bottom to top.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, float size = 5f, float rotationDegrees = 0f)
    {
        var obj = new SceneObject("Main Camera");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerZ = rotationDegrees;
        var camera = obj.AddComponent<Camera>();
        camera.Size = size;
        return camera;
    }

    /// <summary>
    /// The expected pixels assume a 1280 by 720 screen. Ten units over 720 pixels make 72 pixels
    /// per unit, and the half width is 5 * 16 / 9 = 8.888889 around x = 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 640f, 360f)] // the view's centre
    [InlineData(10f, 10f, 640f, 720f)] // top edge: y grows upward
    [InlineData(10f, 0f, 640f, 0f)]
    [InlineData(18.888889f, 5f, 1280f, 360f)] // half width = size * 16/9
    [InlineData(1.111111f, 0f, 0f, 0f)] // bottom-left corner is the origin
    public void WorldToScreenUsesPixelsFromTheBottomLeftWithYUp(float x, float y, float screenX, float screenY)
    {
        using var host = new TestHost();
        var camera = MakeCamera(new Vector3(10f, 5f, -10f));
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, 0f));
        Assert.Equal(screenX, screen.X, 2);
        Assert.Equal(screenY, screen.Y, 2);
        // Screen z is the depth in front of the camera, here from z = -10 to 0.
        Assert.Equal(10f, screen.Z, 4);
    }

    [Fact]
    public void DepthIsNegativeBehindTheCamera()
    {
        using var host = new TestHost();
        var camera = MakeCamera(new Vector3(0f, 0f, -10f));
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, -12f)).Z < 0f);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0f, 0f, 3f)).Z > 0f);
    }

    [Theory]
    [InlineData(0f, 3f, -2f)]
    [InlineData(30f, 3f, -2f)]
    [InlineData(-90f, -7.5f, 4.25f)]
    public void ScreenToWorldUndoesWorldToScreenAlsoWhenTheCameraIsTurned(float rotation, float x, float y)
    {
        using var host = new TestHost();
        // A 4:3 screen, so the round trip is checked at a second aspect ratio as well as at
        // several angles.
        Screen.Width = 800;
        Screen.Height = 600;
        var camera = MakeCamera(new Vector3(1f, 2f, -10f), 4f, rotation);
        var world = new Vector3(x, y, 0f);
        // The screen point carries its depth in z, which lets the way back recover the world z
        // too.
        var back = camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
    }

    [Fact]
    public void ScreenRayMeetsTheGroundPlaneUnderThePixel()
    {
        using var host = new TestHost();
        var camera = MakeCamera(new Vector3(0f, 0f, -10f));
        // This pixel is the top-right corner, so the hit must lie half the view's width and height
        // from the centre.
        var ray = camera.ScreenPointToRay(new Vector2(1280f, 720f));
        Assert.True(ray.TryIntersectPlaneZ(0f, out var hit));
        Assert.Equal(5f * 16f / 9f, hit.X, 3);
        Assert.Equal(5f, hit.Y, 3);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheFirstEnabled()
    {
        using var host = new TestHost();
        Assert.Null(Camera.Main);
        var first = MakeCamera(Vector3.Zero);
        var tagged = MakeCamera(Vector3.Zero);
        // With no tag set, the camera created first wins. The tag then takes precedence, but just
        // while the tagged camera is enabled.
        Assert.Same(first, Camera.Main);
        tagged.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
    }

    [Fact]
    public void BeforeRenderIsRaisedOncePerCameraEachFrameAfterTheFollowCameraMoved()
    {
        using var host = new TestHost();
        var target = new SceneObject("Target");
        var a = MakeCamera(Vector3.Zero);
        var follow = a.SceneObject.AddComponent<FollowCamera>();
        follow.Target = target.Transform;
        // Zero damping puts the camera on its target within a single frame, so the event can be
        // checked against an exact position.
        follow.Damping = 0f;
        var b = MakeCamera(Vector3.Zero);
        var seen = new List<(Camera Camera, Vector3 Position)>();
        // Vector3 is a value type, so the list keeps the position as it was when the event was
        // raised, not where the camera ends up.
        Camera.BeforeRender += camera => seen.Add((camera, camera.Transform.Position));

        target.Transform.Position = new Vector3(3f, 4f, 0f);
        host.Step();

        Assert.Equal([a, b], seen.Select(s => s.Camera));
        // The camera started at z = 0, so the -10 comes from the follow camera, which keeps that
        // distance from the target.
        Assert.Equal(new Vector3(3f, 4f, -10f), seen[0].Position);
    }

    [Fact]
    public void FollowCameraGlidesWithDampingButAWarpShiftsItAtOnce()
    {
        using var host = new TestHost();
        var target = new SceneObject("Player");
        var camera = MakeCamera(new Vector3(0f, 0f, -10f));
        var follow = camera.SceneObject.AddComponent<FollowCamera>();
        follow.Target = target.Transform;
        follow.Damping = 0.5f;

        target.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step();
        var afterOneFrame = camera.Transform.Position.X;
        // One frame covers just part of the 10 units; after three more seconds the rest of the lag
        // is gone to within rounding.
        Assert.InRange(afterOneFrame, 0.1f, 2f);
        host.StepSeconds(3f);
        Assert.Equal(10f, camera.Transform.Position.X, 2);

        // A teleport by (50, 0) reported as a warp keeps the camera's lag relative to the target: no glide.
        target.Transform.Position += new Vector3(50f, 0f, 0f);
        // Called after the target has moved and before the next step, with the same offset.
        // Without it the camera would start gliding from 10 and be far from 60 after one frame.
        FollowCamera.OnTargetObjectWarped(target.Transform, new Vector3(50f, 0f, 0f));
        host.Step();
        Assert.Equal(60f, camera.Transform.Position.X, 2);
    }
}
