using System.Numerics;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

/// <summary>
/// Keeps the scene's audio listener on the player, late in each frame; with a fixed world rotation by default so
/// that the character's turning does not swing the stereo picture.
/// </summary>
public sealed class PlayerAudioListenerRig : Behaviour
{
    public Transform? followTarget;
    public Vector3 worldOffset;
    public bool useRotationReference;
    public Transform? rotationReference;

    private AudioListener? _listener;

    protected override void Awake()
    {
        _listener = GetComponent<AudioListener>() ?? SceneObject.AddComponent<AudioListener>();
        _listener.Enabled = true;
        if (!followTarget.IsAlive())
        {
            followTarget = ResolveFollowTarget();
        }
        if (!rotationReference.IsAlive())
        {
            rotationReference = Camera.Main?.Transform;
        }
    }

    protected override void LateUpdate()
    {
        if (!followTarget.IsAlive())
        {
            followTarget = ResolveFollowTarget();
            if (!followTarget.IsAlive())
            {
                return;
            }
        }
        Transform.Position = followTarget.Position + worldOffset;
        Transform.Rotation = useRotationReference && rotationReference.IsAlive()
            ? rotationReference.Rotation
            : Quaternion.Identity;
    }

    private Transform? ResolveFollowTarget()
    {
        var player = GetComponentInParent<Player>() ?? SceneObject.FindFirst<Player>();
        return player.IsAlive() ? player.Transform : null;
    }
}
