using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

/// <summary>
/// A foreground layer scaled about the camera's centre, so it looks nearer and moves faster than the world.
/// Placed after every LateUpdate and again just before its camera renders; disabling it restores its own placement.
/// </summary>
[ExecutionOrder(1000)]
public sealed class TopDownForegroundParallaxLayer : Behaviour
{
    private const float MinScale = 0.0001f;

    public Camera? targetCamera;
    public float parallaxScale = 1.1f;
    public bool captureBaselineOnEnable = true;
    public Vector3 capturedLocalPosition;
    public Quaternion capturedLocalRotation = Quaternion.Identity;
    public Vector3 capturedLocalScale = Vector3.One;
    public Vector3 capturedWorldPosition;
    public Quaternion capturedWorldRotation = Quaternion.Identity;
    public bool hasBaseline;

    private readonly ParallaxLayerCamera _camera;

    public TopDownForegroundParallaxLayer() => _camera = new ParallaxLayerCamera(() => targetCamera, Place);

    /// <summary>Takes the layer's present placement as the one it is scaled from.</summary>
    public void CaptureBaseline()
    {
        capturedLocalPosition = Transform.LocalPosition;
        capturedLocalRotation = Transform.LocalRotation;
        capturedLocalScale = Transform.LocalScale;
        capturedWorldPosition = Transform.Position;
        capturedWorldRotation = Transform.Rotation;
        hasBaseline = true;
    }

    protected override void OnEnable()
    {
        if (captureBaselineOnEnable || !hasBaseline)
        {
            CaptureBaseline();
        }
        _camera.Subscribe();
    }

    protected override void OnDisable()
    {
        _camera.Unsubscribe();
        if (hasBaseline)
        {
            Transform.LocalPosition = capturedLocalPosition;
            Transform.LocalRotation = capturedLocalRotation;
            Transform.LocalScale = capturedLocalScale;
        }
    }

    protected override void LateUpdate() => _camera.Place();

    private void Place(Camera camera)
    {
        if (!hasBaseline)
        {
            CaptureBaseline();
        }
        var scale = MathF.Max(parallaxScale, MinScale);
        var center = camera.Transform.Position;
        Transform.Position = new Vector3(
            center.X + scale * (capturedWorldPosition.X - center.X),
            center.Y + scale * (capturedWorldPosition.Y - center.Y),
            capturedWorldPosition.Z);
        Transform.Rotation = capturedWorldRotation;
        Transform.LocalScale = capturedLocalScale * scale;
    }
}
