/*
 * Holds one world point for throwables and answers where a throw would land.
 * TryGetDeployWorldPosition chooses the source: while the owner's cursor mode is active it returns
 * the stored point, placing it first if needed; otherwise it projects the mouse onto the player's
 * Z plane and leaves the stored point alone. TickDeployCursorWorldPosition and PlaceAtScreen move
 * that point, keep it within a radius of the player and refresh the anchor, the player position it
 * was last matched to. Settings and the resolved camera live on the owner.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;
using static PlayerEnemyRayController;

/// <summary>
/// The deploy cursor, the world point a throwable lands on: under the mouse, moved by the right stick and carried
/// along with the player, or put by a finger; kept within a circle around the player. Also the landing point's checks.
/// </summary>
internal sealed class DeployCursor
{
    /// <summary>
    /// Passed unchanged as the distance of the ray query, so it acts as the ray's reach and not as
    /// a lower bound.
    /// </summary>
    private const float SensorBombDeployRayMinDistance = 500f;

    /// <summary>
    /// Nearest hit first, so the scan reports the blocker closest to the ray's origin.
    /// </summary>
    private static readonly Comparison<RaycastHit2D> s_rayHitDistanceComparison = (a, b) => a.Distance.CompareTo(b.Distance);

    private readonly PlayerEnemyRayController _owner;
    /// <summary>
    /// Reused by each ray query; only the first count entries belong to the latest one.
    /// </summary>
    private readonly RaycastHit2D[] _sensorBombRayIntersectionScratch = new RaycastHit2D[SensorBombRayIntersectionCapacity];
    /// <summary>
    /// One slot is enough, because the check asks only whether anything overlaps.
    /// </summary>
    private readonly Collider2D[] _sensorBombOverlapScratch = new Collider2D[1];
    private Vector3 _deployCursorWorld;
    /// <summary>
    /// The player position the cursor was last matched to; the difference from the present position
    /// is the movement still to be added.
    /// </summary>
    private Vector3 _deployCursorPlayerAnchorWorld;
    private bool _deployCursorInitialized;

    public DeployCursor(PlayerEnemyRayController owner) => _owner = owner;

    public bool IsPlaced => _deployCursorInitialized;

    /// <summary>
    /// Keeps its last value after Forget, so IsPlaced tells whether it still counts.
    /// </summary>
    public Vector3 World => _deployCursorWorld;

    /// <summary>The cursor is placed afresh the next time a throwable leads.</summary>
    public void Forget() => _deployCursorInitialized = false;

    /// <summary>Puts the cursor under a finger; a point off the player's plane leaves it where it was.</summary>
    public void PlaceAtScreen(Vector2 screenPosition)
    {
        if (TryGetDeployWorldPositionFromScreen(screenPosition, out var world))
        {
            _deployCursorWorld = world;
            // Without a fresh anchor, the next sync would add player movement from before the
            // finger placed the cursor.
            _deployCursorPlayerAnchorWorld = _owner.Transform.Position;
            ClampDeployCursorToPlayerRadius();
            _deployCursorInitialized = true;
        }
    }

    /// <summary>Where a throwable would land now: the cursor while it leads, else the mouse's point on the player's plane.</summary>
    public bool TryGetThrowableAimWorldPosition(out Vector3 worldPosition) => TryGetDeployWorldPosition(out worldPosition);

    public bool TryGetPointerWorldPosition(out Vector3 worldPosition) => TryGetDeployWorldPosition(out worldPosition);

    /// <summary>The landing point of a throw; a sensor bomb also needs a point free of walls.</summary>
    public bool TryFindThrowablePlacement(PlayerItemId itemId, out ThrowablePlacement placement)
    {
        placement = default;
        switch (itemId)
        {
            case PlayerItemId.Mine:
            case PlayerItemId.DoorbellA:
            case PlayerItemId.DoorbellB:
                if (!TryGetDeployWorldPosition(out var point))
                {
                    return false;
                }
                placement = new ThrowablePlacement(point, null);
                return true;
            case PlayerItemId.SensorBomb:
                // The point must be found before it can be tested; either failure leaves placement
                // at its default.
                if (!TryGetDeployWorldPosition(out var bombPoint) || IsSensorBombDeployPositionBlockedByObstacle(bombPoint))
                {
                    return false;
                }
                placement = new ThrowablePlacement(bombPoint, null);
                return true;
            // Other items have no landing point here, so the throw is refused.
            default:
                return false;
        }
    }

    /// <summary>A wall under the camera's ray, a wall collider within the check radius, or a wall tile of any kind.</summary>
    public bool IsSensorBombDeployPositionBlockedByObstacle(Vector3 worldPosition)
    {
        var byRay = TrySensorBombDeployRayHitsBlockingObstacle(worldPosition, out _, out _);
        // The floor keeps a small circle to test even when the setting is zero or negative.
        var radius = MathF.Max(0.03f, _owner.sensorBombObstacleCheckRadius);
        var byOverlap = Physics2D.OverlapCircle(worldPosition.XY(), radius, new ContactFilter2D(_owner.obstacleMask), _sensorBombOverlapScratch) > 0;
        var byTile = DestructibleTilemap.IsWorldPositionOnObstacleTile(worldPosition.XY());
        return byRay || byOverlap || byTile;
    }

    /// <summary>
    /// On false, blocker is null and blockerLayer is -1; a missing camera also gives false, which
    /// leaves the verdict to the overlap and tile checks.
    /// </summary>
    public bool TrySensorBombDeployRayHitsBlockingObstacle(Vector3 worldPosition, out Collider2D? blocker, out int blockerLayer)
    {
        blocker = null;
        blockerLayer = -1;
        var camera = ResolveDeployCamera();
        if (camera == null)
        {
            return false;
        }
        // Going to the screen and back gives the camera's ray through this point, so a wall can
        // block it anywhere along that ray.
        var screen = camera.WorldToScreenPoint(worldPosition);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var count = Physics2D.GetRayIntersectionAll(ray.Origin, ray.Direction, SensorBombDeployRayMinDistance, _sensorBombRayIntersectionScratch);
        if (count > 1)
        {
            // Sorts only the filled part, as later slots may hold hits from an earlier query.
            _sensorBombRayIntersectionScratch.AsSpan(0, count).Sort(s_rayHitDistanceComparison);
        }
        var playerLayer = LayerMask.NameToLayer("Player");
        var enemyLayer = LayerMask.NameToLayer("Enemy");
        for (var i = 0; i < count; i++)
        {
            var collider = _sensorBombRayIntersectionScratch[i].Collider;
            if (!collider.IsAlive())
            {
                continue;
            }
            var layer = collider.SceneObject.Layer;
            // Skipped before the mask is read, so a player or enemy collider does not block even
            // if obstacleMask includes its layer.
            if (layer == playerLayer || layer == enemyLayer)
            {
                continue;
            }
            // Merged wall colliders may sit on the default layer.
            if (_owner.obstacleMask.Contains(layer) || collider is TilemapCollider2D)
            {
                blocker = collider;
                blockerLayer = layer;
                return true;
            }
        }
        return false;
    }

    public bool TryGetMouseDeployWorldPosition(out Vector3 worldPosition)
    {
        worldPosition = default;
        var mouse = Mouse.Current;
        return mouse != null && TryGetDeployWorldPositionFromScreen(mouse.Position.Value, out worldPosition);
    }

    /// <summary>The camera's ray through a screen pixel meets the player's plane.</summary>
    public bool TryGetDeployWorldPositionFromScreen(Vector2 screenPosition, out Vector3 worldPosition)
    {
        worldPosition = default;
        var camera = ResolveDeployCamera();
        if (camera == null)
        {
            return false;
        }
        var ray = camera.ScreenPointToRay(screenPosition);
        // Guards the division below. float.Epsilon is the smallest positive float, about 1.4e-45,
        // so only a ray practically parallel to the plane is refused.
        if (MathF.Abs(ray.Direction.Z) < 8f * float.Epsilon)
        {
            return false;
        }
        var planeZ = _owner.Transform.Position.Z;
        // Steps along the ray to the plane: from Z -10 to a plane at 0 with direction Z 0.5, the
        // distance is 20. A zero or negative result means the plane is not ahead of the ray, and
        // is refused.
        var distance = (planeZ - ray.Origin.Z) / ray.Direction.Z;
        if (distance <= 0f)
        {
            return false;
        }
        // Sets Z to the plane's own value, so rounding in GetPoint cannot shift it.
        worldPosition = ray.GetPoint(distance) with { Z = planeZ };
        return true;
    }

    public bool TryGetPlayerScreenPosition(out Vector2 screenPosition)
    {
        screenPosition = default;
        var camera = ResolveDeployCamera();
        if (camera == null)
        {
            return false;
        }
        var screen = camera.WorldToScreenPoint(_owner.Transform.Position);
        if (screen.Z < 0f)
        {
            return false;
        }
        screenPosition = new Vector2(screen.X, screen.Y);
        return true;
    }

    /// <summary>
    /// Compares squared lengths, which needs no square root; a point exactly on the radius counts
    /// as near, and a player without a screen position gives false.
    /// </summary>
    public bool IsScreenPositionNearPlayer(Vector2 screenPosition, float radiusPixels) =>
        TryGetPlayerScreenPosition(out var player) && Vector2.DistanceSquared(player, screenPosition) <= radiusPixels * radiusPixels;

    /// <summary>
    /// Places the cursor at the default offset along the aim, or straight up without one: player
    /// (2, 3), aim (0, 1) and offset 1.5 give (2, 4.5) before clamping. Without force, a cursor
    /// already placed stays put.
    /// </summary>
    public void InitializeDeployCursorWorldPosition(bool force)
    {
        if (_deployCursorInitialized && !force)
        {
            return;
        }
        var player = _owner.Transform.Position;
        _deployCursorPlayerAnchorWorld = player;
        var aim = _owner.TryGetAimDirection(out var dir) ? dir : Vector2.UnitY;
        var point = player.XY() + aim * _owner.deployCursorDefaultOffset;
        _deployCursorWorld = new Vector3(point, player.Z);
        ClampDeployCursorToPlayerRadius();
        _deployCursorInitialized = true;
    }

    /// <summary>
    /// Pulls a cursor outside the circle back to its edge in the same direction: with radius 3,
    /// player (0, 0) and cursor (6, 8), it lands on (1.8, 2.4). The radius is at least 0.5, so a
    /// zero offset never reaches Normalize.
    /// </summary>
    public void ClampDeployCursorToPlayerRadius()
    {
        var radius = MathF.Max(_owner.deployCursorMaxRadius, 0.5f);
        var player = _owner.Transform.Position;
        var offset = _deployCursorWorld.XY() - player.XY();
        if (offset.LengthSquared() > radius * radius)
        {
            var clamped = player.XY() + Vector2.Normalize(offset) * radius;
            _deployCursorWorld = new Vector3(clamped, player.Z);
        }
    }

    /// <summary>
    /// Adds the player's movement since the anchor was set, so the cursor keeps its offset: a
    /// player going from X 1 to 1.5 moves it by 0.5. The anchor must belong to the present cursor,
    /// or the cursor jumps.
    /// </summary>
    public void SyncDeployCursorWithPlayerMotion()
    {
        var player = _owner.Transform.Position;
        var moved = player - _deployCursorPlayerAnchorWorld;
        if (moved.LengthSquared() > 1e-8f)
        {
            _deployCursorWorld = new Vector3(_deployCursorWorld.X + moved.X, _deployCursorWorld.Y + moved.Y, player.Z);
        }
        _deployCursorPlayerAnchorWorld = player;
    }

    /// <summary>
    /// In cursor mode this succeeds even without a camera or mouse; otherwise it fails when either
    /// is missing or the ray misses the plane.
    /// </summary>
    public bool TryGetDeployWorldPosition(out Vector3 worldPosition)
    {
        if (_owner.IsDeployCursorModeActive)
        {
            InitializeDeployCursorWorldPosition(false);
            worldPosition = _deployCursorWorld;
            return true;
        }
        return TryGetMouseDeployWorldPosition(out worldPosition);
    }

    /// <summary>The mouse or gamepad cursor's step; the caller checks that the cursor leads and no touch drives it.</summary>
    public void TickDeployCursorWorldPosition()
    {
        InitializeDeployCursorWorldPosition(false);
        if (_owner.GameplayInput.IsAlive() && !_owner.GameplayInput.PreferMouseForAim && GamepadSemanticControls.ActiveDevice != null)
        {
            // Runs before the stick is read, so the cursor follows the player even while the stick
            // rests.
            SyncDeployCursorWithPlayerMotion();
            var look = _owner.GameplayInput.ReadLook();
            // Compares a squared length, so stick input of 0.01 or less is ignored.
            if (look.LengthSquared() > 0.0001f)
            {
                var step = look * _owner.deployCursorMoveSpeed * _owner.deployCursorGamepadMoveSpeedMultiplier * Time.DeltaTime;
                _deployCursorWorld = new Vector3(_deployCursorWorld.X + step.X, _deployCursorWorld.Y + step.Y, _deployCursorWorld.Z);
                ClampDeployCursorToPlayerRadius();
            }
            TryWarpVisibleCursorToDeployWorld();
            // Leaves before the mouse branch, which would overwrite the stick's cursor with the
            // pointer's position.
            return;
        }
        if (TryGetMouseDeployWorldPosition(out var mouseWorld))
        {
            _deployCursorWorld = mouseWorld;
            ClampDeployCursorToPlayerRadius();
            // The mouse gives an absolute point, so no player movement is added; the fresh anchor
            // prevents a jump when the stick takes over.
            _deployCursorPlayerAnchorWorld = _owner.Transform.Position;
        }
    }

    // Keeps the visible pointer on a stick-driven cursor without handing the aim back to the mouse.
    private void TryWarpVisibleCursorToDeployWorld()
    {
        var mouse = Mouse.Current;
        var camera = ResolveDeployCamera();
        if (_owner.currentItem != PlayerItemId.SensorBomb || mouse == null || !_owner.GameplayInput.IsAlive() || camera == null)
        {
            return;
        }
        var screen = camera.WorldToScreenPoint(_deployCursorWorld);
        if (screen.Z < 0f)
        {
            return;
        }
        // Keeps the pointer on the camera's pixels, 0 to 1919 for a width of 1920. The inner Max
        // matters at width 0, where an upper bound of -1 would make Math.Clamp throw.
        var x = Math.Clamp(screen.X, 0f, MathF.Max(0f, camera.PixelWidth - 1));
        var y = Math.Clamp(screen.Y, 0f, MathF.Max(0f, camera.PixelHeight - 1));
        // Comes before the warp, so that the pointer movement it causes is not taken for the
        // player aiming with the mouse.
        _owner.GameplayInput.SuppressMouseAimActivityForFrames(2);
        mouse.WarpCursorPosition(new Vector2(x, y));
    }

    /// <summary>
    /// Falls back to the main camera when the owner's is unset or gone and stores it there for
    /// later calls. Returns a plain null for a dead camera, so callers can test with == null.
    /// </summary>
    public Camera? ResolveDeployCamera()
    {
        if (!_owner.itemDeployCamera.IsAlive())
        {
            _owner.itemDeployCamera = Camera.Main;
        }
        return _owner.itemDeployCamera.IsAlive() ? _owner.itemDeployCamera : null;
    }
}
