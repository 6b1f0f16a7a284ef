using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;

/// <summary>
/// The object the follow camera tracks. Each late frame it sits on its target; while aim focus is held it glides
/// toward the aim-focus point and glides back when released, both in real time.
/// </summary>
[ExecutionOrder(100)]
public sealed class CameraFollowProxy : Behaviour
{
    public Transform? _target;
    public Transform? _cameraTrackingTransform;
    public Transform? _aimTarget;
    public float _shiftAimBlendDuration = 0.2f;
    public bool _useLeftShift = true;
    public bool _useRightShift = true;

    private float _shiftAimBlend;
    private float _returnBlend;
    private Vector3 _returnStartPosition;
    private bool _wasShiftAimHeld;
    private bool _isReturningFromShiftAim;

    /// <summary>What the follow camera tracks: the set transform, else the first child, else the proxy.</summary>
    public Transform CameraTrackingTransform
    {
        get
        {
            if (_cameraTrackingTransform.IsAlive())
            {
                return _cameraTrackingTransform;
            }
            return Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        }
    }

    /// <summary>Puts the camera on its target at once instead of gliding; nothing without a target.</summary>
    public void WarpToTargetImmediate()
    {
        if (!_target.IsAlive())
        {
            return;
        }
        var tracking = CameraTrackingTransform;
        var before = tracking.Position;
        Transform.Position = _target.Position;
        FollowCamera.OnTargetObjectWarped(tracking, tracking.Position - before);
    }

    /// <summary>Puts the proxy on its target.</summary>
    public void SyncPositionFromTarget()
    {
        if (_target.IsAlive())
        {
            Transform.Position = _target.Position;
        }
    }

    protected override void LateUpdate()
    {
        if (!_target.IsAlive())
        {
            return;
        }
        var target = _target.Position;
        var input = PlayerGameplayInput.Instance;
        var held = _aimTarget.IsAlive() && input != null && input.IsAimFocusHeld(_useLeftShift, _useRightShift);
        if (held)
        {
            if (!_wasShiftAimHeld)
            {
                // A press during the glide back starts again from the target, not from where the proxy stands.
                _shiftAimBlend = 0f;
                _isReturningFromShiftAim = false;
            }
            _shiftAimBlend = Advance(_shiftAimBlend);
            var aim = _aimTarget!.Position;
            Transform.Position = target + (aim - target) * MathF.Sin(_shiftAimBlend * MathF.PI * 0.5f);
        }
        else
        {
            if (_wasShiftAimHeld)
            {
                _isReturningFromShiftAim = true;
                _returnBlend = 0f;
                _returnStartPosition = Transform.Position;
            }
            _shiftAimBlend = 0f;
            if (_isReturningFromShiftAim)
            {
                _returnBlend = Advance(_returnBlend);
                var remaining = 1f - _returnBlend;
                var eased = 1f - remaining * remaining * remaining;
                Transform.Position = _returnStartPosition + (target - _returnStartPosition) * eased;
                if (_returnBlend >= 1f)
                {
                    _isReturningFromShiftAim = false;
                }
            }
            else
            {
                Transform.Position = target;
            }
        }
        _wasShiftAimHeld = held;
    }

    private float Advance(float blend)
    {
        if (_shiftAimBlendDuration <= 0f)
        {
            return 1f;
        }
        return Math.Clamp(blend + Time.UnscaledDeltaTime / _shiftAimBlendDuration, 0f, 1f);
    }
}
