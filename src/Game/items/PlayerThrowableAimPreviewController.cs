/*
 * Keeps a throw preview in step with the selected item and the aim point. Start and the game
 * events set the current item and the run flags, then ApplyItemVisualState decides which of the
 * preview and the aim line shows. LateUpdate does the drawing: it asks the item controller for the
 * landing point, gets the curve from TryGetThrowArcWorld and rewrites the disc and the polyline.
 * It skips the redraw while the landing point has barely moved, so a handler that changes the look
 * must clear _hasLastSample.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Shapes;
using Color = Zelka.Engine.Core.Color;

/// <summary>
/// While a throwable is selected, draws the throw arc from the player to the landing point and a disc of the item's
/// reach there; while the gun is selected it lets the aim line show instead. The thrown item follows this arc.
/// </summary>
[ExecutionOrder(50)]
public sealed class PlayerThrowableAimPreviewController : EventListener<GameEvent>
{
    public PlayerEnemyRayController? itemController;
    public SceneObject? aimLineRoot;
    public SceneObject? rangeDiscRoot;
    public Disc? rangeDisc;
    public SceneObject? arcPolylineRoot;
    public Polyline? arcPolyline;
    /// <summary>
    /// Number of points on the curve, both ends included; LateUpdate raises anything below 3 to 3.
    /// </summary>
    public int arcSampleCount = 24;
    /// <summary>
    /// A squared distance: 4e-4 means the landing point must move 0.02 units before the arc is
    /// redrawn.
    /// </summary>
    public float minUpdateSqrDistance = 4e-4f;
    public float arcHeight = 0.8f;
    public float arcHeightPerMeter = 0.12f;
    public Vector3 arcWorldUpReference = new(0f, 1f, 0f);
    public float minArcBulgeDirectionSqr = 1e-8f;
    public float previewDiscAlpha = 1f;
    public float previewArcAlpha = 1f;
    public float doorbellRangeFallback = 2.2f;
    /// <summary>
    /// Below this distance between player and landing point the preview is a straight two-point
    /// line.
    /// </summary>
    public float minChordLength = 0.04f;

    private readonly List<Vector3> _points = new(32);
    private PlayerItemId _currentItem = PlayerItemId.InstantSniper;
    private bool _gameStarted;
    private bool _gameOver;
    private Vector3 _lastSampleWorld;
    private bool _hasLastSample;

    public Vector3 ArcWorldUpReference => arcWorldUpReference;

    /// <summary>
    /// Casts only the ids the enum defines above Empty; 0, -1 or 8 all give Empty.
    /// </summary>
    public static PlayerItemId ToItemId(int itemId) => itemId is >= 1 and <= 7 ? (PlayerItemId)itemId : PlayerItemId.Empty;

    public static bool IsThrowablePreviewItem(PlayerItemId id) => PlayerEnemyRayController.IsThrowableDeployItem(id);

    /// <summary>The arc from the item controller to <paramref name="targetWorld"/>; false without an item controller.</summary>
    public bool TryGetThrowArcWorld(Vector3 targetWorld, out Vector3 p0, out Vector3 p1, out Vector3 p2)
    {
        p0 = p1 = p2 = default;
        if (!itemController.IsAlive())
        {
            return false;
        }
        p0 = itemController.Transform.Position;
        // The target takes the controller's Z, so both ends of the arc lie at one depth whatever Z
        // the caller passes.
        p2 = targetWorld with { Z = p0.Z };
        float height;
        float perMeter;
        if (_currentItem == PlayerItemId.SensorBomb)
        {
            // The sensor bomb's height is already worked out for this chord length, so the
            // per-metre share is zero; other items pass a fixed height and a per-metre value
            // instead.
            var chord = PlayerEnemyRayController.ComputeThrowableChordXY(Transform, p0, p2);
            height = itemController.EvaluateSensorBombThrowArcBulgeForChordDistance(chord);
            perMeter = 0f;
        }
        else
        {
            height = arcHeight;
            perMeter = arcHeightPerMeter;
        }
        p1 = ThrowableArcMath.ComputeControlWorldTowardUp(Transform, p0, p2, height, perMeter, arcWorldUpReference,
            minArcBulgeDirectionSqr, minChordLength);
        return true;
    }

    protected override void Awake()
    {
        // Fills only the references left unset. The controller comes first because the "Aim Line"
        // child is searched for beneath it.
        if (itemController == null)
        {
            itemController = GetComponentInParent<PlayerEnemyRayController>(includeInactive: true);
        }
        if (aimLineRoot == null && itemController != null)
        {
            aimLineRoot = itemController.Transform.Find("Aim Line")?.SceneObject;
        }
        if (rangeDiscRoot == null && rangeDisc != null)
        {
            rangeDiscRoot = rangeDisc.SceneObject;
        }
        if (arcPolylineRoot == null && arcPolyline != null)
        {
            arcPolylineRoot = arcPolyline.SceneObject;
        }
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyItemVisualState();
    }

    protected override void Start()
    {
        // Reads the item straight from the controller, so the first state does not depend on a
        // selection event having arrived.
        TakeItemFromController();
        ApplyItemVisualState();
    }

    protected override void LateUpdate()
    {
        if (!_gameStarted || _gameOver || !itemController.IsAlive() || PlayerTutorialGate.IsThrowablePreviewBlocked)
        {
            return;
        }
        if (!IsThrowablePreviewItem(_currentItem) || !rangeDisc.IsAlive() || !arcPolyline.IsAlive())
        {
            return;
        }
        // The cooldown is polled each frame, which is how the preview comes back once it ends: no
        // handler here reacts to the end of a cooldown.
        if (itemController.IsCurrentThrowablePrimaryCooldown)
        {
            SetPreviewVisible(false);
            return;
        }
        SetPreviewVisible(true);
        // Without an aim point the preview stays visible with the arc and disc it last had.
        if (!itemController.TryGetThrowableAimWorldPosition(out var landing))
        {
            return;
        }
        var controllerPosition = itemController.Transform.Position;
        landing.Z = controllerPosition.Z;
        // With the default threshold a move of 0.01 (squared 1e-4) is skipped and one of 0.03
        // (squared 9e-4) redraws. The stored point changes only on a redraw, so slow movement adds
        // up until it passes the threshold.
        if (_hasLastSample && Vector3.DistanceSquared(landing, _lastSampleWorld) < minUpdateSqrDistance)
        {
            return;
        }
        _lastSampleWorld = landing;
        _hasLastSample = true;
        // The result can be ignored because the controller was found alive at the top of this
        // method, the one condition the call fails on.
        TryGetThrowArcWorld(landing, out _, out var p1, out _);

        // The disc's local position and the polyline's points are given in this object's space, so
        // the world points are converted first and their Z is then flattened to 0.
        var localEnd = Transform.InverseTransformPoint(landing);
        var localStart = Transform.InverseTransformPoint(controllerPosition);
        var chord = Vector2.Distance(localEnd.XY(), localStart.XY());

        var discObject = rangeDiscRoot.IsAlive() ? rangeDiscRoot : rangeDisc.SceneObject;
        discObject.Transform.LocalPosition = localEnd with { Z = 0f };
        rangeDisc.Radius = ItemRadius();
        var color = ItemColor();
        PlayerEnemyRayController.SetDiscColor(rangeDisc, color.WithAlpha(previewDiscAlpha));

        _points.Clear();
        if (chord < minChordLength)
        {
            _points.Add(localStart with { Z = 0f });
            _points.Add(localEnd with { Z = 0f });
        }
        else
        {
            var localControl = Transform.InverseTransformPoint(p1);
            var a = localStart with { Z = 0f };
            var b = localControl with { Z = 0f };
            var c = localEnd with { Z = 0f };
            // At least 3 points keep the divisor n - 1 above zero and leave one between the ends.
            // With 3 the parameter runs 0, 0.5, 1; with 24 it goes from 0 to 23/23 = 1, so the
            // last point is the landing point. The float cast prevents integer division.
            var n = Math.Max(3, arcSampleCount);
            for (var i = 0; i < n; i++)
            {
                _points.Add(ThrowableArcMath.QuadBezierWorld(a, b, c, (float)i / (n - 1)));
            }
        }
        var arcColor = color.WithAlpha(previewArcAlpha);
        arcPolyline.Points.Clear();
        foreach (var point in _points)
        {
            arcPolyline.Points.Add(new PolylinePoint(point, arcColor));
        }
    }

    /// <summary>
    /// Clears the game-over flag as well, so the preview works again when another run starts on the
    /// same object.
    /// </summary>
    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        _gameStarted = true;
        _gameOver = false;
        TakeItemFromController();
        ApplyItemVisualState();
    }

    /// <summary>
    /// Switches off the aim line's visual and its object; ApplyItemVisualState activates the object
    /// again when it next finds a PlayerAimLineController on it.
    /// </summary>
    [OnEvent(GameEvent.GameOver)]
    private void OnGameOver()
    {
        _gameOver = true;
        SetPreviewVisible(false);
        if (aimLineRoot.IsAlive())
        {
            aimLineRoot.GetComponent<PlayerAimLineController>()?.SetAimVisualVisible(false);
            aimLineRoot.SetActive(false);
        }
    }

    [OnEvent(GameEvent.PlayerItemSelected)]
    private void OnPlayerItemSelected(int itemId)
    {
        _currentItem = ToItemId(itemId);
        // Another item can have a different radius, colour and arc at the same landing point, so
        // the next LateUpdate must redraw even if the aim has not moved.
        _hasLastSample = false;
        ApplyItemVisualState();
    }

    /// <summary>
    /// Reacts to throwables only. Whether the item is cooling down is asked of the controller, not
    /// taken from the event's cooldown value.
    /// </summary>
    [OnEvent(GameEvent.PlayerItemUseStarted)]
    private void OnPlayerItemUseStarted(int itemId, float cooldown)
    {
        if (!IsThrowablePreviewItem(ToItemId(itemId)))
        {
            return;
        }
        _hasLastSample = false;
        ApplyItemVisualState();
    }

    private void TakeItemFromController()
    {
        if (itemController.IsAlive())
        {
            _currentItem = ToItemId((int)itemController.CurrentItem);
        }
    }

    /// <summary>
    /// The preview needs a running game, a throwable, no cooldown and a live controller. The aim
    /// line needs the gun capability and no game over. With a throwable selected and the gun owned,
    /// the line therefore shows before the game starts and gives way to the preview afterwards.
    /// </summary>
    private void ApplyItemVisualState()
    {
        var throwable = IsThrowablePreviewItem(_currentItem);
        var coolingDown = itemController.IsAlive() && itemController.IsCurrentThrowablePrimaryCooldown;
        SetPreviewVisible(_gameStarted && !_gameOver && throwable && !coolingDown && itemController.IsAlive());

        var hasGun = itemController.IsAlive() && itemController.HasLdtkGunCapability;
        var showAim = !_gameOver && (!throwable || !_gameStarted) && hasGun;
        if (!aimLineRoot.IsAlive())
        {
            return;
        }
        var aim = aimLineRoot.GetComponent<PlayerAimLineController>();
        if (aim != null)
        {
            // With a PlayerAimLineController the object stays active and only its visual is
            // switched; without one, the whole object is switched instead.
            if (!aimLineRoot.ActiveSelf)
            {
                aimLineRoot.SetActive(true);
            }
            aim.SetAimVisualVisible(showAim);
        }
        else
        {
            aimLineRoot.SetActive(showAim);
        }
    }

    private void SetPreviewVisible(bool visible)
    {
        if (rangeDiscRoot.IsAlive())
        {
            rangeDiscRoot.SetActive(visible);
        }
        if (arcPolylineRoot.IsAlive())
        {
            arcPolylineRoot.SetActive(visible);
        }
    }

    /// <summary>
    /// Needs a live controller, which LateUpdate has checked. A beacon item takes its radius from
    /// its template's beacon, so the disc matches that beacon's reach; a template without one gives
    /// the fallback.
    /// </summary>
    private float ItemRadius()
    {
        var controller = itemController!;
        switch (_currentItem)
        {
            case PlayerItemId.SensorBomb:
                return controller.TryGetSensorBombTemplateBeacon(out var beacon) ? beacon.detectionRadius : doorbellRangeFallback;
            case PlayerItemId.Mine:
                return controller.mineExplosionRadius;
            case PlayerItemId.DoorbellA:
                return controller.TryGetDoorbellATemplateBeacon(out var doorbell) ? doorbell.DetectionRadius : doorbellRangeFallback;
            default:
                return doorbellRangeFallback;
        }
    }

    private Color ItemColor()
    {
        if (!itemController.IsAlive())
        {
            return Color.White;
        }
        return _currentItem switch
        {
            PlayerItemId.Mine => itemController.mineColor,
            PlayerItemId.DoorbellA => itemController.doorbellAColor,
            PlayerItemId.SensorBomb => itemController.sensorBombColor,
            _ => Color.White,
        };
    }
}
