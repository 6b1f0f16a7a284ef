/*
 * Works out one aim direction per frame and applies it to this object's rotation, the drawn line,
 * the focus target and, for a live stick, the cursor. LateUpdate does this once the game has
 * started and until it is over: it reads a mouse and a stick candidate, settles which device owns
 * the aim, picks a direction, and passes it to ApplyAimDirection. While the lock option is on and
 * focus is held, the direction captured at the start of the hold is kept. The remembered angle
 * links the devices: both write it, and it is the first fallback.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Input;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;

/// <summary>
/// The aim: turns the "Aim Line" object so its local up axis points where the player aims (mouse, right stick or the
/// remembered angle), draws the line as far as a bullet would travel, and warps the cursor along a stick aim.
/// </summary>
[ExecutionOrder(-100)]
public sealed class PlayerAimLineController : EventListener<GameEvent>
{
    public Camera? aimCamera;
    public float aimPlaneZ;
    /// <summary>
    /// Squared length, so the default ignores a mouse point within 0.001 units of the player, too
    /// close to give a steady direction.
    /// </summary>
    public float minAimSqrMagnitude = 1e-6f;
    public float gamepadAimUpdateMinMagnitude = 0.65f;
    public float gamepadAimCursorScreenHeightRadius = 0.45f;
    public Line? lineShape;
    public float maxLineDistance = 16f;
    public LayerMask obstacleMask;
    private float _aimFocusDistance = 6f;
    private Transform? _aimFocusTarget;
    public bool lockAimDirectionWhileShiftHeld;
    private bool _useLeftShift = true;
    private bool _useRightShift = true;

    private bool _gameStarted;
    private bool _gameOver;
    private bool _aimVisualVisible = true;
    /// <summary>
    /// Marks that the current hold has already had its one capture attempt; a frame without the
    /// hold clears it.
    /// </summary>
    private bool _wasShiftHeldForLock;
    private bool _hasLockedAimDir;
    private Vector2 _lockedAimDir;
    /// <summary>
    /// Degrees clockwise from up, valid only once _hasGamepadAimAngle is set. Mouse aim writes it
    /// too.
    /// </summary>
    private float _gamepadAimAngleDeg;
    private bool _hasGamepadAimAngle;
    private bool _usingGamepadAim;
    private PlayerGameplayInput? _gameplayInput;
    private PlayerEnemyRayController? _rayController;

    /// <summary>How far along the aim the focus point sits; walls do not shorten it.</summary>
    public float AimFocusDistance
    {
        get => _aimFocusDistance;
        set => _aimFocusDistance = MathF.Max(0f, value);
    }

    public Transform? AimFocusTarget
    {
        get => _aimFocusTarget;
        set => _aimFocusTarget = value;
    }

    public bool UseLeftShift
    {
        get => _useLeftShift;
        set => _useLeftShift = value;
    }

    public bool UseRightShift
    {
        get => _useRightShift;
        set => _useRightShift = value;
    }

    /// <summary>True while the right stick owns the aim; false while the mouse does.</summary>
    public bool IsUsingGamepadAim => _usingGamepadAim;

    public bool IsAimVisualVisible => _aimVisualVisible;

    /// <summary>
    /// The screen point at max(1, screen height × fraction) pixels from the player along the aim, clamped to the
    /// screen; false without a camera, without an aim or with the player behind the camera.
    /// </summary>
    public static bool TryComputeGamepadAimScreenPosition(Camera? camera, Vector3 playerWorldPosition, Vector2 aimDirection,
        float screenHeightRadiusFraction, out Vector2 screenPosition)
    {
        screenPosition = Vector2.Zero;
        if (!camera.IsAlive() || aimDirection.LengthSquared() < 1e-8f)
        {
            return false;
        }
        var playerScreen = camera.WorldToScreenPoint(playerWorldPosition);
        if (playerScreen.Z < 0f)
        {
            return false;
        }
        var width = camera.PixelWidth;
        var height = camera.PixelHeight;
        // At a height of 1080 and a fraction of 0.45 the radius is 486 pixels.
        var radius = MathF.Max(1f, height * screenHeightRadiusFraction);
        var point = new Vector2(playerScreen.X, playerScreen.Y) + Vector2.Normalize(aimDirection) * radius;
        // Pixel positions run to size minus one. The inner maximum keeps the upper bound at zero
        // or more for an empty view, since Math.Clamp throws when its bounds are reversed.
        screenPosition = new Vector2(
            Math.Clamp(point.X, 0f, MathF.Max(0f, width - 1)),
            Math.Clamp(point.Y, 0f, MathF.Max(0f, height - 1)));
        return true;
    }

    public static Vector2 AngleDegToDir(float angleDeg)
    {
        // Sine goes to X and cosine to Y, so 0 degrees is (0, 1), up, and 90 degrees is (1, 0),
        // right.
        var radians = angleDeg * Mathf.Deg2Rad;
        return new Vector2(MathF.Sin(radians), MathF.Cos(radians));
    }

    public void SetAimVisualVisible(bool visible)
    {
        // Stops only the drawing: LateUpdate goes on turning the object and moving the focus
        // target, and the flag spares it the travel distance query.
        _aimVisualVisible = visible;
        if (lineShape.IsAlive())
        {
            lineShape.Enabled = visible;
        }
    }

    public bool IsAimFocusHeld() => _gameplayInput.IsAlive() && _gameplayInput.IsAimFocusHeld(_useLeftShift, _useRightShift);

    public bool TryGetGamepadStoredAimDirection(out Vector2 dir2)
    {
        dir2 = _hasGamepadAimAngle ? AngleDegToDir(_gamepadAimAngleDeg) : Vector2.Zero;
        return _hasGamepadAimAngle && dir2.LengthSquared() >= 1e-8f;
    }

    public void SyncGamepadAngleFromDirection(Vector2 dir2)
    {
        if (dir2.LengthSquared() < 1e-8f)
        {
            return;
        }
        // The inverse of AngleDegToDir, hence X before Y: (1, 0) gives 90.
        _gamepadAimAngleDeg = MathF.Atan2(dir2.X, dir2.Y) * Mathf.Rad2Deg;
        _hasGamepadAimAngle = true;
    }

    protected override void Awake()
    {
        if (!lineShape.IsAlive())
        {
            lineShape = GetComponent<Line>();
        }
        if (obstacleMask.Value == 0)
        {
            obstacleMask = LayerMask.GetMask("Obsatcle");
        }
        base.Awake();
        if (!aimCamera.IsAlive())
        {
            aimCamera = Camera.Main;
        }
        _gameplayInput = GetComponentInParent<PlayerGameplayInput>() ?? PlayerGameplayInput.Instance;
        _rayController = GetComponentInParent<PlayerEnemyRayController>();
    }

    protected override void LateUpdate()
    {
        if (!_gameStarted || _gameOver || PlayerTutorialGate.IsSniperAimLineBlocked || !lineShape.IsAlive())
        {
            return;
        }
        if (!aimCamera.IsAlive())
        {
            aimCamera = Camera.Main;
            if (aimCamera == null)
            {
                return;
            }
        }
        var parent = Transform.Parent;
        var anchor = (parent ?? Transform).Position;
        var anchor2 = new Vector2(anchor.X, anchor.Y);
        var input = _gameplayInput.IsAlive() ? _gameplayInput : null;

        var hasMouse = TryGetMouseFlatAimDirection(anchor2, out var mouseDir);
        // Besides answering, this call stores the angle of a sufficiently pushed stick, also while
        // the direction is locked.
        var hasStick = TryGetGamepadStickAimDirection(input, out var stickDir);
        if (input != null)
        {
            // hasStick is false when the mouse is preferred, so a pushed stick takes the aim and a
            // mouse preference hands it back. With neither, the owner stays as it was, which keeps
            // a released stick in charge.
            if (hasStick || input.PreferMouseForAim)
            {
                _usingGamepadAim = !input.PreferMouseForAim;
            }
        }
        else if (hasStick)
        {
            _usingGamepadAim = true;
        }

        Vector2 direction;
        if (lockAimDirectionWhileShiftHeld && IsAimFocusHeld())
        {
            if (!_wasShiftHeldForLock)
            {
                // Tried once, on the first frame of the hold. If it fails, the branches below look
                // for a direction anew each frame until release.
                _hasLockedAimDir = TryCaptureLockDirection(hasMouse, mouseDir, hasStick, stickDir, out _lockedAimDir);
            }
            _wasShiftHeldForLock = true;
            if (_hasLockedAimDir)
            {
                direction = _lockedAimDir;
            }
            else if (_usingGamepadAim && TryGetGamepadStoredAimDirection(out var stored))
            {
                direction = stored;
            }
            else if (hasMouse)
            {
                direction = mouseDir;
            }
            else if (!TryGetFallbackDirection(out direction))
            {
                return;
            }
        }
        else
        {
            _wasShiftHeldForLock = false;
            if (_usingGamepadAim)
            {
                if (hasStick)
                {
                    direction = stickDir;
                }
                else if (!TryGetFallbackDirection(out direction))
                {
                    return;
                }
            }
            else if (hasMouse)
            {
                direction = mouseDir;
                // Keeps the remembered angle current, so a switch to the stick or a missing mouse
                // point carries on from the last mouse aim.
                SyncGamepadAngleFromDirection(mouseDir);
            }
            else if (hasStick)
            {
                direction = stickDir;
                _usingGamepadAim = true;
            }
            else if (!TryGetFallbackDirection(out direction))
            {
                return;
            }
        }

        ApplyAimDirection(anchor, direction);

        // Only a stick pushed this frame moves the cursor; a remembered angle turns the aim
        // without touching the mouse.
        if (_usingGamepadAim && hasStick)
        {
            WarpCursorAlongStickAim(input, anchor, direction);
        }
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted() => _gameStarted = true;

    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver() => _gameOver = true;

    private bool TryGetMouseFlatAimDirection(Vector2 anchor, out Vector2 direction)
    {
        direction = Vector2.Zero;
        var mouse = Mouse.Current;
        if (mouse == null || !aimCamera.IsAlive())
        {
            return false;
        }
        var ray = aimCamera.ScreenPointToRay(mouse.Position.Value);
        // The cursor is a screen point, but the aim needs its place on the plane at aimPlaneZ; a
        // ray that misses the plane gives no mouse aim.
        if (!ray.TryIntersectPlaneZ(aimPlaneZ, out var hit))
        {
            return false;
        }
        var offset = new Vector2(hit.X, hit.Y) - anchor;
        if (offset.LengthSquared() < minAimSqrMagnitude)
        {
            return false;
        }
        var length = offset.Length();
        direction = length > 1e-5f ? offset / length : Vector2.Zero;
        return true;
    }

    private bool TryGetGamepadStickAimDirection(PlayerGameplayInput? input, out Vector2 direction)
    {
        direction = Vector2.Zero;
        if (input == null || input.PreferMouseForAim)
        {
            return false;
        }
        var look = input.ReadLook();
        // A released stick springs back through short lengths; those must not overwrite the last aim.
        if (look.Length() < gamepadAimUpdateMinMagnitude)
        {
            return false;
        }
        // Stored here rather than by the caller, so the aim survives the stick's release.
        SyncGamepadAngleFromDirection(look);
        direction = look;
        return look.LengthSquared() >= 1e-8f;
    }

    private bool TryCaptureLockDirection(bool hasMouse, Vector2 mouseDir, bool hasStick, Vector2 stickDir, out Vector2 locked)
    {
        // The remembered angle is preferred to the raw stick because it also exists after the
        // stick is let go. Otherwise the mouse, then the stick, then the current facing are tried.
        if (_usingGamepadAim && TryGetGamepadStoredAimDirection(out locked))
        {
            return true;
        }
        if (hasMouse)
        {
            locked = mouseDir;
            return true;
        }
        if (hasStick)
        {
            locked = stickDir;
            return true;
        }
        return TryGetOwnUpDirection(out locked);
    }

    private bool TryGetFallbackDirection(out Vector2 direction) =>
        TryGetGamepadStoredAimDirection(out direction) || TryGetOwnUpDirection(out direction);

    private bool TryGetOwnUpDirection(out Vector2 direction)
    {
        var up = Transform.Up;
        // The up axis is flattened to the XY plane; when it points mostly along Z almost nothing
        // is left, and there is no direction to normalise.
        direction = new Vector2(up.X, up.Y);
        if (direction.Length() < 1e-4f)
        {
            direction = Vector2.Zero;
            return false;
        }
        direction = Vector2.Normalize(direction);
        return true;
    }

    private void ApplyAimDirection(Vector3 anchor, Vector2 direction)
    {
        // EulerZ grows counter-clockwise, so X is negated: aiming right, (1, 0), gives -90
        // degrees, the opposite sign to the remembered angle.
        Transform.EulerZ = MathF.Atan2(-direction.X, direction.Y) * Mathf.Rad2Deg;
        var anchor2 = new Vector2(anchor.X, anchor.Y);
        if (_aimVisualVisible && lineShape.IsAlive())
        {
            // A stick direction keeps the stick's own length, which may be as short as the 0.65
            // threshold, so it is made a unit vector for the distance query.
            var unit = direction.LengthSquared() > 1e-10f ? Vector2.Normalize(direction) : direction;
            var distance = DestructibleTilemap.GetMaxBulletTravelDistance(anchor2, unit, maxLineDistance, obstacleMask, false);
            // The rotation already points local up along the aim, so the travel distance goes on
            // local Y alone.
            lineShape.EndPoint = new Vector3(0f, distance, 0f);
        }
        if (_aimFocusTarget.IsAlive())
        {
            var focus = anchor2 + direction * _aimFocusDistance;
            _aimFocusTarget.Position = new Vector3(focus.X, focus.Y, anchor.Z);
        }
    }

    private void WarpCursorAlongStickAim(PlayerGameplayInput? input, Vector3 anchor, Vector2 direction)
    {
        var mouse = Mouse.Current;
        if (mouse == null || input == null || !aimCamera.IsAlive()
            || (_rayController.IsAlive() && _rayController.IsDeployCursorModeActive))
        {
            return;
        }
        if (!TryComputeGamepadAimScreenPosition(aimCamera, anchor, direction, gamepadAimCursorScreenHeightRadius, out var screen))
        {
            return;
        }
        // The warp moves the mouse; that must not read as the player taking the mouse back.
        input.SuppressMouseAimActivityForFrames(2);
        mouse.WarpCursorPosition(screen);
    }
}
