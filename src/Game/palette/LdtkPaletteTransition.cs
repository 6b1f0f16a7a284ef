/*
 * Blends the palette between two slots according to where the player stands between two trigger
 * boxes. At import OnLdtkImportEntity sizes the start box and builds the End child with its box
 * and relay; Awake sizes both boxes again and finds the references used at run time. Both triggers
 * lead to HandleTriggerEdge, which starts or ends the blend, and while it runs Update projects the
 * player onto the segment and passes the fraction to the PaletteController. The fraction always
 * runs from the start centre to the End centre, whichever trigger began the blend.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Animation;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Physics;

/// <summary>
/// The LDtk "PaletteTransition" entity: a start trigger on its own object and an End trigger on the child
/// "LdtkTransition_End". The player entering either starts a blend of the two slots by its position along the line
/// between the triggers' centres; entering the other trigger loads that side's slot and ends the blend. Leaving the
/// area does not end it: the palette keeps following the player, clamped to the two ends.
/// </summary>
public sealed class LdtkPaletteTransition : Behaviour, ILdtkImportFields, ILdtkImportEntity
{
    public const string EndFieldId = "End";
    public const string StartIndexFieldId = "StartIndex";
    public const string EndIndexFieldId = "EndIndex";
    public const string EndChildName = "LdtkTransition_End";

    public string playerTag = "Player";

    public AnimationCurve blendCurve = LinearCurve();

    public int startPaletteSlotIndex;

    public int endPaletteSlotIndex = 1;

    private BoxCollider2D? _startCollider;
    private BoxCollider2D? _endCollider;
    private Transform? _player;
    private PaletteController? _paletteController;
    private Vector2 _segStartWorld;
    private Vector2 _segEndWorld;
    private bool _blending;
    /// <summary>
    /// Which trigger began the running blend; only an entry into the other one ends it. It has no
    /// meaning while _blending is false.
    /// </summary>
    private bool _startedFromStartTrigger;

    public bool IsBlending => _blending;

    /// <summary>The position along the segment from a to b as a fraction, clamped to [0, 1]; 0 for a degenerate segment.</summary>
    public static float Project01(Vector2 a, Vector2 b, Vector2 p)
    {
        // For a = (0, 0), b = (10, 0) and p = (4, 3) the dot product is 40 and the squared length
        // 100, giving 0.4: the sideways offset drops out. A point at x = 12 clamps to 1. The
        // length test prevents a division by zero when both centres coincide.
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        return lengthSquared < 1e-10f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
    }

    public void OnLdtkImportFields(LdtkFields fields) => ReadIndices(fields);

    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        ReadIndices(entity.Fields);
        var size = ImportedSize(entity);
        var start = GetComponent<BoxCollider2D>();
        if (start != null)
        {
            ConfigureStartCollider(start, entity.Pivot, size);
        }
        if (!entity.Fields.TryGetWorldPoint(EndFieldId, out var endPoint))
        {
            Log.Warning("[LdtkPaletteTransition] Missing End point — End trigger not built (" + SceneObject.Name + ").", this);
            return;
        }
        // An End child that already exists is reused, so importing again does not add a second
        // one.
        var endChild = Transform.Find(EndChildName) ?? new SceneObject(EndChildName, Transform).Transform;
        endChild.SetParent(Transform, false);
        endChild.Position = new Vector3(endPoint, Transform.Position.Z);
        // The importer scales the entity object to its size; the End trigger is sized in world units.
        endChild.LocalScale = Inverse(Transform.LossyScale);
        var endCollider = endChild.GetComponent<BoxCollider2D>() ?? endChild.SceneObject.AddComponent<BoxCollider2D>();
        endCollider.IsTrigger = true;
        endCollider.Size = size;
        endCollider.Offset = Vector2.Zero;
        var relays = new List<LdtkPaletteTransitionEndRelay>();
        endChild.SceneObject.GetComponents(relays);
        // Exactly one relay may remain. Two would report one entry twice: the first report would
        // end the blend and the second would start a new one at once.
        if (relays.Count != 1)
        {
            foreach (var relay in relays)
            {
                Destroy(relay);
            }
            relays.Clear();
            relays.Add(endChild.SceneObject.AddComponent<LdtkPaletteTransitionEndRelay>());
        }
        relays[0].Owner = this;
    }

    /// <summary>An entry into the End trigger.</summary>
    public void NotifyEndTriggerEnter(Collider2D other) => HandleTriggerEdge(false, other);

    /// <summary>A trigger entry at the start trigger (true) or the End trigger (false).</summary>
    internal void HandleTriggerEdge(bool fromStart, Collider2D other)
    {
        if (!other.IsAlive() || other.SceneObject.Tag != playerTag)
        {
            return;
        }
        FindController();
        // The segment needs both colliders, so without an End trigger no blend ever starts.
        if (!RefreshSegment() || _paletteController == null)
        {
            return;
        }
        if (!_blending)
        {
            ReadIndicesFromEntity();
            _startedFromStartTrigger = fromStart;
            _blending = true;
            // The first mix is applied at once from the entering body's position instead of
            // waiting for the next Update.
            var body = other.AttachedRigidbody;
            var position = body != null ? body.Position : new Vector2(other.Transform.Position.X, other.Transform.Position.Y);
            ApplyBlendAtWorldPosition(position);
            return;
        }
        // Entering the same trigger again while blending changes nothing. A blend begun at the
        // start ends on the end slot, and the reverse.
        if (fromStart != _startedFromStartTrigger)
        {
            ReadIndicesFromEntity();
            _paletteController.TryLoadPaletteSlotByListIndex(_startedFromStartTrigger ? endPaletteSlotIndex : startPaletteSlotIndex);
            _blending = false;
        }
    }

    protected override void Awake()
    {
        _startCollider = GetComponent<BoxCollider2D>();
        var entity = GetComponent<LdtkEntity>();
        var end = Transform.Find(EndChildName);
        if (entity != null)
        {
            // A zero size would give a box with no area, so one unit by one is used instead.
            var size = entity.Size == Vector2.Zero ? Vector2.One : entity.Size;
            if (_startCollider != null)
            {
                ConfigureStartCollider(_startCollider, entity.Pivot, size);
            }
            var endBox = end?.GetComponent<BoxCollider2D>();
            if (endBox != null)
            {
                endBox.IsTrigger = true;
                endBox.Size = LocalSize(endBox.Transform, size);
                endBox.Offset = Vector2.Zero;
            }
        }
        // Looked up even without an LdtkEntity, so a transition set up by hand works with the box
        // sizes it already has.
        _endCollider = end?.GetComponent<BoxCollider2D>();
        if (end != null)
        {
            var relay = end.GetComponent<LdtkPaletteTransitionEndRelay>() ?? end.SceneObject.AddComponent<LdtkPaletteTransitionEndRelay>();
            relay.Owner = this;
        }
        FindController();
        _player = SceneObject.FindFirst<Player>()?.Transform;
    }

    protected override void Update()
    {
        if (!_blending)
        {
            return;
        }
        // Centres are read again each frame, so triggers that move are followed. If either
        // collider is gone the blend stops and the palette keeps its last mix.
        if (!RefreshSegment())
        {
            _blending = false;
            return;
        }
        if (!_player.IsAlive())
        {
            _player = SceneObject.FindFirst<Player>()?.Transform;
        }
        if (_player != null)
        {
            var position = _player.Position;
            ApplyBlendAtWorldPosition(new Vector2(position.X, position.Y));
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other) => HandleTriggerEdge(true, other);

    private void ApplyBlendAtWorldPosition(Vector2 position)
    {
        // The curve reshapes the fraction; a result outside [0, 1] is clamped by the controller.
        var t = blendCurve.Evaluate(Project01(_segStartWorld, _segEndWorld, position));
        ReadIndicesFromEntity();
        _paletteController?.TryApplySlotBlendByListIndex(startPaletteSlotIndex, endPaletteSlotIndex, t);
    }

    private bool RefreshSegment()
    {
        if (!_startCollider.IsAlive() || !_endCollider.IsAlive())
        {
            return false;
        }
        var start = _startCollider.Bounds.Center;
        var end = _endCollider.Bounds.Center;
        _segStartWorld = new Vector2(start.X, start.Y);
        _segEndWorld = new Vector2(end.X, end.Y);
        return true;
    }

    private void FindController() =>
        _paletteController = PaletteController.Instance ?? SceneObject.FindFirst<PaletteController>();

    private void ReadIndicesFromEntity()
    {
        var entity = GetComponent<LdtkEntity>();
        if (entity != null)
        {
            ReadIndices(entity.Fields);
        }
    }

    private void ReadIndices(LdtkFields fields)
    {
        // A field that is missing leaves the index as it was, so the defaults 0 and 1 or values
        // set by hand remain.
        if (fields.TryGetInt(StartIndexFieldId, out var start))
        {
            startPaletteSlotIndex = start;
        }
        if (fields.TryGetInt(EndIndexFieldId, out var end))
        {
            endPaletteSlotIndex = end;
        }
    }

    // The box covers the entity's area from its pivot; sizes are world units, so the object's scale is taken out.
    private static void ConfigureStartCollider(BoxCollider2D box, Vector2 pivot, Vector2 size)
    {
        box.IsTrigger = true;
        var local = LocalSize(box.Transform, size == Vector2.Zero ? Vector2.One : size);
        box.Size = local;
        // LDtk pivots count y downwards, hence the opposite sign for y. Pivot (0, 0) with a local
        // size of 4 by 2 gives offset (2, -1); pivot (0.5, 0.5) gives no offset.
        box.Offset = new Vector2((0.5f - pivot.X) * local.X, (pivot.Y - 0.5f) * local.Y);
    }

    private static Vector2 ImportedSize(LdtkEntity entity)
    {
        if (entity.Size != Vector2.Zero)
        {
            return entity.Size;
        }
        // Used only when the entity has no world size: 32 by 16 pixels become 2 by 1 units.
        var pixels = new Vector2(entity.PixelSize.X, entity.PixelSize.Y) * 0.0625f;
        return pixels != Vector2.Zero ? pixels : Vector2.One;
    }

    private static Vector2 LocalSize(Transform transform, Vector2 worldSize)
    {
        // A world width of 4 under a scale of 2 needs a local width of 2.
        var scale = transform.LossyScale;
        return new Vector2(worldSize.X / NonZero(scale.X), worldSize.Y / NonZero(scale.Y));
    }

    private static Vector3 Inverse(Vector3 scale) => new(1f / NonZero(scale.X), 1f / NonZero(scale.Y), 1f / NonZero(scale.Z));

    /// <summary>
    /// Keeps the divisions above finite, and makes sizes positive for mirrored objects with a
    /// negative scale.
    /// </summary>
    private static float NonZero(float value) => MathF.Abs(value) < 1e-6f ? 1f : MathF.Abs(value);

    private static AnimationCurve LinearCurve() => new(CurveInterpolation.Linear, [new Keyframe(0f, 0f), new Keyframe(1f, 1f)]);
}
