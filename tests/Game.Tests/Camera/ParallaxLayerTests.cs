/*
 * Checks the two parallax components against a camera tagged as the main one, which the
 * constructor places at (5, 3, -10) for each test. Background layers shift by a share of the
 * camera's motion, while foreground layers are scaled about the camera's centre. The tests add a
 * layer, move the camera directly or through a FollowCamera, step a frame and compare positions. A
 * layer measures camera motion from its own start, so it has to be added before the camera moves.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

namespace Zelka.Game.Tests.CameraTests;

[Collection("Engine statics")]
public sealed class ParallaxLayerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SceneObject _cameraObject;

    public ParallaxLayerTests()
    {
        _cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _cameraObject.Transform.Position = new Vector3(5f, 3f, -10f);
        _cameraObject.AddComponent<Camera>();
    }

    public void Dispose()
    {
        _host.BuildScene(() => { }, "Teardown");
        _host.Dispose();
    }

    [Theory]
    [InlineData(0.18f, 0.12f, 8.2f, 8.8f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 10f, 10f)]
    public void ABackgroundLayerFollowsThePartOfTheCamerasMotionItsFactorLeaves(
        float factorX, float factorY, float expectedX, float expectedY)
    {
        var layer = new SceneObject("Background");
        layer.Transform.Position = new Vector3(1f, 2f, 5f);
        layer.AddComponent<CameraParallaxLayer>().parallaxFactor = new Vector2(factorX, factorY);

        _cameraObject.Transform.Position += new Vector3(10f, 10f, 0f);
        _host.Step(1);

        var moved = layer.Transform.Position - new Vector3(1f, 2f, 5f);
        Assert.Equal(expectedX, moved.X, 4);
        Assert.Equal(expectedY, moved.Y, 4);
        Assert.Equal(0f, moved.Z);
    }

    [Fact]
    public void TheLayersSeeTheFollowCamerasFinalPositionOfTheFrame()
    {
        var target = new SceneObject("Target");
        var follow = _cameraObject.AddComponent<FollowCamera>();
        follow.Target = target.Transform;
        follow.Damping = 0f;
        var background = new SceneObject("Background");
        background.AddComponent<CameraParallaxLayer>().parallaxFactor = Vector2.Zero;
        // The first frame takes the undamped camera from its start to the target, so the origin is
        // read only after that jump.
        _host.Step(1);
        var origin = background.Transform.Position;

        target.Transform.Position = new Vector3(4f, 0f, 0f);
        _host.Step(1);

        // Factor 0 rides with the camera, which the follow camera moved after every LateUpdate.
        Assert.Equal(origin + new Vector3(4f, 0f, 0f), background.Transform.Position);
    }

    [Fact]
    public void AForegroundObjectIsScaledAboutTheCameraCentreAndRestoredWhenDisabled()
    {
        var foreground = new SceneObject("Foreground");
        foreground.Transform.Position = new Vector3(7f, 3f, 1f);
        foreground.Transform.EulerZ = 30f;
        var layer = foreground.AddComponent<TopDownForegroundParallaxLayer>();

        _host.Step(1);
        // Offsets from the camera centre grow by the scale of 1.1: 5 + (7 - 5) * 1.1 = 7.2 in X,
        // while Y lies on the centre and stays at 3.
        Assert.Equal(7.2f, foreground.Transform.Position.X, 4);
        Assert.Equal(3f, foreground.Transform.Position.Y, 4);
        Assert.Equal(1f, foreground.Transform.Position.Z);
        Assert.Equal(1.1f, foreground.Transform.LocalScale.X, 5);
        Assert.Equal(1.1f, foreground.Transform.LocalScale.Y, 5);

        _cameraObject.Transform.Position += new Vector3(0f, 1f, 0f);
        _host.Step(1);
        // X must not change, which shows that each frame starts from the authored position.
        // Scaling the previous result again would give 5 + 2.2 * 1.1 = 7.42.
        Assert.Equal(7.2f, foreground.Transform.Position.X, 4);
        // The camera is now at Y 4, so the object lies one unit below it: 4 - 1 * 1.1 = 2.9.
        Assert.Equal(2.9f, foreground.Transform.Position.Y, 4);
        Assert.Equal(30f, foreground.Transform.EulerZ, 3);

        // The restore is checked without another step, so it has to happen during the disabling
        // itself.
        layer.Enabled = false;
        Assert.Equal(new Vector3(7f, 3f, 1f), foreground.Transform.Position);
        Assert.Equal(Vector3.One, foreground.Transform.LocalScale);
    }

    [Fact]
    public void WithoutACameraTheLayersStayPut()
    {
        // Deactivated before the layers are added, so they find no main camera either at their
        // start or in later frames.
        _cameraObject.SetActive(false);
        var background = new SceneObject("Background");
        background.Transform.Position = new Vector3(1f, 1f, 0f);
        background.AddComponent<CameraParallaxLayer>();
        var foreground = new SceneObject("Foreground");
        foreground.Transform.Position = new Vector3(2f, 2f, 0f);
        foreground.AddComponent<TopDownForegroundParallaxLayer>();

        _host.Step(2);

        Assert.Equal(new Vector3(1f, 1f, 0f), background.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 0f), foreground.Transform.Position);
        Assert.Equal(Vector3.One, foreground.Transform.LocalScale);
    }
}
