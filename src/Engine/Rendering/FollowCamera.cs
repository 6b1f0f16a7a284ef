using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Moves its own object toward <see cref="Target"/> + <see cref="Offset"/> once per frame, after every LateUpdate.
/// <see cref="Damping"/> is the time in seconds to close most of the gap (about 95 % after three times it); 0 snaps.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private static readonly List<FollowCamera> _active = new();

    public Transform? Target { get; set; }

    public Vector3 Offset { get; set; } = new(0f, 0f, -10f);

    internal float Damping { get; set; } = 0.25f;

    /// <summary>
    /// The tracked object jumped by <paramref name="positionDelta"/> (a teleport): every follow camera tracking it
    /// moves by the same amount at once, so the jump shows no glide.
    /// </summary>
    public static void OnTargetObjectWarped(Transform target, Vector3 positionDelta)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var follow = _active[i];
            if (ReferenceEquals(follow.Target, target))
            {
                follow.Transform.Position += positionDelta;
            }
        }
    }

    internal void Follow(float deltaTime)
    {
        if (!Target.IsAlive())
        {
            return;
        }
        var desired = Target.Position + Offset;
        if (Damping <= 0f)
        {
            Transform.Position = desired;
            return;
        }
        if (deltaTime <= 0f)
        {
            return;
        }
        var blend = 1f - MathF.Exp(-3f * deltaTime / Damping);
        Transform.Position = Vector3.Lerp(Transform.Position, desired, blend);
    }

    internal static void FollowAll(float deltaTime)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            _active[i].Follow(deltaTime);
        }
    }

    protected internal override void OnEnable() => _active.Add(this);

    protected internal override void OnDisable() => _active.Remove(this);

    internal static void ResetStatics() => _active.Clear();
}
