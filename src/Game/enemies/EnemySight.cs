using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// What an enemy sees: the probe timer that spaces its looks for the player, the view cone and near radius behind a
/// clear line, the loose arrival at a point it can see, and the idle look-around between its alert directions.
/// What a sighting leads to is the controller's.
/// </summary>
internal sealed class EnemySight
{
    private const float IdleAlertDirectionSeconds = 2f;

    private readonly EnemyController _owner;
    private float _probeTimer;
    private float _alertDirectionTimer;
    private int _alertDirectionIndex = -1;

    public EnemySight(EnemyController owner) => _owner = owner;

    public float ProbeTimer => _probeTimer;

    public int AlertDirectionIndex => _alertDirectionIndex;

    public float AlertDirectionTimer => _alertDirectionTimer;

    public void ResetProbe() => _probeTimer = 0f;

    public void ResetIdleLook()
    {
        _alertDirectionTimer = 0f;
        _alertDirectionIndex = -1;
    }

    /// <summary>Looks for the player once per interval; true when the look started an attack.</summary>
    public bool Probe(float dt, float interval)
    {
        _probeTimer += dt;
        if (_probeTimer < interval)
        {
            return false;
        }
        _probeTimer = 0f;
        return _owner.TrySpotPlayerNow();
    }

    /// <summary>The base sight: a clear line, then the near radius, the range and the view cone around facing.</summary>
    public bool CanSee(Transform player)
    {
        var origin = _owner.GetFireOrigin2D();
        var toPlayer = player.Position.XY() - origin;
        var distance = toPlayer.Length();
        if (!HasClearLine(origin, toPlayer, distance))
        {
            return false;
        }
        if (distance < 0.0001f || distance <= _owner.playerProximityDetectionRadius)
        {
            return true;
        }
        if (distance > _owner.playerDetectionMaxDistance)
        {
            return false;
        }
        var up = _owner.Transform.Up.XY();
        var lengths = up.Length() * distance;
        var angle = 0f;
        if (lengths >= 1e-15f)
        {
            angle = MathF.Acos(Math.Clamp(Vector2.Dot(up, toPlayer) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
        }
        return angle <= MathF.Max(_owner.playerDetectionViewAngleDegrees, 0.5f) / 2f + 0.001f;
    }

    /// <summary>Within the distance of a point and seeing it: reached, whatever the path still says.</summary>
    public bool IsLooseArrivalAt(Vector2 worldTarget, float distance)
    {
        var body = _owner.Body;
        if (!body.IsAlive())
        {
            return false;
        }
        var from = body.Position;
        var offset = worldTarget - from;
        var length = offset.Length();
        return length <= distance && HasClearLine(from, offset, length);
    }

    public bool TryGetIdleAlertTarget(out Vector2 target)
    {
        var targets = _owner.alertDirectionTargets;
        if (_alertDirectionIndex < 0 || _alertDirectionIndex >= (targets?.Length ?? 0))
        {
            target = default;
            return false;
        }
        target = targets![_alertDirectionIndex];
        return true;
    }

    /// <summary>Picks another alert direction at random (never the same twice running) and holds it a while.</summary>
    public void SelectNextIdleAlertDirection()
    {
        var count = _owner.alertDirectionTargets?.Length ?? 0;
        if (count == 0)
        {
            _alertDirectionIndex = -1;
            _alertDirectionTimer = 0f;
            return;
        }
        if (count == 1)
        {
            _alertDirectionIndex = 0;
        }
        else
        {
            var next = GameRandom.Range(0, count);
            _alertDirectionIndex = next == _alertDirectionIndex ? (next + 1) % count : next;
        }
        _alertDirectionTimer = IdleAlertDirectionSeconds;
    }

    public void TickIdleAlertDirection(float dt)
    {
        if (!_owner.HasAlertDirections)
        {
            return;
        }
        _alertDirectionTimer -= dt;
        if (_alertDirectionIndex < 0 || _alertDirectionTimer <= 0f)
        {
            SelectNextIdleAlertDirection();
        }
    }

    private bool HasClearLine(Vector2 from, Vector2 offset, float length)
    {
        if (length < 0.0001f)
        {
            return true;
        }
        return !Physics2D.Raycast(from, offset / length, length, out _, _owner.obstacleMask);
    }
}
