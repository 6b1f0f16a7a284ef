using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Routines;

/// <summary>
/// The pushes the player's body takes: the melee knockback of a hit with its delayed bump of the visual spring, and
/// the explosion death's knockback, after which <see cref="GameEvent.GameOver"/> is raised. Both turn the body dynamic
/// for a while and give it back as it was found at wake-up.
/// </summary>
internal sealed class PlayerKnockback
{
    private readonly Player _owner;
    private Rigidbody2D? _rigidbody;
    private float _initialLinearDamping;
    private RigidbodyType2D _initialBodyType;
    private Routine? _visualBumpRoutine;
    private Routine? _meleeKnockbackRoutine;
    private Routine? _explosionKnockbackRoutine;
    private bool _meleeKnockbackActive;
    private bool _explosionKnockbackActive;

    public PlayerKnockback(Player owner)
    {
        _owner = owner;
    }

    public bool IsMeleeKnockbackActive => _meleeKnockbackActive;

    public bool IsActive => _explosionKnockbackActive || _meleeKnockbackActive;

    /// <summary>Takes the body and remembers the damping and body type to give back after a knockback.</summary>
    public void TakeBody(Rigidbody2D? body)
    {
        _rigidbody = body;
        if (body.IsAlive())
        {
            _initialLinearDamping = body.LinearDamping;
            _initialBodyType = body.BodyType;
        }
    }

    /// <summary>Forgets the routines the owner stopped and gives the body back still, as at the start of a run.</summary>
    public void Reset()
    {
        _visualBumpRoutine = null;
        _explosionKnockbackRoutine = null;
        EndMeleeKnockback();
    }

    /// <summary>Pushes the player away from <paramref name="source"/>, then bumps the visual spring.</summary>
    public void StartMeleeKnockback(Vector2 source, float impulse)
    {
        if (!(impulse > 1e-4f && _owner.meleeKnockbackEnabled && _rigidbody.IsAlive()))
        {
            return;
        }
        var away = Mathf.XY(_owner.Transform.Position) - source;
        if (!(away.LengthSquared() > 1e-6f))
        {
            return;
        }
        _owner.StopRoutine(_meleeKnockbackRoutine);
        _meleeKnockbackActive = true;
        PrepareKnockbackBody(_rigidbody, _owner.meleeKnockbackLinearDamping, Vector2.Normalize(away) * impulse);
        _meleeKnockbackRoutine = _owner.StartRoutine(
            KnockbackRoutine(_owner.meleeKnockbackStopSpeed, _owner.meleeKnockbackMaxSeconds, EndMeleeKnockback));
        StartVisualBump();
    }

    /// <summary>
    /// Throws the dead player along <paramref name="direction"/> and raises the game over once it settles, or at once
    /// when there is no knockback to play.
    /// </summary>
    public void StartExplosionKnockback(Vector2 direction, float impulseMultiplier)
    {
        var impulse = _owner.explosionDeathKnockbackImpulse * MathF.Max(0f, impulseMultiplier);
        if (!(_owner.explosionDeathKnockbackEnabled && _rigidbody.IsAlive() && direction.LengthSquared() > 1e-6f
            && impulse > 0f && _owner.explosionDeathKnockbackMaxSeconds > 0f))
        {
            GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
            return;
        }
        _owner.StopRoutine(_meleeKnockbackRoutine);
        _meleeKnockbackRoutine = null;
        _meleeKnockbackActive = false;
        _owner.StopRoutine(_explosionKnockbackRoutine);
        _explosionKnockbackActive = true;
        PrepareKnockbackBody(
            _rigidbody, _owner.explosionDeathKnockbackLinearDamping, Vector2.Normalize(direction) * impulse);
        _explosionKnockbackRoutine = _owner.StartRoutine(KnockbackRoutine(
            _owner.explosionDeathKnockbackStopSpeed, _owner.explosionDeathKnockbackMaxSeconds, EndExplosionKnockback));
    }

    public static void ZeroVelocities(Rigidbody2D body)
    {
        body.LinearVelocity = Vector2.Zero;
        body.AngularVelocity = 0f;
    }

    private static void PrepareKnockbackBody(Rigidbody2D body, float linearDamping, Vector2 impulse)
    {
        body.Simulated = true;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.LinearDamping = linearDamping;
        body.AngularDamping = MathF.Max(body.AngularDamping, linearDamping);
        body.FreezeRotation = true;
        ZeroVelocities(body);
        body.AddForce(impulse, ForceMode2D.Impulse);
    }

    /// <summary>Runs once per fixed step until the body has been slow for two steps or the time is up.</summary>
    private IEnumerator KnockbackRoutine(float stopSpeed, float maxSeconds, Action end)
    {
        var fixedStep = Time.FixedDeltaTime;
        var elapsed = 0f;
        var settled = 0f;
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!_rigidbody.IsAlive())
            {
                break;
            }
            elapsed += Time.FixedDeltaTime;
            settled = _rigidbody.LinearVelocity.LengthSquared() <= stopSpeed * stopSpeed ? settled + Time.FixedDeltaTime : 0f;
            if (settled >= 2f * fixedStep || elapsed >= maxSeconds)
            {
                break;
            }
        }
        end();
    }

    private void EndMeleeKnockback()
    {
        _meleeKnockbackRoutine = null;
        if (_rigidbody.IsAlive())
        {
            ZeroVelocities(_rigidbody);
            _rigidbody.LinearDamping = _initialLinearDamping;
            _rigidbody.BodyType = _initialBodyType;
        }
        _meleeKnockbackActive = false;
    }

    private void EndExplosionKnockback()
    {
        _explosionKnockbackRoutine = null;
        if (_rigidbody.IsAlive())
        {
            ZeroVelocities(_rigidbody);
            _rigidbody.BodyType = RigidbodyType2D.Kinematic;
        }
        _explosionKnockbackActive = false;
        GameEventBus<GameEvent>.Dispatch(GameEvent.GameOver);
    }

    private void StartVisualBump()
    {
        if (!_owner.meleeHitVisualSpring.IsAlive())
        {
            return;
        }
        _owner.StopRoutine(_visualBumpRoutine);
        _visualBumpRoutine = _owner.StartRoutine(VisualBumpRoutine());
    }

    private IEnumerator VisualBumpRoutine()
    {
        if (_owner.meleeHitVisualBumpDelay > 0f)
        {
            yield return new WaitForSeconds(_owner.meleeHitVisualBumpDelay);
        }
        else
        {
            yield return null;
        }
        _visualBumpRoutine = null;
        var spring = _owner.meleeHitVisualSpring;
        if (spring.IsAlive() && _owner.IsActiveAndEnabled)
        {
            spring.Enabled = true;
            spring.Bump(_owner.meleeHitVisualBumpAmount);
        }
    }
}
