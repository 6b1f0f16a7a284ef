/*
 * Turns a splatter request into floor sprites in two stages. PlaySplatter fills in defaults and
 * works out each stain's resting place, size, sprite and angle into one shared plan, then a
 * routine places the plan's entries over the spawn duration. Awake has to come first, because it
 * builds the stain root, the sprite variants and the pool. Renderers move from the pool to the
 * placed list and return on GameStarted; an empty pool makes new ones, so its starting size is no
 * limit.
 */
using System.Collections;
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelka.Engine.Physics;
using Zelka.Engine.Rendering;
using Zelka.Engine.Routines;

/// <summary>
/// The scene's blood: stains scattered from an impact point in a cone, each travelling a random distance and bouncing
/// once off an obstacle, appearing nearest first over a short time. Stains come from a pool and stay on the floor
/// until the next GameStarted.
/// </summary>
public sealed class BloodSplatterSystem : EventListener<GameEvent>
{
    public const string StainRootName = "BloodStains";
    public const string StainObjectName = "BloodStain";

    /// <summary>
    /// Compared with squared lengths, so a vector shorter than 0.0001 counts as having no
    /// direction.
    /// </summary>
    private const float DirectionEpsilonSqr = 1e-8f;
    private const float TravelEpsilon = 0.0001f;
    private const float StopAtWallEpsilon = 0.001f;

    /// <summary>
    /// May still refer to a destroyed component, so read it through Instance, which checks that it
    /// is alive.
    /// </summary>
    private static BloodSplatterSystem? _instance;

    public int defaultCount = 56;
    public float defaultConeAngleDegrees = 92f;
    public float defaultMinDistance = 0.12f;
    public float defaultMaxDistance = 4.2f;
    public float defaultSpawnDuration = 0.1f;
    public Color defaultTint = new(0.52f, 0.02f, 0.06f, 1f);
    /// <summary>
    /// Scale of a stain that travelled the shortest distance of its splatter; scaleFar belongs to
    /// the longest, and sizes between are interpolated.
    /// </summary>
    public float scaleNear = 0.38f;
    public float scaleFar = 0.07f;
    public string sortingLayerName = "Default";
    public int sortingOrder = 24;
    public float zOffset = -0.01f;
    public Sprite? stainSprite;
    public int stainSpriteSheetColumns = 1;
    public int stainSpriteSheetRows = 1;
    public float directionalRotationJitterDegrees = 22f;
    public Material? spriteMaterial;
    public int proceduralTextureSize = 56;
    public int proceduralVariantCount = 10;
    public int poolPreallocate = 96;
    /// <summary>
    /// Gap stepped over before each ray, so that a ray starting on a wall doesn't hit that same
    /// wall at once.
    /// </summary>
    public float castSkin = 0.025f;

    private readonly Queue<SpriteRenderer> _pool = new();
    private readonly List<SpriteRenderer> _placed = new();
    /// <summary>
    /// Textures made here and owned by this component, which destroys them in OnDestroy. Sheet
    /// variants share the source sprite's texture and are not listed.
    /// </summary>
    private readonly List<Texture2D> _proceduralTextures = new();
    // One splatter spawns at a time (a new one stops the last), so one plan serves them all.
    private readonly List<BloodStainSpawn> _planned = new();
    /// <summary>
    /// Empty until Awake has run; PlaySplatter drops requests while it is.
    /// </summary>
    private Sprite[] _variants = [];
    private Transform? _stainRoot;
    private Routine? _spawnRoutine;
    private bool _isDuplicate;

    /// <summary>The registered system of the scene, or none.</summary>
    public static BloodSplatterSystem? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>Stains placed since the last GameStarted, in the order they appeared.</summary>
    public IReadOnlyList<SpriteRenderer> PlacedStains => _placed;

    /// <summary>Idle stains waiting in the pool.</summary>
    public int PooledStainCount => _pool.Count;

    public IReadOnlyList<Sprite> StainVariants => _variants;

    /// <summary>Plays the splatter on the scene's system, registering the first active one when none is; without one nothing happens.</summary>
    public static void Play(BloodSplatterRequest request)
    {
        var system = Instance;
        if (system == null)
        {
            system = SceneObject.FindFirst<BloodSplatterSystem>();
            if (system == null)
            {
                return;
            }
            // Registered before the call, so later requests skip the scene search.
            _instance = system;
        }
        system.PlaySplatter(request);
    }

    protected override void Awake()
    {
        // The reference check matters because Play may have registered this very instance before
        // its Awake ran.
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Log.Warning("[BloodSplatterSystem] 场景中重复实例，保留最先创建的。", this);
            _isDuplicate = true;
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        // Must exist before the pool is filled, since CreateStain parents each new stain to it.
        _stainRoot = new SceneObject(StainRootName, Transform).Transform;
        _variants = stainSprite != null
            ? BuildSheetVariants(stainSprite, stainSpriteSheetColumns, stainSpriteSheetRows)
            : BuildProceduralVariants();
        for (var i = 0; i < Math.Max(4, poolPreallocate); i++)
        {
            var stain = CreateStain();
            stain.SceneObject.SetActive(false);
            _pool.Enqueue(stain);
        }
        base.Awake();
    }

    protected override void OnEnable()
    {
        // Awake returns early for a duplicate without calling its base, so the base enabling is
        // skipped as well.
        if (!_isDuplicate)
        {
            base.OnEnable();
        }
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the registration of the instance that was
        // kept.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
        foreach (var texture in _proceduralTextures)
        {
            Destroy(texture);
        }
        _proceduralTextures.Clear();
        base.OnDestroy();
    }

    [OnEvent(GameEvent.GameStarted)]
    private void OnGameStarted()
    {
        // Stopped first, or the routine would go on placing the old splatter's remaining stains
        // after the floor is cleared.
        StopSpawnRoutine();
        foreach (var stain in _placed)
        {
            // A stain destroyed elsewhere is dropped here instead of going back to the pool.
            if (!stain.IsAlive())
            {
                continue;
            }
            stain.SceneObject.SetActive(false);
            stain.Transform.SetParent(_stainRoot, worldPositionStays: false);
            _pool.Enqueue(stain);
        }
        _placed.Clear();
    }

    private void PlaySplatter(in BloodSplatterRequest request)
    {
        if (!IsActiveAndEnabled || _variants.Length == 0)
        {
            return;
        }
        var direction = request.impactDirection.LengthSquared() < DirectionEpsilonSqr
            ? Vector2.UnitX
            : Vector2.Normalize(request.impactDirection);
        // The wall turns the whole cone, not single stains: direction (1, 0) against normal (-1,
        // 0) becomes (-1, 0). The normal is made unit length first because Reflect relies on it.
        if (request.wallNormal.LengthSquared() > DirectionEpsilonSqr)
        {
            var normal = Vector2.Normalize(request.wallNormal);
            direction = Vector2.Normalize(Vector2.Reflect(direction, normal));
        }

        var count = request.count >= 1 ? request.count : Math.Max(1, defaultCount);
        // Only the default is clamped; a positive angle in the request is used as given. The full
        // width is meant, so 92 spreads stains up to 46 degrees to either side.
        var cone = request.coneAngleDegrees > 0f ? request.coneAngleDegrees : Math.Clamp(defaultConeAngleDegrees, 5f, 180f);
        var minDistance = request.minDistance > 0f ? request.minDistance : MathF.Max(0f, defaultMinDistance);
        var maxDistance = request.maxDistance > 0f ? request.maxDistance : MathF.Max(0.01f, defaultMaxDistance);
        var duration = request.spawnDuration > 0f ? request.spawnDuration : MathF.Max(0.01f, defaultSpawnDuration);
        var tint = request.tint.A > 0f ? request.tint : defaultTint;
        var mask = request.obstacleMask.Value != 0 ? request.obstacleMask.Value : LayerMask.GetMask("Obsatcle");
        // Takes the two distances in either order; the defaults give lo 0.12 and range 4.08.
        var lo = MathF.Min(minDistance, maxDistance);
        var range = MathF.Max(minDistance, maxDistance) - lo;
        var baseAngle = Mathf.AngleOf(direction);
        var near = MathF.Max(0.01f, scaleNear);
        var far = MathF.Max(0.01f, scaleFar);

        // Must come before the plan is cleared, because the running routine reads the same list.
        // Stains it has already placed stay; the rest of that splatter is lost.
        StopSpawnRoutine();
        var planned = _planned;
        planned.Clear();
        for (var i = 0; i < count; i++)
        {
            var angle = baseAngle + GameRandom.Range(-cone * 0.5f, cone * 0.5f);
            var stainDirection = Mathf.Direction(angle);
            // The exponent below 1 pushes stains slightly outward: a draw of 0.5 becomes about
            // 0.555, so with the defaults the distance is about 2.38 instead of 2.16.
            var distance = lo + range * Math.Clamp(MathF.Pow(GameRandom.Value, 0.85f), 0f, 1f);
            var travel = Travel(request.impactPoint, stainDirection, distance, mask);
            // Uses the distance really travelled, so a stain stopped early by a wall stays large.
            // With the defaults, 2.16 gives t = 0.5 and scale 0.225. When the range is practically
            // zero, t is 1 and scaleFar applies.
            var t = range > TravelEpsilon ? Math.Clamp((travel.travelDistance - lo) / range, 0f, 1f) : 1f;
            var sprite = _variants[GameRandom.Range(0, _variants.Length)];
            planned.Add(new BloodStainSpawn(travel.worldPos, travel.travelDistance, near + t * (far - near), sprite, tint, angle));
        }
        // The routine places entries from the front, so this order makes the nearest appear first.
        // The key is path length: a stain that bounced back beside the impact point still appears
        // late.
        planned.Sort(static (a, b) => a.travelDistance.CompareTo(b.travelDistance));
        _spawnRoutine = StartRoutine(SpawnStains(planned, duration));
    }

    /// <summary>Where a stain thrown from <paramref name="start"/> comes to rest: it bounces once, a second wall stops it.</summary>
    private BloodTravelResult Travel(Vector2 start, Vector2 direction, float distance, int mask)
    {
        if (distance <= TravelEpsilon)
        {
            return new BloodTravelResult(start, 0f);
        }
        var skin = MathF.Max(0f, castSkin);
        var point = start;
        var travelled = 0f;
        var remainingDistance = distance;
        for (var bounce = 0; ; bounce++)
        {
            // The skin is spent from the distance as well. With distance 2, skin 0.025 and a hit
            // at 0.975, the first leg uses exactly 1 and leaves 1 for the leg after the bounce.
            point += direction * skin;
            var remaining = remainingDistance - skin;
            if (remaining <= TravelEpsilon)
            {
                return new BloodTravelResult(point, travelled + MathF.Max(remainingDistance, 0f));
            }
            var hit = DestructibleTilemap.RaycastSplatterAgainstObstacle(point, direction, remaining, mask);
            if (hit.Collider == null)
            {
                return new BloodTravelResult(point + direction * remaining, travelled + remainingDistance);
            }
            travelled += hit.Distance + skin;
            remainingDistance -= hit.Distance + skin;
            point = hit.Point;
            // Ends the otherwise unconditional loop: the second hit returns at the latest, and a
            // leftover of 0.001 or less isn't worth a bounce.
            if (remainingDistance <= StopAtWallEpsilon || bounce >= 1)
            {
                return new BloodTravelResult(point, travelled);
            }
            var reflected = Vector2.Reflect(direction, hit.Normal);
            // Guards the normalization below, which would yield NaN for a zero vector.
            if (reflected.LengthSquared() < DirectionEpsilonSqr)
            {
                return new BloodTravelResult(point, travelled);
            }
            direction = Vector2.Normalize(reflected);
        }
    }

    private IEnumerator SpawnStains(List<BloodStainSpawn> stains, float duration)
    {
        if (stains.Count == 0)
        {
            yield break;
        }
        var total = MathF.Max(duration, 0f);
        var start = Time.GameTime;
        var placed = 0;
        while (true)
        {
            // The number due follows elapsed time, so a slow frame catches up. With 56 stains over
            // 0.1 seconds, one is due at the start and 29 at 0.05. A tiny total places everything
            // at once and avoids dividing by zero.
            var target = total <= TravelEpsilon || stains.Count == 1
                ? stains.Count
                : Math.Min(stains.Count, (int)MathF.Floor((Time.GameTime - start) / total * stains.Count) + 1);
            for (; placed < target; placed++)
            {
                Place(stains[placed]);
            }
            if (placed >= stains.Count)
            {
                _spawnRoutine = null;
                yield break;
            }
            yield return null;
        }
    }

    private void Place(in BloodStainSpawn spawn)
    {
        var stain = _pool.Count > 0 ? _pool.Dequeue() : CreateStain();
        // A pooled stain may have been destroyed while idle; a new one then takes its place.
        if (!stain.IsAlive())
        {
            stain = CreateStain();
        }
        var transform = stain.Transform;
        // Parented before the world position is set, since attaching without keeping the world
        // position would move it.
        transform.SetParent(_stainRoot, worldPositionStays: false);
        transform.Position = new Vector3(spawn.worldPos, zOffset);
        var jitter = Math.Clamp(directionalRotationJitterDegrees, 0f, 90f);
        transform.EulerZ = spawn.rotationDegrees + GameRandom.Range(-jitter, jitter);
        transform.LocalScale = new Vector3(spawn.scale, spawn.scale, 1f);
        stain.Sprite = spawn.sprite;
        stain.Color = spawn.color;
        // Set at each placement, so changed sorting fields also reach reused stains.
        stain.SortingLayerName = sortingLayerName;
        stain.SortingOrder = sortingOrder;
        if (spriteMaterial != null)
        {
            stain.SharedMaterial = spriteMaterial;
        }
        // Activated last, so a reused stain never shows its former place or look.
        stain.SceneObject.SetActive(true);
        _placed.Add(stain);
    }

    private SpriteRenderer CreateStain()
    {
        var obj = new SceneObject(StainObjectName, _stainRoot);
        var renderer = obj.AddComponent<SpriteRenderer>();
        if (spriteMaterial != null)
        {
            renderer.SharedMaterial = spriteMaterial;
        }
        return renderer;
    }

    private void StopSpawnRoutine()
    {
        StopRoutine(_spawnRoutine);
        _spawnRoutine = null;
    }

    /// <summary>The cells of a regular sheet, top row first; the sprite itself when the cells would be under a pixel.</summary>
    internal static Sprite[] BuildSheetVariants(Sprite source, int columns, int rows)
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        var cellWidth = source.Rect.Width / columns;
        var cellHeight = source.Rect.Height / rows;
        if ((columns == 1 && rows == 1) || !source.Texture.IsAlive() || cellWidth < 1f || cellHeight < 1f)
        {
            return [source];
        }
        var sprites = new Sprite[columns * rows];
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                // Rect Y grows upward, so row 0, the top one, takes the highest offset: with two
                // rows of height 32 it starts at Y + 32.
                var cell = new Rect(source.Rect.X + cellWidth * j, source.Rect.Y + cellHeight * (rows - 1 - i), cellWidth, cellHeight);
                var sprite = Sprite.Create(source.Texture, cell, new Vector2(0.5f), source.PixelsPerUnit);
                sprite.Name = string.Format("{0}_{1}_{2}", source.Name, i, j);
                sprites[i * columns + j] = sprite;
            }
        }
        return sprites;
    }

    private Sprite[] BuildProceduralVariants()
    {
        // Gives 4 for anything below 5, zero and negatives included, and at most 32.
        var count = Math.Min(proceduralVariantCount, 32);
        if (count < 5)
        {
            count = 4;
        }
        var size = Math.Clamp(proceduralTextureSize, 16, 128);
        var sprites = new Sprite[count];
        for (var i = 0; i < count; i++)
        {
            // Fixed seeds (10007, 19980, 29953 and so on) give the same set of blobs in each run.
            var texture = BuildBlobTexture(size, i * 9973 + 10007);
            _proceduralTextures.Add(texture);
            sprites[i] = Sprite.Create(texture, 64f);
        }
        return sprites;
    }

    /// <summary>A soft white blob with a noisy edge; the same seed always gives the same blob.</summary>
    internal static Texture2D BuildBlobTexture(int size, int seed)
    {
        var texture = new Texture2D(size, size)
        {
            Name = "BloodBlob_" + seed,
            Filter = FilterMode.Bilinear,
            Wrap = TextureWrapMode.Clamp,
        };
        // The draws are one for the overall size, then one per pixel, row by row; changing their
        // order or number changes every blob.
        var random = new Random(seed);
        var g0 = (float)random.NextDouble();
        var c = (size - 1) * 0.5f;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var g = (float)random.NextDouble();
                var angle = MathF.Atan2(y - c, x - c);
                var noise = Perlin.Noise(seed * 0.01f + angle * 1.7f, seed * 0.03f);
                // The angle-dependent noise makes the edge uneven. For size 56, g0 0.5 and noise
                // 0.5, the radius is about 17.1 pixels.
                var radius = (g0 * 0.18f + 0.28f) * size * (noise * 0.55f + 0.55f);
                var distance = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Full inside 65% of the radius, then falling to 0 at the edge. The 0.5 floor
                // keeps the divisor above zero.
                var f = Math.Clamp((radius - distance) / MathF.Max(radius * 0.35f, 0.5f), 0f, 1f);
                // White, so the renderer's colour alone sets the tint. Squaring f softens the rim,
                // and g adds grain by scaling alpha between 0.55 and 1.
                pixels[y * size + x] = new Color(1f, 1f, 1f, (g * 0.45f + 0.55f) * f * f);
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The rotation is the launch angle in degrees, before jitter and unchanged by a bounce.
    /// </summary>
    private readonly record struct BloodStainSpawn(Vector2 worldPos, float travelDistance, float scale, Sprite sprite, Color color, float rotationDegrees);

    private readonly record struct BloodTravelResult(Vector2 worldPos, float travelDistance);
}
