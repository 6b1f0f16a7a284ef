using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;

/// <summary>
/// Turns a wished step of the player's body into one that respects the walls: unchanged in the open, stopped short
/// of a wall hit head-on, and turned along a wall hit at an angle, keeping its full length.
/// </summary>
internal sealed class PlayerWallSlide
{
    private const int WallCastBufferSize = 16;
    private const string ObstacleLayerName = "Obsatcle";

    private readonly Player _owner;
    private readonly RaycastHit2D[] _wallCastHits = new RaycastHit2D[WallCastBufferSize];
    private ContactFilter2D _obstacleContactFilter;

    public PlayerWallSlide(Player owner)
    {
        _owner = owner;
    }

    /// <summary>An empty obstacle mask becomes the obstacle layer when it exists; triggers never stop the player.</summary>
    public void BuildObstacleFilter()
    {
        if (_owner.obstacleLayerMask.Value == 0)
        {
            var obstacleLayer = LayerMask.NameToLayer(ObstacleLayerName);
            if (obstacleLayer >= 0)
            {
                _owner.obstacleLayerMask = 1 << obstacleLayer;
            }
        }
        _obstacleContactFilter = new ContactFilter2D(_owner.obstacleLayerMask, includeTriggers: false);
    }

    public Vector2 ComputeWallSlideMovementDelta(Rigidbody2D body, Vector2 desiredDelta)
    {
        if (_owner.obstacleLayerMask.Value == 0)
        {
            return desiredDelta;
        }
        var lengthSq = desiredDelta.LengthSquared();
        if (lengthSq < 1e-10f)
        {
            return Vector2.Zero;
        }
        var length = MathF.Sqrt(lengthSq);
        var direction = desiredDelta / length;
        if (!TryGetClosestRigidbodyCastHit(body, direction, length, out var hit))
        {
            return desiredDelta;
        }

        var normal = hit.Normal;
        var remainder = Vector2.Zero;
        if (normal.LengthSquared() >= 1e-8f)
        {
            normal = Vector2.Normalize(normal);
            remainder = desiredDelta - Vector2.Dot(desiredDelta, normal) * normal;
        }
        if (remainder.LengthSquared() < 1e-10f)
        {
            return direction * StopShortOf(hit, length);
        }

        var slideDirection = Vector2.Normalize(remainder);
        if (!TryGetClosestRigidbodyCastHit(body, slideDirection, length, out var slideHit))
        {
            return slideDirection * length;
        }
        return slideDirection * StopShortOf(slideHit, length);
    }

    private float StopShortOf(RaycastHit2D hit, float length) =>
        MathF.Min(length, MathF.Max(0f, hit.Distance - _owner.wallSlideSkin));

    private bool TryGetClosestRigidbodyCastHit(Rigidbody2D body, Vector2 direction, float distance, out RaycastHit2D hit)
    {
        hit = default;
        var count = body.Cast(direction, distance, _obstacleContactFilter, _wallCastHits);
        if (count == 0)
        {
            return false;
        }
        hit = _wallCastHits[0];
        return true;
    }
}
