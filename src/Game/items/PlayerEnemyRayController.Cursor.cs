using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Tilemaps;

public sealed partial class PlayerEnemyRayController
{
    public const int SensorBombRayIntersectionCapacity = 64;
    private const float SensorBombDeployRayMinDistance = 500f;

    private static readonly Comparison<RaycastHit2D> s_rayHitDistanceComparison = (a, b) => a.Distance.CompareTo(b.Distance);

    private readonly RaycastHit2D[] _sensorBombRayIntersectionScratch = new RaycastHit2D[SensorBombRayIntersectionCapacity];
    private readonly Collider2D[] _sensorBombOverlapScratch = new Collider2D[1];
    private Vector3 _deployCursorWorld;
    private Vector3 _deployCursorPlayerAnchorWorld;
    private bool _deployCursorInitialized;
    private bool _mobileSensorThrowGestureActive;
    private bool _mobileSensorThrowHadLeftCancelThreshold;
    private bool _mobileSensorThrowCanceledByThreshold;
    private float _mobileSensorThrowCancelThresholdPixels = 150f;
    private Vector2 _mobileSensorThrowLastScreenPosition;

    public bool IsMobileSensorThrowAiming => _mobileSensorThrowGestureActive && !_mobileSensorThrowCanceledByThreshold;

    internal bool IsDeployCursorPlaced => _deployCursorInitialized;

    internal Vector3 DeployCursorWorld => _deployCursorWorld;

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
                if (!TryGetDeployWorldPosition(out var bombPoint) || IsSensorBombDeployPositionBlockedByObstacle(bombPoint))
                {
                    return false;
                }
                placement = new ThrowablePlacement(bombPoint, null);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A wall under the camera's ray, a wall collider within the check radius, or a wall tile of any kind.</summary>
    public bool IsSensorBombDeployPositionBlockedByObstacle(Vector3 worldPosition)
    {
        var byRay = TrySensorBombDeployRayHitsBlockingObstacle(worldPosition, out _, out _);
        var radius = MathF.Max(0.03f, sensorBombObstacleCheckRadius);
        var byOverlap = Physics2D.OverlapCircle(worldPosition.XY(), radius, new ContactFilter2D(obstacleMask), _sensorBombOverlapScratch) > 0;
        var byTile = DestructibleTilemap.IsWorldPositionOnObstacleTile(worldPosition.XY());
        return byRay || byOverlap || byTile;
    }

    public bool TrySensorBombDeployRayHitsBlockingObstacle(Vector3 worldPosition, out Collider2D? blocker, out int blockerLayer)
    {
        blocker = null;
        blockerLayer = -1;
        var camera = ResolveDeployCamera();
        if (camera == null)
        {
            return false;
        }
        var screen = camera.WorldToScreenPoint(worldPosition);
        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var count = Physics2D.GetRayIntersectionAll(ray.Origin, ray.Direction, SensorBombDeployRayMinDistance, _sensorBombRayIntersectionScratch);
        if (count > 1)
        {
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
            if (layer == playerLayer || layer == enemyLayer)
            {
                continue;
            }
            // Merged wall colliders may sit on the default layer.
            if (obstacleMask.Contains(layer) || collider is TilemapCollider2D)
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
        if (MathF.Abs(ray.Direction.Z) < 8f * float.Epsilon)
        {
            return false;
        }
        var planeZ = Transform.Position.Z;
        var distance = (planeZ - ray.Origin.Z) / ray.Direction.Z;
        if (distance <= 0f)
        {
            return false;
        }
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
        var screen = camera.WorldToScreenPoint(Transform.Position);
        if (screen.Z < 0f)
        {
            return false;
        }
        screenPosition = new Vector2(screen.X, screen.Y);
        return true;
    }

    public bool IsScreenPositionNearPlayer(Vector2 screenPosition, float radiusPixels) =>
        TryGetPlayerScreenPosition(out var player) && Vector2.DistanceSquared(player, screenPosition) <= radiusPixels * radiusPixels;

    public void InitializeDeployCursorWorldPosition(bool force)
    {
        if (_deployCursorInitialized && !force)
        {
            return;
        }
        var player = Transform.Position;
        _deployCursorPlayerAnchorWorld = player;
        var aim = TryGetAimDirection(out var dir) ? dir : Vector2.UnitY;
        var point = player.XY() + aim * deployCursorDefaultOffset;
        _deployCursorWorld = new Vector3(point, player.Z);
        ClampDeployCursorToPlayerRadius();
        _deployCursorInitialized = true;
    }

    public void ClampDeployCursorToPlayerRadius()
    {
        var radius = MathF.Max(deployCursorMaxRadius, 0.5f);
        var player = Transform.Position;
        var offset = _deployCursorWorld.XY() - player.XY();
        if (offset.LengthSquared() > radius * radius)
        {
            var clamped = player.XY() + Vector2.Normalize(offset) * radius;
            _deployCursorWorld = new Vector3(clamped, player.Z);
        }
    }

    public void SyncDeployCursorWithPlayerMotion()
    {
        var player = Transform.Position;
        var moved = player - _deployCursorPlayerAnchorWorld;
        if (moved.LengthSquared() > 1e-8f)
        {
            _deployCursorWorld = new Vector3(_deployCursorWorld.X + moved.X, _deployCursorWorld.Y + moved.Y, player.Z);
        }
        _deployCursorPlayerAnchorWorld = player;
    }

    public bool TryBeginMobileSensorThrowGesture(Vector2 screenPosition, float centerPressRadiusPixels, float cancelThresholdPixels)
    {
        if (_mobileSensorThrowGestureActive || !CanAcceptMobileSensorThrowInput()
            || !IsScreenPositionNearPlayer(screenPosition, MathF.Max(centerPressRadiusPixels, 1f)))
        {
            return false;
        }
        if (!_ldtkHasSensorBomb)
        {
            DispatchItemBlocked(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.Empty);
            return false;
        }
        if (PlayerTutorialGate.IsTutorialBlockingPrimaryUse(PlayerItemId.SensorBomb))
        {
            return false;
        }
        if (IsPrimaryUseCoolingDown(PlayerItemId.SensorBomb, GetPrimaryCooldown(PlayerItemId.SensorBomb)))
        {
            DispatchItemBlocked(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.Cooldown);
            return false;
        }
        if (sensorBombCount <= 0)
        {
            DispatchItemBlocked(PlayerItemId.SensorBomb, PlayerItemUseBlockReason.NoAmmo);
            return false;
        }
        _mobileSensorThrowGestureActive = true;
        _mobileSensorThrowHadLeftCancelThreshold = false;
        _mobileSensorThrowCanceledByThreshold = false;
        _mobileSensorThrowCancelThresholdPixels = MathF.Max(cancelThresholdPixels, 1f);
        SelectSensorBombForMobileThrowGesture();
        SetMobileSensorThrowDeployCursorFromScreen(screenPosition);
        return true;
    }

    /// <summary>Follows the finger: leaving the cancel circle arms the throw, coming back inside cancels it.</summary>
    public bool NotifyMobileSensorThrowDragChanged(Vector2 screenPosition)
    {
        if (!_mobileSensorThrowGestureActive)
        {
            return false;
        }
        SetMobileSensorThrowDeployCursorFromScreen(screenPosition);
        if (!IsScreenPositionNearPlayer(screenPosition, _mobileSensorThrowCancelThresholdPixels))
        {
            _mobileSensorThrowHadLeftCancelThreshold = true;
            if (_mobileSensorThrowCanceledByThreshold)
            {
                _mobileSensorThrowCanceledByThreshold = false;
                SelectSensorBombForMobileThrowGesture();
            }
        }
        else if (_mobileSensorThrowHadLeftCancelThreshold && !_mobileSensorThrowCanceledByThreshold)
        {
            _mobileSensorThrowCanceledByThreshold = true;
            RestoreGunUiAfterMobileSensorThrowGesture();
        }
        return IsMobileSensorThrowAiming;
    }

    public void NotifyMobileSensorThrowReleased(Vector2 screenPosition)
    {
        if (!_mobileSensorThrowGestureActive)
        {
            return;
        }
        NotifyMobileSensorThrowDragChanged(screenPosition);
        if (_mobileSensorThrowHadLeftCancelThreshold && !_mobileSensorThrowCanceledByThreshold && CanAcceptMobileSensorThrowInput()
            && !PlayerTutorialGate.IsTutorialBlockingPrimaryUse(PlayerItemId.SensorBomb))
        {
            SelectSensorBombForMobileThrowGesture();
            TryDeployThrowable(PlayerItemId.SensorBomb);
        }
        ClearMobileSensorThrowGestureState();
        RestoreGunUiAfterMobileSensorThrowGesture();
    }

    public void CancelMobileSensorThrowGesture()
    {
        if (!_mobileSensorThrowGestureActive)
        {
            return;
        }
        ClearMobileSensorThrowGestureState();
        RestoreGunUiAfterMobileSensorThrowGesture();
    }

    /// <summary>Back to the gun when the level gave one, else the sensor bomb, else nothing.</summary>
    public void RestoreGunUiAfterMobileSensorThrowGesture()
    {
        if (_ldtkHasGun)
        {
            if (currentItem != PlayerItemId.InstantSniper)
            {
                SetCurrentItemFromHotbarSlot(1);
                BroadcastSelected();
            }
        }
        else if (_ldtkHasSensorBomb)
        {
            if (currentItem != PlayerItemId.SensorBomb)
            {
                SetCurrentItemFromHotbarSlot(2);
                BroadcastSelected();
            }
        }
        else if (currentItem != PlayerItemId.Empty)
        {
            currentItem = PlayerItemId.Empty;
            _deployCursorInitialized = false;
            BroadcastSelected();
        }
    }

    public bool CanAcceptMobileSensorThrowInput() =>
        _gameStarted && !_roundEnded && !DialoguePanelController.IsDialogueOpen
        && !DialoguePanelController.ConsumedAdvanceInputThisFrame && !GameFlow.SuppressMissionRayForConfirmStartThisFrame;

    public void SelectSensorBombForMobileThrowGesture()
    {
        if (currentItem != PlayerItemId.SensorBomb)
        {
            SetCurrentItemFromHotbarSlot(2);
            BroadcastSelected();
        }
    }

    public void ClearMobileSensorThrowGestureState()
    {
        _mobileSensorThrowGestureActive = false;
        _mobileSensorThrowHadLeftCancelThreshold = false;
        _mobileSensorThrowCanceledByThreshold = false;
    }

    private bool TryGetDeployWorldPosition(out Vector3 worldPosition)
    {
        if (IsDeployCursorModeActive)
        {
            InitializeDeployCursorWorldPosition(false);
            worldPosition = _deployCursorWorld;
            return true;
        }
        return TryGetMouseDeployWorldPosition(out worldPosition);
    }

    private void TickDeployCursorWorldPosition()
    {
        if (!IsDeployCursorModeActive)
        {
            return;
        }
        if (_mobileSensorThrowGestureActive)
        {
            SetMobileSensorThrowDeployCursorFromScreen(_mobileSensorThrowLastScreenPosition);
            return;
        }
        InitializeDeployCursorWorldPosition(false);
        if (_gameplayInput.IsAlive() && !_gameplayInput.PreferMouseForAim && GamepadSemanticControls.ActiveDevice != null)
        {
            SyncDeployCursorWithPlayerMotion();
            var look = _gameplayInput.ReadLook();
            if (look.LengthSquared() > 0.0001f)
            {
                var step = look * deployCursorMoveSpeed * deployCursorGamepadMoveSpeedMultiplier * Time.DeltaTime;
                _deployCursorWorld = new Vector3(_deployCursorWorld.X + step.X, _deployCursorWorld.Y + step.Y, _deployCursorWorld.Z);
                ClampDeployCursorToPlayerRadius();
            }
            TryWarpVisibleCursorToDeployWorld();
            return;
        }
        if (TryGetMouseDeployWorldPosition(out var mouseWorld))
        {
            _deployCursorWorld = mouseWorld;
            ClampDeployCursorToPlayerRadius();
            _deployCursorPlayerAnchorWorld = Transform.Position;
        }
    }

    // Keeps the visible pointer on a stick-driven cursor without handing the aim back to the mouse.
    private void TryWarpVisibleCursorToDeployWorld()
    {
        var mouse = Mouse.Current;
        var camera = ResolveDeployCamera();
        if (currentItem != PlayerItemId.SensorBomb || mouse == null || !_gameplayInput.IsAlive() || camera == null)
        {
            return;
        }
        var screen = camera.WorldToScreenPoint(_deployCursorWorld);
        if (screen.Z < 0f)
        {
            return;
        }
        var x = Math.Clamp(screen.X, 0f, MathF.Max(0f, camera.PixelWidth - 1));
        var y = Math.Clamp(screen.Y, 0f, MathF.Max(0f, camera.PixelHeight - 1));
        _gameplayInput.SuppressMouseAimActivityForFrames(2);
        mouse.WarpCursorPosition(new Vector2(x, y));
    }

    private void SetMobileSensorThrowDeployCursorFromScreen(Vector2 screenPosition)
    {
        _mobileSensorThrowLastScreenPosition = screenPosition;
        if (TryGetDeployWorldPositionFromScreen(screenPosition, out var world))
        {
            _deployCursorWorld = world;
            _deployCursorPlayerAnchorWorld = Transform.Position;
            ClampDeployCursorToPlayerRadius();
            _deployCursorInitialized = true;
        }
    }

    private Camera? ResolveDeployCamera()
    {
        if (!itemDeployCamera.IsAlive())
        {
            itemDeployCamera = Camera.Main;
        }
        return itemDeployCamera.IsAlive() ? itemDeployCamera : null;
    }
}
