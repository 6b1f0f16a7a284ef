/*
 * Update collects the living enemies in the circle, has DoorbellBHitboxBoost push or pop this
 * beacon's boost on those that entered or left, then recolours the ring. _insideLastFrame carries
 * over between frames as the record of who was given the boost, and OnDestroy uses it to take the
 * boosts back. Awake prepares the ring and hit buffer that Update relies on.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;
using Color = Zelka.Engine.Core.Color;

/// <summary>
/// Doorbell B: lies where it landed, draws its range ring in an idle colour that turns to an alert colour while
/// living enemies are inside, and enlarges their player-shot hit areas as the sensor bomb does.
/// </summary>
public sealed class DoorbellBBeacon : Behaviour
{
    public const int RangeSortingOrder = 205;
    public const string RangeDiscObjectName = "Doorbell B Range Disc";

    private const string UntaggedTag = "Untagged";

    public float detectionRadius = 2.2f;
    public LayerMask enemyMask;
    public int maxDetections = 32;
    public float playerShotHitboxRadiusMultiplierWhileInside = 2.25f;
    public Disc? rangeDisc;
    public float rangeThickness = 0.08f;
    public Color rangeIdleColor = new(0.15f, 0.45f, 1f, 0.45f);
    public Color rangeAlertColor = new(1f, 0.15f, 0.15f, 0.45f);

    private readonly HashSet<EnemyController> _insideLastFrame = new();
    private readonly HashSet<EnemyController> _insideThisFrame = new();
    private readonly List<EnemyController> _scratchEnemies = new();
    private readonly List<Renderer> _rangeRenderers = new();
    private Collider2D[] _hits = [];

    public float DetectionRadius => detectionRadius;

    internal int EnemyInsideCount => _insideLastFrame.Count;

    protected override void Awake()
    {
        EnsureRangeDisc();
        // An empty mask would select no layer, so it is taken as unset and replaced by the Enemy
        // layer.
        if (enemyMask.Value == 0)
        {
            enemyMask = LayerMask.GetMask("Enemy");
        }
        // Sized once, so a later change to maxDetections has no effect; the minimum of 1 covers
        // zero and negative settings.
        _hits = new Collider2D[Math.Max(1, maxDetections)];
        DrawRange(rangeIdleColor);
    }

    protected override void Update()
    {
        DoorbellBHitboxBoost.CollectLivingEnemiesInside(Transform.Position.XY(), detectionRadius, enemyMask, _hits, _insideThisFrame);
        DoorbellBHitboxBoost.Sync(this, _insideLastFrame, _insideThisFrame, _scratchEnemies, playerShotHitboxRadiusMultiplierWhileInside);
        // Sync copies this frame's set without changing it, so its count is still valid here.
        DrawRange(_insideThisFrame.Count == 0 ? rangeIdleColor : rangeAlertColor);
    }

    /// <summary>
    /// The boosts are held by the enemies, so they have to be popped explicitly when the beacon
    /// goes.
    /// </summary>
    protected override void OnDestroy() => DoorbellBHitboxBoost.PopAll(this, _insideLastFrame);

    private void EnsureRangeDisc()
    {
        if (rangeDisc.IsAlive())
        {
            return;
        }
        // Adopts a disc found here, even an inactive one, so an object with other discs must have
        // rangeDisc assigned before Awake.
        rangeDisc = GetComponentInChildren<Disc>(includeInactive: true);
        if (rangeDisc != null)
        {
            return;
        }
        var obj = new SceneObject(RangeDiscObjectName, Transform) { Layer = SceneObject.Layer, Tag = UntaggedTag };
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        rangeDisc = obj.AddComponent<Disc>();
        rangeDisc.Enabled = true;
        rangeDisc.SortingOrder = RangeSortingOrder;
    }

    /// <summary>
    /// Runs each frame and sets everything again, so a hidden ring reappears and a changed
    /// detectionRadius shows at the next Update.
    /// </summary>
    private void DrawRange(Color color)
    {
        if (!rangeDisc.IsAlive())
        {
            return;
        }
        var obj = rangeDisc.SceneObject;
        if (!obj.ActiveSelf)
        {
            obj.SetActive(true);
        }
        obj.GetComponentsInChildren(_rangeRenderers, includeInactive: true);
        foreach (var renderer in _rangeRenderers)
        {
            renderer.Enabled = true;
        }
        rangeDisc.Type = DiscType.Ring;
        rangeDisc.Radius = detectionRadius;
        rangeDisc.Thickness = rangeThickness;
        PlayerEnemyRayController.SetDiscColor(rangeDisc, color);
    }
}
