using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.Springs;

/// <summary>
/// Builds the main scene's camera rig: the follow camera tracking the proxy's tracking point, the main camera below
/// it on a position spring kicked by shots, and the proxy that follows the player and its aim-focus point.
/// </summary>
public static class CameraRigSetup
{
    public const string RigName = "Camera Rig";
    public const string MainCameraName = "Main Camera";
    public const string ProxyName = "Camera Follow Proxy";
    public const string TrackingPointName = "Camera Tracking Point";
    public const string AimFocusName = "Camera Aim Focus";
    public const string AimLineName = "Aim Line";

    /// <summary>
    /// Half the view's height in world units: 22 tiles tall, so the gun's 16-tile reach fits above the loadout panel
    /// with aim focus held, and characters stay about 30 pixels across at 1280x720.
    /// </summary>
    public const float ViewSize = 11f;

    /// <summary>How far ahead along the aim the camera glides while aim focus is held, in world units.</summary>
    public const float AimFocusDistance = 8f;

    /// <summary>The part of the screen's height, from the bottom, that the loadout panel covers.</summary>
    public const float LoadoutPanelHeightFraction = 0.165f;

    /// <summary>
    /// The camera sits this far below what it tracks, so the player is centred in the view above the loadout panel,
    /// and a target at the gun's reach stays clear of it whether the player aims up or down.
    /// </summary>
    public static float TrackingDrop => ViewSize * LoadoutPanelHeightFraction;

    /// <summary>
    /// Builds the rig and returns its camera (tagged "MainCamera"), for the scene to set its size and colour.
    /// With a <paramref name="player"/>, the proxy follows it and the aim-focus point is put ahead of its aim line.
    /// </summary>
    public static Camera Build(Transform? player)
    {
        var proxyObject = new SceneObject(ProxyName);
        var trackingPoint = new SceneObject(TrackingPointName, proxyObject.Transform);
        var proxy = proxyObject.AddComponent<CameraFollowProxy>();
        proxy._cameraTrackingTransform = trackingPoint.Transform;

        var rig = new SceneObject(RigName);
        var follow = rig.AddComponent<FollowCamera>();
        follow.Target = trackingPoint.Transform;
        follow.Offset += new Vector3(0f, -TrackingDrop, 0f);

        var cameraObject = new SceneObject(MainCameraName, rig.Transform) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        var spring = cameraObject.AddComponent<PositionSpring>();
        spring.frequency = 6f;
        spring.dampingRatio = 0.4f;
        spring.randomBumpRange = new Vector3(5f, 5f, 0f);
        cameraObject.AddComponent<MainCameraShotSpringFeedback>();

        if (player != null)
        {
            proxy._target = player;
            proxy._aimTarget = CreateAimFocus(player);
            // Start on the player, so the first frame shows no glide from the origin.
            proxyObject.Transform.Position = player.Position;
            rig.Transform.Position = player.Position + follow.Offset;
        }
        return camera;
    }

    private static Transform CreateAimFocus(Transform player)
    {
        // The aim line's local up is the aim, so a point on it stays ahead of the player whichever way it aims.
        var aimLine = player.Find(AimLineName) ?? player;
        var focus = new SceneObject(AimFocusName, aimLine);
        focus.Transform.LocalPosition = new Vector3(0f, AimFocusDistance, 0f);
        return focus.Transform;
    }
}
