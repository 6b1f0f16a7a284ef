using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Rendering;
using Zelka.Engine.Shapes;

/// <summary>
/// The main scene's mood pieces: the lightning that flashes round the camera when the run starts, a layer of floor
/// grain behind the walls and a layer of drifting shadows above them that both move against the camera, and the
/// waking room's decorations (motes that orbit and spin, and a sweeping lamp whose bracket stays level).
/// None of the lights here is a level light, so none of them shelters an enemy.
/// </summary>
public static class SceneEffectsSetup
{
    public const string LightningObjectName = "Start Lightning";
    public const string BackgroundObjectName = "Background Parallax";
    public const string ForegroundObjectName = "Foreground Parallax";
    public const string DecorationsObjectName = "Waking Room Decorations";
    public const string SweepLightObjectName = "Sweep Lamp";
    public const string BracketObjectName = "Bracket";

    private const int BackgroundSortingOrder = -200;
    private const int ForegroundSortingOrder = 800;
    private const int MoteSortingOrder = 30;
    private const int GrainCount = 160;
    private const int ShadowCount = 36;
    private const int MoteCount = 7;

    private static readonly Color s_lightningColor = new(0.75f, 0.85f, 1f, 0f);
    private static readonly Color s_grainColor = new(1f, 1f, 1f, 0.07f);
    private static readonly Color s_shadowColor = new(0f, 0f, 0.02f, 0.16f);
    private static readonly Color s_moteColor = new(1f, 0.95f, 0.8f, 0.45f);
    private static readonly Color s_sweepColor = new(1f, 0.9f, 0.7f, 0.35f);
    private static readonly Color s_bracketColor = new(0.85f, 0.85f, 0.9f, 0.9f);

    /// <summary>
    /// Builds the effects round <paramref name="camera"/> and the world's player start (the origin without one); call
    /// while the main scene is being built, after the world and the camera rig.
    /// </summary>
    public static void AddTo(Camera camera)
    {
        var start = SceneObject.FindFirst<LdtkPlayerStart>(includeInactive: true);
        var spawn = start != null ? start.Transform.Position.XY() : Vector2.Zero;
        AddStartLightning(camera.Transform);
        var dot = SoftDot();
        AddBackground(spawn, dot);
        AddForeground(dot);
        AddDecorations(spawn);
    }

    /// <summary>A light as wide as the view on the camera, dark until the run starts.</summary>
    public static StartLightningFlashFeedback AddStartLightning(Transform camera)
    {
        var lightObject = new SceneObject(LightningObjectName, camera);
        var light = lightObject.AddComponent<Light2D>();
        light.Size = 26f;
        light.Color = s_lightningColor;
        return lightObject.AddComponent<StartLightningFlashFeedback>();
    }

    // Grain scattered where the camera sees it: the layer drifts only 18 % of the camera's way across the world.
    private static void AddBackground(Vector2 spawn, Sprite dot)
    {
        var layer = new SceneObject(BackgroundObjectName);
        layer.Transform.Position = new Vector3(spawn, 0f);
        layer.AddComponent<CameraParallaxLayer>();
        var random = new Random(4801);
        for (var i = 0; i < GrainCount; i++)
        {
            var grain = AddSprite(layer.Transform, "Grain", dot, s_grainColor, BackgroundSortingOrder);
            grain.Transform.LocalPosition = new Vector3(Range(random, -24f, 90f), Range(random, -30f, 16f), 0f);
            grain.Transform.LocalScale = new Vector3(Range(random, 0.15f, 0.4f));
        }
    }

    // Soft shadows over the whole row of levels, as if something hung between the lamps and the floor.
    private static void AddForeground(Sprite dot)
    {
        var layer = new SceneObject(ForegroundObjectName);
        layer.AddComponent<TopDownForegroundParallaxLayer>();
        var random = new Random(4802);
        for (var i = 0; i < ShadowCount; i++)
        {
            var shadow = AddSprite(layer.Transform, "Shadow", dot, s_shadowColor, ForegroundSortingOrder);
            shadow.Transform.LocalPosition = new Vector3(Range(random, 0f, 280f), Range(random, -32f, 0f), 0f);
            shadow.Transform.LocalScale = new Vector3(Range(random, 4f, 9f), Range(random, 3f, 6f), 1f);
            shadow.Transform.EulerZ = Range(random, 0f, 180f);
        }
    }

    private static void AddDecorations(Vector2 spawn)
    {
        var root = new SceneObject(DecorationsObjectName);
        var random = new Random(4803);
        var diamond = Diamond();
        for (var i = 0; i < MoteCount; i++)
        {
            var mote = AddSprite(root.Transform, "Mote", diamond, s_moteColor, MoteSortingOrder);
            mote.Transform.Position = new Vector3(spawn + new Vector2(Range(random, -4f, 4f), Range(random, -4f, 4f)), 0f);
            mote.Transform.LocalScale = new Vector3(Range(random, 0.2f, 0.35f));
            var orbit = mote.SceneObject.AddComponent<SlowOrbitAndSpinZ>();
            orbit.orbitRadius = Range(random, 0.6f, 1.6f);
            orbit.orbitDegreesPerSecond = Range(random, 10f, 24f) * (i % 2 == 0 ? 1f : -1f);
        }

        // A lamp over the room's north wall sweeping the floor; its bracket does not turn with it.
        var lamp = new SceneObject(SweepLightObjectName, root.Transform);
        lamp.Transform.Position = new Vector3(spawn + new Vector2(0f, 3.5f), 0f);
        var light = lamp.AddComponent<Light2D>();
        light.LightType = Light2DType.Spot;
        light.SpotAngle = 30f;
        light.Size = 7f;
        light.Color = s_sweepColor;
        lamp.AddComponent<SpinLightRotation>().rotationPeriodSeconds = 9f;
        var bracket = new SceneObject(BracketObjectName, lamp.Transform);
        var line = bracket.AddComponent<Line>();
        line.StartPoint = new Vector3(-0.35f, 0f, 0f);
        line.EndPoint = new Vector3(0.35f, 0f, 0f);
        line.Thickness = 0.1f;
        line.Color = s_bracketColor;
        line.SortingOrder = MoteSortingOrder;
        bracket.AddComponent<PreserveWorldRotationWhileParented>();
    }

    private static SpriteRenderer AddSprite(Transform parent, string name, Sprite sprite, Color color, int sortingOrder)
    {
        var renderer = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = color;
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A round dot one unit across that fades to its edge.</summary>
    private static Sprite SoftDot() => Paint("Soft Dot", (x, y) => Math.Clamp(1f - MathF.Sqrt(x * x + y * y), 0f, 1f));

    /// <summary>A diamond one unit across, so its spin shows.</summary>
    private static Sprite Diamond() => Paint("Diamond", (x, y) => Math.Clamp((1f - MathF.Abs(x) - MathF.Abs(y)) * 8f, 0f, 1f));

    /// <summary>A 32-pixel white picture whose alpha comes from the position in -1..1 on both axes.</summary>
    private static Sprite Paint(string name, Func<float, float, float> alpha)
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { Name = name, Filter = FilterMode.Bilinear, Wrap = TextureWrapMode.Clamp };
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2f - 1f;
                var v = (y + 0.5f) / size * 2f - 1f;
                pixels[y * size + x] = Color.White.WithAlpha(alpha(u, v));
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture, size);
        sprite.Name = name;
        return sprite;
    }
}
