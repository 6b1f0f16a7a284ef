using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

/// <summary>
/// The camera side of a parallax layer: the camera it follows (its own when set, else the main one) and placing the
/// layer for it after every LateUpdate and again just before that camera renders.
/// </summary>
internal sealed class ParallaxLayerCamera
{
    private readonly Func<Camera?> _targetCamera;
    private readonly Action<Camera> _place;
    private readonly Action<Camera> _onBeforeRender;

    public ParallaxLayerCamera(Func<Camera?> targetCamera, Action<Camera> place)
    {
        _targetCamera = targetCamera;
        _place = place;
        _onBeforeRender = OnBeforeRender;
    }

    public Camera? Resolve()
    {
        var target = _targetCamera();
        return target.IsAlive() ? target : Camera.Main;
    }

    public void Subscribe() => Camera.BeforeRender += _onBeforeRender;

    public void Unsubscribe() => Camera.BeforeRender -= _onBeforeRender;

    public void Place()
    {
        var camera = Resolve();
        if (camera != null)
        {
            _place(camera);
        }
    }

    // Every camera raises this; the layer acts only for its own.
    private void OnBeforeRender(Camera camera)
    {
        if (ReferenceEquals(camera, Resolve()))
        {
            _place(camera);
        }
    }
}
