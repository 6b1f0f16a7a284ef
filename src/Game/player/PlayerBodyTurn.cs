/*
 * Splits the player's facing between two springs that share one remembered direction and one lower
 * body angle. UpdateFacingState picks the direction the legs should face, TurnLowerBody springs
 * the character root toward it, and TwistUpperBody adds the remaining angle to the aim on a bone.
 * The calls belong in that order within a frame, because the twist is measured from the angle
 * TurnLowerBody has just stored. Spring settings, the dead zone and the aim line are read from the
 * owning PlayerAnimationController.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Springs;

/// <summary>
/// Turns the player's model after its pose is evaluated: the lower body toward the movement (away from it when
/// walking backwards, so the legs stay on the aim side) and the upper body toward the aim, as a twist on top.
/// </summary>
internal sealed class PlayerBodyTurn
{
    private readonly PlayerAnimationController _owner;
    private Quaternion _characterBaseLocalRotation = Quaternion.Identity;
    private Vector2 _lastLowerBodyDirection = new(0f, 1f);
    private FloatSpring _lowerBodyFacingSpring = new(3.3333333f, 0.97f);
    private FloatSpring _upperBodyAimTwistSpring = new(6f, 0.5f);
    private float _currentLowerBodyAngleDegrees;
    private bool _isBackpedaling;

    public PlayerBodyTurn(PlayerAnimationController owner)
    {
        _owner = owner;
    }

    public float CurrentLowerBodyAngleDegrees => _currentLowerBodyAngleDegrees;

    public float CurrentUpperBodyTwistDegrees => _upperBodyAimTwistSpring.Value;

    public bool IsBackpedaling => _isBackpedaling;

    /// <summary>
    /// Call this while the root is still unturned: TurnLowerBody overwrites LocalRotation with the
    /// turn times this base, so a later capture would bake the turn in.
    /// </summary>
    public void RememberBaseRotation(Transform characterRoot) =>
        _characterBaseLocalRotation = characterRoot.LocalRotation;

    public void ResetLowerBodySpring(float angleDegrees)
    {
        AngleSpring.SetInstant(ref _lowerBodyFacingSpring, angleDegrees);
        _currentLowerBodyAngleDegrees = angleDegrees;
    }

    /// <summary>Both springs at rest on their targets, as at the start of a run.</summary>
    public void SnapToTargets()
    {
        // The lower body goes first, since UpperTwistTarget subtracts the angle this call stores.
        ResetLowerBodySpring(AngleSpring.SignedAngle(_lastLowerBodyDirection));
        AngleSpring.SetInstant(ref _upperBodyAimTwistSpring, UpperTwistTarget());
    }

    public void StopBackpedaling() => _isBackpedaling = false;

    public void UpdateFacingState(Player player, bool moving, Vector2 moveInput)
    {
        // The negated comparison also sends NaN input down this branch. The last direction is
        // kept, so a player who stops goes on facing the same way.
        if (!moving || !(moveInput.LengthSquared() > _owner.movementDeadZoneSqr))
        {
            _isBackpedaling = false;
            return;
        }
        // The dodge direction while a dodge runs, else the last stored move input.
        var direction = player.CurrentMoveDirection;
        if (direction.LengthSquared() < 1e-6f)
        {
            _isBackpedaling = false;
            return;
        }
        direction = Vector2.Normalize(direction);
        var aim = AimDirection();
        // A negative dot product means more than 90 degrees between movement and aim. Moving (-1,
        // 0) while aiming (1, 0) gives -1, so the legs are stored as facing (1, 0). Without an aim
        // direction it is plain walking.
        _isBackpedaling = aim.HasValue && Vector2.Dot(direction, aim.Value) < 0f;
        // Walking backwards keeps the legs on the aim side and plays the walk in reverse.
        _lastLowerBodyDirection = _isBackpedaling ? -direction : direction;
    }

    public void TurnLowerBody(Transform characterRoot, float dt)
    {
        // Copied from the owner on each call, so changed settings take effect at once and replace
        // the constructor's values.
        _lowerBodyFacingSpring.DampingRatio = _owner.lowerBodyFacingSpringDamping;
        _lowerBodyFacingSpring.Frequency = _owner.lowerBodyFacingSpringFrequency;
        if (!IsFinite(_lastLowerBodyDirection) || !(_lastLowerBodyDirection.Length() > 1e-3f))
        {
            _lastLowerBodyDirection = new Vector2(0f, 1f);
        }
        var target = AngleSpring.SignedAngle(Vector2.Normalize(_lastLowerBodyDirection));
        if (!float.IsFinite(target))
        {
            target = 0f;
        }
        AngleSpring.Step(
            ref _lowerBodyFacingSpring, target, dt, MathF.Max(1f, _owner.lowerBodyFacingSpringFrequency));
        _currentLowerBodyAngleDegrees = _lowerBodyFacingSpring.Value;
        characterRoot.LocalRotation = AngleSpring.ZRotation(_currentLowerBodyAngleDegrees) * _characterBaseLocalRotation;
    }

    public void TwistUpperBody(Transform bone, float dt)
    {
        _upperBodyAimTwistSpring.DampingRatio = _owner.upperBodyAimSpringDamping;
        _upperBodyAimTwistSpring.Frequency = _owner.upperBodyAimSpringFrequency;
        var target = UpperTwistTarget();
        if (!float.IsFinite(target))
        {
            target = 0f;
        }
        AngleSpring.Step(
            ref _upperBodyAimTwistSpring, target, dt, MathF.Max(0.01f, _owner.upperBodyAimSpringFrequency));
        var parentRotation = bone.Parent != null ? bone.Parent.Rotation : Quaternion.Identity;
        // The twist is applied in world space about Z, over the pose's own rotation. Writing the
        // world rotation changes the local one, so the pose must be evaluated again before the
        // next call or the twists would add up.
        bone.Rotation = AngleSpring.ZRotation(_upperBodyAimTwistSpring.Value) * (parentRotation * bone.LocalRotation);
    }

    private Vector2? AimDirection()
    {
        var aimLine = _owner.aimLine;
        if (!aimLine.IsAlive())
        {
            return null;
        }
        var up = aimLine.Up.XY();
        return up.Length() < 1e-3f ? null : Vector2.Normalize(up);
    }

    /// <summary>
    /// The angle still missing between legs and aim: legs at 30 degrees and aim at 75 leave 45.
    /// With no usable aim line the last leg direction stands in, so the twist unwinds as the legs
    /// arrive.
    /// </summary>
    private float UpperTwistTarget()
    {
        var aimLine = _owner.aimLine;
        var aim = aimLine.IsAlive() ? aimLine.Up.XY() : Vector2.Zero;
        if (!(aim.LengthSquared() > 1e-6f))
        {
            aim = _lastLowerBodyDirection;
        }
        if (!(aim.Length() > 1e-3f))
        {
            return 0f;
        }
        var aimAngle = AngleSpring.SignedAngle(Vector2.Normalize(aim));
        if (!float.IsFinite(aimAngle) || !float.IsFinite(_currentLowerBodyAngleDegrees))
        {
            return 0f;
        }
        return AngleSpring.DeltaAngle(_currentLowerBodyAngleDegrees, aimAngle);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
