using System.Collections;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Routines;

/// <summary>
/// The throw-back of the first dark shot: the kinematic body turns dynamic and damped, takes the impulse along the shot,
/// and turns kinematic again with its resting damping once it settles or the time is up.
/// </summary>
internal sealed class ShadowCrawlKnockback
{
    private readonly ShadowCrawlerEnemyController _owner;
    private Routine? _routine;
    private float _restingLinearDamping;

    public ShadowCrawlKnockback(ShadowCrawlerEnemyController owner) => _owner = owner;

    public bool IsActive { get; private set; }

    public void RememberRestingDamping(Rigidbody2D body) => _restingLinearDamping = body.LinearDamping;

    /// <summary>Throws the body along <paramref name="shotDirection"/>; nothing without a body, an impulse or a duration.</summary>
    public void Begin(Vector2 shotDirection)
    {
        Cancel(restoreBody: false);
        var body = _owner.Body;
        if (!body.IsAlive() || _owner.firstShotKnockbackImpulse <= 1e-4f || _owner.firstShotKnockbackMaxSeconds <= 0f)
        {
            return;
        }
        var direction = shotDirection.LengthSquared() > 0.000001f ? Vector2.Normalize(shotDirection) : Vector2.UnitX;
        IsActive = true;
        body.Simulated = true;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.LinearDamping = _owner.firstShotKnockbackLinearDamping;
        body.AngularDamping = MathF.Max(body.AngularDamping, _owner.firstShotKnockbackLinearDamping);
        body.FreezeRotation = true;
        body.LinearVelocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.AddForce(direction * _owner.firstShotKnockbackImpulse, ForceMode2D.Impulse);
        var routine = _owner.StartRoutine(WaitUntilSettled());
        _routine = routine.IsRunning ? routine : null;
    }

    /// <summary>
    /// Stops the throw-back; <paramref name="restoreBody"/> hands the body back kinematic and still, which a death
    /// must not get: its own knockback takes the body over.
    /// </summary>
    public void Cancel(bool restoreBody)
    {
        _owner.StopRoutine(_routine);
        _routine = null;
        if (restoreBody && IsActive)
        {
            End();
        }
        IsActive = false;
    }

    private IEnumerator WaitUntilSettled()
    {
        var elapsed = 0f;
        var settled = 0f;
        var requiredSettle = 2f * Time.FixedDeltaTime;
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            var step = Time.FixedDeltaTime;
            elapsed += step;
            if (_owner.Body is not { } body || !body.IsAlive())
            {
                break;
            }
            if (body.LinearVelocity.Length() <= _owner.firstShotKnockbackStopSpeed)
            {
                settled += step;
                if (settled >= requiredSettle)
                {
                    break;
                }
            }
            else
            {
                settled = 0f;
            }
            if (elapsed >= _owner.firstShotKnockbackMaxSeconds)
            {
                break;
            }
        }
        _routine = null;
        End();
    }

    private void End()
    {
        if (_owner.Body is { } body && body.IsAlive())
        {
            body.LinearVelocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.BodyType = RigidbodyType2D.Kinematic;
            body.LinearDamping = _restingLinearDamping;
        }
        IsActive = false;
    }
}
