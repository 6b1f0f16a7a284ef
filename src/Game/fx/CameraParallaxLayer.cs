using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

/// <summary>
/// A background layer that follows part of the camera's motion for depth: factor 0 keeps it fixed to the camera,
/// 1 fixes it in the world. Placed after every LateUpdate and again just before its camera renders.
/// </summary>
[ExecutionOrder(1000)]
public sealed class CameraParallaxLayer : Behaviour
{
    public Camera? targetCamera;
    public Vector2 parallaxFactor = new(0.18f, 0.12f);
    public bool captureOriginOnEnable = true;
    public Vector3 cameraOrigin;
    public Vector3 layerOrigin;
    public bool hasOrigin;

    private readonly ParallaxLayerCamera _camera;

    public CameraParallaxLayer() => _camera = new ParallaxLayerCamera(() => targetCamera, Place);

    /// <summary>Takes the camera's and the layer's present positions as the ones the offset is measured from.</summary>
    public void CaptureOrigin()
    {
        var camera = _camera.Resolve();
        if (camera == null)
        {
            return;
        }
        cameraOrigin = camera.Transform.Position;
        layerOrigin = Transform.Position;
        hasOrigin = true;
    }

    protected override void OnEnable()
    {
        if (captureOriginOnEnable || !hasOrigin)
        {
            CaptureOrigin();
        }
        _camera.Subscribe();
    }

    protected override void OnDisable() => _camera.Unsubscribe();

    protected override void LateUpdate() => _camera.Place();

    private void Place(Camera camera)
    {
        if (!hasOrigin)
        {
            CaptureOrigin();
        }
        var cameraPosition = camera.Transform.Position;
        Transform.Position = new Vector3(
            layerOrigin.X + (cameraPosition.X - cameraOrigin.X) * (1f - parallaxFactor.X),
            layerOrigin.Y + (cameraPosition.Y - cameraOrigin.Y) * (1f - parallaxFactor.Y),
            layerOrigin.Z);
    }
}
