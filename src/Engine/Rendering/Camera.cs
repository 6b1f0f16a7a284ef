using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along its transform's forward axis (+z unrotated). Screen space is the engine's:
/// pixels of <see cref="Screen"/>, origin bottom-left, y up; a screen point's z is the depth in front of the camera
/// (negative behind it).
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the view's height in world units.</summary>
    public float Size { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    public int PixelWidth => Math.Max(1, Screen.Width);

    public int PixelHeight => Math.Max(1, Screen.Height);

    internal float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when none is enabled.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderRegistry.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].Tag == MainCameraTag)
                {
                    return cameras[i];
                }
            }
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The enabled cameras in the order they were enabled, which is also their drawing order.</summary>
    internal static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    /// <summary>
    /// Raised once per enabled camera each frame, after the follow camera and before anything is drawn (also
    /// headless), so listeners can place objects against the camera's final position.
    /// </summary>
    public static event Action<Camera>? BeforeRender;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var halfHeight = Size;
        var halfWidth = Size * Aspect;
        return new Vector3(
            (local.X / halfWidth * 0.5f + 0.5f) * PixelWidth,
            (local.Y / halfHeight * 0.5f + 0.5f) * PixelHeight,
            local.Z);
    }

    /// <summary>The world point under a screen pixel, <paramref name="screen"/>.Z units in front of the camera.</summary>
    internal Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var halfHeight = Size;
        var halfWidth = Size * Aspect;
        var local = new Vector3(
            (screen.X / PixelWidth - 0.5f) * 2f * halfWidth,
            (screen.Y / PixelHeight - 0.5f) * 2f * halfHeight,
            screen.Z);
        return Transform.TransformPoint(local);
    }

    /// <summary>Viewport coordinates: 0..1 across the view, bottom-left origin.</summary>
    internal Vector3 WorldToViewportPoint(Vector3 world)
    {
        var screen = WorldToScreenPoint(world);
        return new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    }

    /// <summary>The ray through a screen pixel: from the camera's plane along its forward axis.</summary>
    public Ray ScreenPointToRay(Vector2 screen) =>
        new(ScreenToWorldPoint(new Vector3(screen, 0f)), Vector3.Normalize(Transform.Forward));

    /// <summary>The world rectangle the camera sees (ignoring rotation: its axis-aligned bounds).</summary>
    internal Rect WorldViewBounds()
    {
        var a = ScreenToWorldPoint(Vector3.Zero);
        var b = ScreenToWorldPoint(new Vector3(PixelWidth, 0f, 0f));
        var c = ScreenToWorldPoint(new Vector3(0f, PixelHeight, 0f));
        var d = ScreenToWorldPoint(new Vector3(PixelWidth, PixelHeight, 0f));
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    internal static void RaiseBeforeRender()
    {
        var handler = BeforeRender;
        if (handler == null)
        {
            return;
        }
        var cameras = RenderRegistry.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            try
            {
                handler(camera);
            }
            catch (Exception e)
            {
                Log.Error($"[Camera] A before-render listener of {camera.Name} failed: {e}", camera);
            }
        }
    }

    internal static void ResetStatics() => BeforeRender = null;
}
