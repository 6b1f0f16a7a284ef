/*
 * Carries a throw from the button press to the object on the ground. TryDeployThrowable is the
 * entry: it runs the checks, spends the item, then either places it at once or starts an
 * asynchronous flight whose path comes from TryGetThrowableThrowCurve and ThrowableArcMath.
 * Settings, counts and cooldowns are read through the owning controller, while landed mines and
 * sensor bombs are appended to two lists handed in by the creator. A flight re-checks the round
 * and its visual before it lands anything, because both can change while it is in the air.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Springs;
using Zelka.Engine.Events;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;
using Zelka.Engine.Shapes;
using Zelka.Engine.Tweening;
using Color = Zelka.Engine.Core.Color;

using static PlayerEnemyRayController;

/// <summary>
/// The throw of a throwable item: the checks and the spending, the arc and the flight visual, and the landing as a
/// beacon, a mine or a stand-in visual; also the hidden copies of the item templates read for their settings.
/// </summary>
internal sealed class ThrowLauncher
{
    private const string UntaggedTag = "Untagged";

    /// <summary>
    /// Shaders name their main tint differently, so three candidate ids are kept and
    /// ApplyMeshThrowVisualStyle sets whichever ones a material has.
    /// </summary>
    private static readonly int s_mainColorId = ShaderProperty.ToId("_MainColor");
    private static readonly int s_baseColorId = ShaderProperty.ToId("_BaseColor");
    private static readonly int s_colorId = ShaderProperty.ToId("_Color");
    /// <summary>
    /// Start value of the flight tween. It captures nothing, so one delegate serves all flights.
    /// </summary>
    private static readonly Func<float> s_zeroGetter = static () => 0f;

    private readonly PlayerEnemyRayController _owner;
    /// <summary>
    /// Both lists belong to whoever constructs this object; this class only appends to them, so
    /// removing entries is up to the code that shares them.
    /// </summary>
    private readonly List<PlacedItem> _placedMines;
    private readonly List<PlacedItem> _placedSensorBombs;
    /// <summary>
    /// Template copies by exact, case-sensitive name. An entry can outlive its object, so
    /// TryGetTemplatePrototype tests that it is alive before reuse.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _templatePrototypes = new(StringComparer.Ordinal);
    private SceneObject? _templatePrototypeHolder;

    public ThrowLauncher(PlayerEnemyRayController owner, List<PlacedItem> placedMines, List<PlacedItem> placedSensorBombs)
    {
        _owner = owner;
        _placedMines = placedMines;
        _placedSensorBombs = placedSensorBombs;
    }

    /// <summary>Spends one throwable and sends it to the landing point, along an arc when the item has a flight visual.</summary>
    public void TryDeployThrowable(PlayerItemId itemId)
    {
        // The checks run in a fixed order and the first that fails decides the reason reported.
        // Nothing is spent until all of them, including the placement search, have passed.
        if (itemId == PlayerItemId.SensorBomb && !_owner.HasLdtkSensorBombCapability)
        {
            _owner.DispatchItemBlocked(_owner.currentItem, PlayerItemUseBlockReason.Empty);
            return;
        }
        var cooldown = _owner.GetPrimaryCooldown(itemId);
        if (_owner.IsPrimaryUseCoolingDown(itemId, cooldown))
        {
            _owner.DispatchItemBlocked(_owner.currentItem, PlayerItemUseBlockReason.Cooldown);
            return;
        }
        if (_owner.GetRemainingCount(itemId) <= 0)
        {
            _owner.DispatchItemBlocked(_owner.currentItem, PlayerItemUseBlockReason.NoAmmo);
            return;
        }
        if (!_owner.TryFindThrowablePlacement(itemId, out var placement))
        {
            _owner.DispatchItemBlocked(_owner.currentItem, PlayerItemUseBlockReason.InvalidTarget);
            return;
        }
        // Payment comes before the flight, so the count and cooldown already hold while the item
        // is in the air and a second press is judged against them. The broadcast follows the
        // decrement so that it goes out with the new count in place.
        _owner.DecrementCount(itemId);
        _owner.BeginPrimaryUse(itemId, cooldown);
        _owner.BroadcastInventory(itemId);
        PlayThrowableLaunchSound(itemId);

        // A sensor bomb without its own flight visual borrows the doorbell one. Items outside this
        // list get null and therefore take the immediate path below.
        var visualPrefab = itemId switch
        {
            PlayerItemId.Mine => _owner.mineThrowVisualPrefab,
            PlayerItemId.SensorBomb => string.IsNullOrEmpty(_owner.sensorBombThrowVisualPrefab) ? _owner.doorbellThrowVisualPrefab : _owner.sensorBombThrowVisualPrefab,
            PlayerItemId.DoorbellA or PlayerItemId.DoorbellB => _owner.doorbellThrowVisualPrefab,
            _ => null,
        };
        var duration = itemId == PlayerItemId.SensorBomb ? _owner.sensorBombThrowLaunchDuration : _owner.throwLaunchDuration;
        // Without a visual or a positive duration there is nothing to animate, so the item lands
        // in the same call.
        if (string.IsNullOrEmpty(visualPrefab) || duration <= 0f)
        {
            PlaceThrowableImmediate(itemId, placement);
            return;
        }
        TryGetThrowableThrowCurve(itemId, placement.WorldPosition, out var p0, out var p1, out var p2);
        // Runs on without being awaited, so this method returns while the item is still flying.
        // The placement found above is passed along and not searched for again on landing.
        LaunchThrowableAlongArcAsync(itemId, placement, visualPrefab, p0, p1, p2).Forget(_owner);
    }

    /// <summary>The arc the preview shows when there is one, else the controller's own arc rule.</summary>
    public bool TryGetThrowableThrowCurve(PlayerItemId itemId, Vector3 targetWorld, out Vector3 p0, out Vector3 p1, out Vector3 p2)
    {
        p0 = _owner.Transform.Position;
        // The target takes the thrower's depth, which keeps the arc in one plane facing the camera
        // axis. For a thrower at Z 0 and a target at (4, 2, 7), the end becomes (4, 2, 0).
        p2 = targetWorld with { Z = p0.Z };
        // A destroyed preview can still be a non-null reference, so it is turned into a real null
        // once and the plain null tests below are enough.
        var preview = _owner.throwableAimPreview.IsAlive() ? _owner.throwableAimPreview : null;
        if (preview != null && preview.TryGetThrowArcWorld(p2, out var q0, out var q1, out var q2))
        {
            // All three points are replaced together, since mixing the preview's control point
            // with other ends would bend the path away from the curve on screen.
            p0 = q0;
            p1 = q1;
            p2 = q2;
            return true;
        }
        var localSpace = preview != null ? preview.Transform : _owner.Transform;
        float height;
        float perMeter;
        if (itemId == PlayerItemId.SensorBomb)
        {
            // The bulge already depends on the chord length here, so the per-meter part is zero;
            // otherwise distance would count twice.
            height = EvaluateSensorBombThrowArcBulgeForChordDistance(ComputeThrowableChordXY(localSpace, p0, p2));
            perMeter = 0f;
        }
        else
        {
            height = _owner.throwArcHeight;
            perMeter = _owner.throwArcHeightPerMeter;
        }
        // The height moves the control point, not the curve: a quadratic arc passes its middle at
        // half the control point's offset. A height of 2 across a level chord lifts the path by 1
        // at its midpoint.
        p1 = ThrowableArcMath.ComputeControlWorldTowardUp(localSpace, p0, p2, height, perMeter, _owner.throwArcWorldUpReference,
            _owner.throwArcMinBulgeDirectionSqr, _owner.throwArcMinChordLength);
        return true;
    }

    /// <summary>Short sensor-bomb throws bulge three times as much as long ones, blended smoothly between the two distances.</summary>
    public float EvaluateSensorBombThrowArcBulgeForChordDistance(float chordWorld)
    {
        // Sorting the two distances lets the settings be entered in either order.
        var near = MathF.Min(_owner.sensorBombArcBulgeBlendDistanceNear, _owner.sensorBombArcBulgeBlendDistanceFar);
        var far = MathF.Max(_owner.sensorBombArcBulgeBlendDistanceNear, _owner.sensorBombArcBulgeBlendDistanceFar);
        // Equal distances would make the division below divide by zero, so the far bulge is used
        // for every chord.
        if (far - near < 1e-6f)
        {
            return _owner.sensorBombArcBulgeFar;
        }
        var t = Mathf.Clamp01((chordWorld - near) / (far - near));
        // Smoothstep, flat at both ends so the bulge doesn't change abruptly at either distance.
        // With near 2, far 6 and a chord of 3, t is 0.25 and s is 0.15625, so the result is still
        // about 84% near bulge.
        var s = t * t * (3f - 2f * t);
        // The near bulge is a multiple of the far one, so changing the far setting rescales the
        // whole range.
        var nearBulge = SensorBombArcNearBulgeFarBulgeRatio * _owner.sensorBombArcBulgeFar;
        return nearBulge + (_owner.sensorBombArcBulgeFar - nearBulge) * s;
    }

    /// <summary>
    /// Measures the chord in the frame where ComputeControlWorldTowardUp adds the height, so both
    /// use the same units. Under a uniform scale of 2, a world chord of 4 counts as 2. With no
    /// frame, world distance is used.
    /// </summary>
    public static float ComputeThrowableChordXY(Transform? localSpace, Vector3 p0World, Vector3 p2World)
    {
        if (localSpace == null)
        {
            return Vector2.Distance(p0World.XY(), p2World.XY());
        }
        var a = localSpace.InverseTransformPoint(p0World);
        var b = localSpace.InverseTransformPoint(p2World);
        return Vector2.Distance(a.XY(), b.XY());
    }

    /// <summary>Flies a visual along the arc and lands the item at its end; a cancelled flight removes its visual.</summary>
    public async Task LaunchThrowableAlongArcAsync(PlayerItemId itemId, ThrowablePlacement placement, string visualPrefab,
        Vector3 p0, Vector3 p1, Vector3 p2)
    {
        if (!_owner.TryGetLifetimeToken(out var token))
        {
            return;
        }
        var visual = Templates.Instantiate(visualPrefab);
        if (visual == null)
        {
            return;
        }
        // Tells the finally block who owns the visual: it stays false until the visual has become
        // a mine, so any earlier return or exception destroys it.
        var landedAsMine = false;
        try
        {
            visual.Name = itemId + "_Throw";
            visual.SetActive(true);
            visual.Transform.SetParent(null);
            visual.Transform.Position = p0;
            visual.Transform.Rotation = Quaternion.Identity;
            SetLayerRecursively(visual, 0);
            visual.Tag = UntaggedTag;
            ApplyThrowVisualStyle(visual, itemId);
            // Must be read after styling, which may rewrite the local scale; the pulse below
            // multiplies this value on each update.
            var baseScale = visual.Transform.LocalScale;
            EnableRenderers(visual);

            var sensorStyle = itemId == PlayerItemId.SensorBomb;
            // The floor keeps the sensor-bomb duration positive for callers that come here without
            // the zero test in TryDeployThrowable.
            var duration = sensorStyle ? MathF.Max(_owner.sensorBombThrowLaunchDuration, 0.001f) : _owner.throwLaunchDuration;
            var peak = _owner.sensorBombThrowPeakScale;
            var power = _owner.sensorBombThrowScaleCurvePower;
            // The tween only drives a number from 0 to 1; all movement happens in the setter.
            // Progress is linear in the curve parameter, not in distance, so speed along the arc
            // varies with its shape.
            var tween = Tween.To(s_zeroGetter, u =>
            {
                // The visual can be destroyed between updates, and touching its transform then
                // would fail.
                if (!visual.IsAlive())
                {
                    return;
                }
                var s = ThrowableArcMath.CurveParameterForThrow(u);
                visual.Transform.Position = ThrowableArcMath.QuadBezierWorld(p0, p1, p2, s);
                if (sensorStyle)
                {
                    // A pulse that is 0 at both ends and 1 halfway. At s = 0.25 the base is 0.75;
                    // with power 2 that gives 0.5625, and with a peak of 1.4 the scale is 1.225
                    // times the base. Positive powers above 1 narrow the pulse, those below 1
                    // widen it.
                    var k = Mathf.Clamp01(MathF.Pow(4f * s * (1f - s), power));
                    visual.Transform.LocalScale = baseScale * (1f + (peak - 1f) * k);
                }
            }, 1f, duration).SetEase(Ease.Linear).SetTarget(visual);
            // Cancelling the lifetime token kills the tween. The registration is disposed as soon
            // as the wait is over, so a later cancellation no longer reaches this tween.
            await using (token.Register(() => tween.Kill()))
            {
                await tween.AwaitCompletion();
            }
            // Stops a cancelled flight before the landing code; the exception passes through the
            // finally block, which removes the visual.
            token.ThrowIfCancellationRequested();

            // The round may have ended or the visual vanished during the flight; in both cases
            // nothing lands.
            if (_owner.IsRoundEnded || !visual.IsAlive())
            {
                return;
            }
            switch (itemId)
            {
                case PlayerItemId.DoorbellA:
                case PlayerItemId.DoorbellB:
                case PlayerItemId.SensorBomb:
                    // Beacons are built from their own templates, so the flight visual goes first
                    // and the two are not shown as a pair.
                    EngineObject.Destroy(visual);
                    LandBeaconOrFallback(itemId, placement);
                    break;
                case PlayerItemId.Mine:
                    ApplyMineVisualAfterThrow(visual, placement);
                    _placedMines.Add(new PlacedItem(visual));
                    // Set last: if turning the visual into a mine throws, the finally block still
                    // cleans it up.
                    landedAsMine = true;
                    break;
            }
        }
        finally
        {
            if (!landedAsMine && visual.IsAlive())
            {
                EngineObject.Destroy(visual);
            }
        }
    }

    /// <summary>Lands an item where it was aimed without a flight.</summary>
    public void PlaceThrowableImmediate(PlayerItemId itemId, ThrowablePlacement placement)
    {
        switch (itemId)
        {
            case PlayerItemId.Mine:
                var mine = CreateItemVisual(PlayerItemId.Mine.ToString(), placement.Parent, placement.WorldPosition, _owner.mineColor, _owner.mineVisualRadius);
                if (mine != null)
                {
                    _placedMines.Add(new PlacedItem(mine));
                }
                break;
            case PlayerItemId.DoorbellA:
            case PlayerItemId.DoorbellB:
                LandBeaconOrFallback(itemId, placement);
                break;
            case PlayerItemId.SensorBomb:
                var bomb = CreateSensorBombBeacon(placement.Parent, placement.WorldPosition)
                    ?? CreateItemVisual(PlayerItemId.SensorBomb.ToString(), placement.Parent, placement.WorldPosition, _owner.sensorBombColor,
                        _owner.sensorBombVisualRadius);
                if (bomb != null)
                {
                    _placedSensorBombs.Add(new PlacedItem(bomb));
                    GameEventBus<GameEvent>.Dispatch(GameEvent.SensorBombDeployed);
                }
                break;
            default:
                CreateItemVisual(itemId.ToString(), placement.Parent, placement.WorldPosition, Color.White, 0f);
                break;
        }
    }

    public SceneObject? CreateDoorbellABeacon(Transform? parent, Vector3 worldPos) =>
        CreateBeacon(_owner.doorbellAPrefab, PlayerItemId.DoorbellA, parent, worldPos);

    public SceneObject? CreateDoorbellBBeacon(Transform? parent, Vector3 worldPos) =>
        CreateBeacon(_owner.doorbellBPrefab, PlayerItemId.DoorbellB, parent, worldPos);

    public SceneObject? CreateSensorBombBeacon(Transform? parent, Vector3 worldPos)
    {
        var beacon = CreateBeacon(_owner.sensorBombPrefab, PlayerItemId.SensorBomb, parent, worldPos);
        // The deploy effect is played only when the template carries the beacon component; without
        // it the object is still returned and counts as placed.
        beacon?.GetComponent<SensorBombBeacon>()?.PlayDeployVisual();
        return beacon;
    }

    /// <summary>The stand-in landed object: a copy of the player's visual or the shot disc, else a new disc.</summary>
    public SceneObject? CreateItemVisual(string label, Transform? parent, Vector3 worldPos, Color color, float radius)
    {
        SceneObject? visual = null;
        if (_owner.playerVisualPrototype.IsAlive())
        {
            visual = _owner.playerVisualPrototype.Clone(null);
            // The copy must stay where it is placed; the player's hit spring would pull it back to its birthplace.
            var springs = new List<PositionSpring>();
            visual.GetComponentsInChildren(springs, includeInactive: true);
            foreach (var spring in springs)
            {
                // Disabled first, so its reset to the rest position happens now, before the copy is placed.
                spring.Enabled = false;
                EngineObject.Destroy(spring);
            }
        }
        else if (!string.IsNullOrEmpty(_owner.shotDiscPrefab))
        {
            visual = Templates.Instantiate(_owner.shotDiscPrefab);
        }
        // Reached when there is neither a player visual nor a disc template, and also when
        // instantiating the template gave nothing, so the method still ends with an object.
        if (visual == null)
        {
            visual = new SceneObject(label);
            visual.AddComponent<Disc>();
        }
        visual.Name = label;
        visual.SetActive(true);
        visual.Transform.SetParent(parent);
        // The world position is set after the parent, so the object ends at this point whatever
        // the parent's own transform is.
        visual.Transform.Position = worldPos;
        visual.Transform.Rotation = Quaternion.Identity;
        SetLayerRecursively(visual, 0);
        visual.Tag = UntaggedTag;
        EnableRenderers(visual);
        var disc = visual.GetComponentInChildren<Disc>(includeInactive: true);
        // A copy without a disc keeps its own look; color and radius then have no effect. Negative
        // radii are clamped to 0.
        if (disc != null)
        {
            disc.Radius = MathF.Max(0f, radius);
            SetDiscColor(disc, color);
        }
        return visual;
    }

    /// <summary>
    /// Styles the first kind of renderer found, in the order disc, mesh, sprite, and leaves the
    /// others alone. Discs take the radius directly, while meshes and sprites are sized through the
    /// root's scale.
    /// </summary>
    public void ApplyThrowVisualStyle(SceneObject visual, PlayerItemId itemId)
    {
        var color = GetThrowableDeployColor(itemId);
        var radius = GetThrowableDeployVisualRadius(itemId);
        var disc = visual.GetComponentInChildren<Disc>(includeInactive: true);
        if (disc != null)
        {
            disc.Radius = MathF.Max(0f, radius);
            SetDiscColor(disc, color);
            return;
        }
        var mesh = visual.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (mesh != null)
        {
            ApplyMeshThrowVisualStyle(visual, mesh, color, radius, itemId);
            return;
        }
        var sprite = visual.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite != null)
        {
            // The scale is the diameter, so a radius of 0.25 gives 0.5, which matches for a sprite
            // one unit wide. The floor keeps the scale from collapsing to zero.
            var size = MathF.Max(2f * radius, 0.0001f);
            visual.Transform.LocalScale = new Vector3(size, size, 1f);
            sprite.Color = color;
        }
    }

    public static void ApplyMeshThrowVisualStyle(SceneObject root, MeshRenderer renderer, Color color, float radius, PlayerItemId itemId)
    {
        var size = MathF.Max(2f * radius, 0.0001f);
        // A sensor bomb keeps its mesh's own size and ignores the radius; the flight then pulses
        // around a scale of one.
        root.Transform.LocalScale = itemId == PlayerItemId.SensorBomb ? Vector3.One : new Vector3(size, size, size);
        var material = renderer.Material;
        if (material == null)
        {
            return;
        }
        foreach (var id in (ReadOnlySpan<int>)[s_mainColorId, s_baseColorId, s_colorId])
        {
            if (material.HasProperty(id))
            {
                material.SetColor(id, color);
            }
        }
        // The sensor-bomb material can have a second color, taken from the beacon's palette so
        // that the flying bomb matches the idle beacon.
        if (itemId == PlayerItemId.SensorBomb && material.HasProperty(SensorBombBeacon.SecColorPropertyId))
        {
            material.SetColor(SensorBombBeacon.SecColorPropertyId, SensorBombBeacon.GetPaletteOrFallbackIdleTint());
        }
    }

    /// <summary>A mine's flight visual stays where it landed and becomes the mine.</summary>
    public void ApplyMineVisualAfterThrow(SceneObject visual, ThrowablePlacement placement)
    {
        visual.Name = PlayerItemId.Mine.ToString();
        visual.Transform.SetParent(placement.Parent);
        // Snaps to the aimed point, since the arc ended at the thrower's or preview's depth and
        // may differ from the placement.
        visual.Transform.Position = placement.WorldPosition;
        visual.Transform.Rotation = Quaternion.Identity;
        SetLayerRecursively(visual, 0);
        visual.Tag = UntaggedTag;
        var disc = visual.GetComponentInChildren<Disc>(includeInactive: true);
        if (disc != null)
        {
            disc.Radius = MathF.Max(0f, _owner.mineVisualRadius);
            SetDiscColor(disc, _owner.mineColor);
        }
    }

    /// <summary>
    /// Children carry their own layers, so setting only the root would leave them behind; the walk
    /// covers the whole hierarchy.
    /// </summary>
    public static void SetLayerRecursively(SceneObject root, int layer)
    {
        root.Layer = layer;
        var transform = root.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            SetLayerRecursively(transform.GetChild(i).SceneObject, layer);
        }
    }

    public Color GetThrowableDeployColor(PlayerItemId itemId) => itemId switch
    {
        PlayerItemId.Mine => _owner.mineColor,
        PlayerItemId.DoorbellA => _owner.doorbellAColor,
        PlayerItemId.DoorbellB => _owner.doorbellBColor,
        PlayerItemId.SensorBomb => _owner.sensorBombColor,
        _ => Color.White,
    };

    public float GetThrowableDeployVisualRadius(PlayerItemId itemId) => itemId switch
    {
        PlayerItemId.Mine => _owner.mineVisualRadius,
        PlayerItemId.DoorbellA => _owner.doorbellAVisualRadius,
        PlayerItemId.DoorbellB => _owner.doorbellBVisualRadius,
        PlayerItemId.SensorBomb => _owner.sensorBombVisualRadius,
        _ => 0f,
    };

    public void PlayThrowableLaunchSound(PlayerItemId itemId)
    {
        if (itemId != PlayerItemId.SensorBomb)
        {
            return;
        }
        // No beacon has been placed yet at launch, so the sound is played through the hidden
        // template copy. The haptic pulse below does not depend on finding it.
        if (TryGetSensorBombTemplateBeacon(out var template))
        {
            template.PlayThrowLaunchSound();
        }
        GamepadKillHaptics.PlayMediumImpact();
    }

    public static bool IsDoorbellThrowable(PlayerItemId itemId) => itemId is PlayerItemId.DoorbellA or PlayerItemId.DoorbellB;

    /// <summary>
    /// The beacon of the sensor-bomb template as the template holds it: built once under a hidden inactive holder,
    /// so it never wakes, and read for its settings (radius, sounds).
    /// </summary>
    public bool TryGetSensorBombTemplateBeacon([NotNullWhen(true)] out SensorBombBeacon? beacon)
    {
        beacon = TryGetTemplatePrototype(_owner.sensorBombPrefab)?.GetComponent<SensorBombBeacon>();
        return beacon != null;
    }

    public SceneObject? TryGetTemplatePrototype(string? templateName)
    {
        if (string.IsNullOrEmpty(templateName) || !Templates.Exists(templateName))
        {
            return null;
        }
        // A copy destroyed since the last call fails the alive test and is rebuilt, and the new
        // one overwrites its entry.
        if (_templatePrototypes.TryGetValue(templateName, out var cached) && cached.IsAlive())
        {
            return cached;
        }
        if (!_templatePrototypeHolder.IsAlive())
        {
            _templatePrototypeHolder = new SceneObject("Throwable Templates") { IsHidden = true };
            // The holder must be inactive before anything is created under it; a copy born under
            // an active parent would wake up and start running.
            _templatePrototypeHolder.SetActive(false);
        }
        var prototype = Templates.Instantiate(templateName, _templatePrototypeHolder.Transform);
        // A failed copy is not cached, so the next call tries again.
        if (prototype == null)
        {
            return null;
        }
        _templatePrototypes[templateName] = prototype;
        return prototype;
    }

    private void LandBeaconOrFallback(PlayerItemId itemId, ThrowablePlacement placement)
    {
        // Anything that is not a doorbell is treated as a sensor bomb, so callers must pass only
        // the three beacon items.
        var beacon = itemId switch
        {
            PlayerItemId.DoorbellA => CreateDoorbellABeacon(placement.Parent, placement.WorldPosition),
            PlayerItemId.DoorbellB => CreateDoorbellBBeacon(placement.Parent, placement.WorldPosition),
            _ => CreateSensorBombBeacon(placement.Parent, placement.WorldPosition),
        };
        if (beacon == null)
        {
            CreateItemVisual(itemId.ToString(), placement.Parent, placement.WorldPosition, GetThrowableDeployColor(itemId),
                GetThrowableDeployVisualRadius(itemId));
            return;
        }
        // Only sensor bombs are listed and announced here; doorbell beacons are placed without
        // being recorded by this class.
        if (itemId == PlayerItemId.SensorBomb)
        {
            _placedSensorBombs.Add(new PlacedItem(beacon));
            GameEventBus<GameEvent>.Dispatch(GameEvent.SensorBombDeployed);
        }
    }

    private static SceneObject? CreateBeacon(string? templateName, PlayerItemId itemId, Transform? parent, Vector3 worldPos)
    {
        if (string.IsNullOrEmpty(templateName))
        {
            return null;
        }
        var beacon = Templates.Instantiate(templateName);
        if (beacon == null)
        {
            return null;
        }
        beacon.Name = itemId.ToString();
        beacon.SetActive(true);
        beacon.Transform.SetParent(parent);
        beacon.Transform.Position = worldPos;
        beacon.Transform.Rotation = Quaternion.Identity;
        // Set after parenting, so the template's own scale is dropped and the beacon's size
        // follows its parent: under a parent scaled by 2 it appears twice as large.
        beacon.Transform.LocalScale = Vector3.One;
        SetLayerRecursively(beacon, 0);
        beacon.Tag = UntaggedTag;
        EnableRenderers(beacon);
        return beacon;
    }

    private static void EnableRenderers(SceneObject root)
    {
        var renderers = new List<Renderer>();
        // Inactive children are included, so parts that are switched on later are already visible.
        root.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.Enabled = true;
        }
    }
}
