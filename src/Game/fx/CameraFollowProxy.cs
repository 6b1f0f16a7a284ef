using Zelka.Engine.Core;

/// <summary>The object the follow camera tracks.</summary>
public sealed class CameraFollowProxy : Behaviour
{
    /// <summary>Puts the camera on its target at once instead of gliding; nothing without a target.</summary>
    public void WarpToTargetImmediate()
    {
    }
}
