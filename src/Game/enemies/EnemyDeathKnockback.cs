using System.Collections;
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Routines;

/// <summary>
/// A dead enemy's body thrown back by the killing hit: a dynamic, damped push on the dead layer, watched each fixed
/// step until it settles or runs out of time, then made kinematic, its collider switched off when asked, and its
/// corpse announced.
/// </summary>
internal sealed class EnemyDeathKnockback
{
    private readonly EnemyController _owner;
    private Routine? _routine;

    public EnemyDeathKnockback(EnemyController owner) => _owner = owner;

    /// <summary>Throws the dead body along the hit on the dead layer; it settles, then stops being solid.</summary>
    public void Begin(Vector2 direction, float impulseMultiplier, Collider2D bodyCollider)
    {
        _owner.StopRoutine(_routine);
        _owner.SceneObject.Layer = Math.Clamp(_owner.deadPhysicsLayer, 0, 31);
        bodyCollider.Enabled = true;
        var body = _owner.Body!;
        body.Simulated = true;
        body.GravityScale = 0f;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.LinearDamping = _owner.deathKnockbackLinearDamping;
        body.AngularDamping = MathF.Max(body.AngularDamping, _owner.deathKnockbackLinearDamping);
        body.FreezeRotation = true;
        body.LinearVelocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.AddForce(Vector2.Normalize(direction) * MathF.Max(impulseMultiplier, 0f) * _owner.deathKnockbackImpulse, ForceMode2D.Impulse);
        var routine = _owner.StartRoutine(Settle(bodyCollider));
        _routine = routine.IsRunning ? routine : null;
    }

    private IEnumerator Settle(Collider2D bodyCollider)
    {
        var body = _owner.Body;
        var elapsed = 0f;
        var settled = 0f;
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            var step = Time.FixedDeltaTime;
            elapsed += step;
            if (!body.IsAlive())
            {
                break;
            }
            settled = body.LinearVelocity.Length() <= _owner.deathKnockbackStopSpeed ? settled + step : 0f;
            if (settled >= 2f * step || elapsed >= _owner.deathKnockbackMaxSeconds)
            {
                break;
            }
        }
        if (body.IsAlive())
        {
            body.LinearVelocity = Vector2.Zero;
            body.AngularVelocity = 0f;
            body.BodyType = RigidbodyType2D.Kinematic;
        }
        if (_owner.disableColliderAfterDeathKnockback && bodyCollider.IsAlive())
        {
            bodyCollider.Enabled = false;
        }
        _routine = null;
        _owner.ScheduleCorpseNotification();
    }
}
