/*
 * Builds the HUD entirely in code: Build adds the ring to the player, creates a canvas, fills it
 * with the loadout panel and, when the player carries a PlayerEnemyRayController, adds the collect
 * prompt. Rect and Picture create the objects and their images, while Frame, RifleIcon and
 * SensorBombIcon supply per-pixel colour functions that Paint turns into sprites. After
 * construction the work passes to the feedback, driver and controller components attached here,
 * which receive the images and sprites they need through their fields. Positions and sizes depend
 * on one another, so changing one slot, strip or icon size usually means adjusting its neighbours.
 */
using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Rendering;
using Zelka.Engine.UI;

/// <summary>
/// Builds the main scene's HUD: the loadout panel at the bottom of the screen (gun slot with its reload fill, three
/// sensor-bomb slots, the item name and the cooldown fill) and the sensor bomb's collect prompt above it on its own
/// canvas, and the ring under the player.
/// The pictures are drawn here at their on-screen size, so their borders stay crisp.
/// </summary>
public static class HudSetup
{
    public const string CanvasObjectName = "HUD Canvas";
    public const string PanelObjectName = "Loadout";
    public const string ItemLabelObjectName = "Text (TMP)";
    public const string CooldownFillObjectName = "Cooldown Fill";
    public const string CollectPromptObjectName = "Collect Prompt";
    public const string RingObjectName = "Player Ring";
    public const string RingShader = "ring_wave";

    private const int CanvasSortingOrder = 10;
    /// <summary>
    /// Negative, so the ring sorts below renderers that use order 0 or higher.
    /// </summary>
    private const int RingSortingOrder = -1;
    /// <summary>
    /// Feeds both the quad's size and the shader's _QuadSize value, so the shader works with the
    /// size that is really drawn.
    /// </summary>
    private const float RingQuadSize = 2f;
    private static readonly Vector2 s_slotSize = new(250f, 92f);
    private static readonly Vector2 s_gunIconSize = new(200f, 52f);
    /// <summary>
    /// Serves as both the pixel size of the painted icon and its layout size in a slot, so the two
    /// stay equal.
    /// </summary>
    private const int SensorIconSize = 52;
    private static readonly Color s_frameFill = new(0.04f, 0.04f, 0.07f, 0.55f);
    private static readonly Color s_frameEdge = new(1f, 1f, 1f, 0.35f);
    /// <summary>
    /// The selected frame differs from the normal one by a denser fill, a brighter edge and, where
    /// it is painted, a border of 4 instead of 2.
    /// </summary>
    private static readonly Color s_selectedFrameFill = new(0.04f, 0.04f, 0.07f, 0.7f);
    private static readonly Color s_selectedFrameEdge = new(1f, 1f, 1f, 0.95f);

    /// <summary>
    /// Builds the HUD canvas and puts the ring under <paramref name="player"/>; returns the canvas object. Call while
    /// the main scene is being built, after the player.
    /// </summary>
    public static SceneObject Build(SceneObject player)
    {
        AddRing(player);
        var canvasObject = new SceneObject(CanvasObjectName);
        canvasObject.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        canvasObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        BuildPanel(canvasObject.Transform);
        // A player without this component still gets the ring and the panel, only no prompt,
        // because the prompt's driver needs it as its ray.
        if (player.GetComponent<PlayerEnemyRayController>() is { } items)
        {
            AddCollectPrompt(canvasObject.Transform, items);
        }
        return canvasObject;
    }

    /// <summary>
    /// The hold-to-collect prompt above the loadout: the view and its driver stay on an always-active object, so the
    /// driver keeps running while the view hides the box.
    /// </summary>
    public static GameplayInputPromptView AddCollectPrompt(Transform canvas, PlayerEnemyRayController items)
    {
        // A zero-size anchor point 196 above the canvas bottom. The panel covers 28 to 178, so the
        // prompt starts 18 above it, and the box grows upward from its bottom pivot.
        var prompt = Rect(canvas, CollectPromptObjectName, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 196f), Vector2.Zero);
        var box = Rect(prompt.Transform, "Box", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(240f, 56f));
        Picture(box, null, s_selectedFrameFill);
        var label = UiBuild.Stretch("Text", box.Transform).SceneObject.AddComponent<TextLabel>();
        label.FontSize = 30f;
        label.WordWrap = false;
        label.RaycastTarget = false;

        var view = prompt.AddComponent<GameplayInputPromptView>();
        view.rootToToggle = box;
        view.backgroundRect = box.GetComponent<RectTransform>();
        view.promptText = label;
        // Given to the view together with the background rectangle and the text; the 240 by 56 set
        // on the box above is its starting size.
        view.textPadding = new Vector2(48f, 16f);
        var driver = prompt.AddComponent<SensorBombRecycleInputPromptDriver>();
        driver.view = view;
        driver.ray = items;
        return view;
    }

    /// <summary>The ring under the player: a quad drawn by the ring shader, switched on when the run starts.</summary>
    public static RingProximityWaveCountController AddRing(SceneObject player)
    {
        // Parented to the player so that it moves along, and put on the player's layer so that
        // both are treated alike wherever layers are filtered.
        var ringObject = new SceneObject(RingObjectName, player.Transform) { Layer = player.Layer };
        var renderer = ringObject.AddComponent<MeshRenderer>();
        renderer.Size = new Vector2(RingQuadSize);
        renderer.SortingOrder = RingSortingOrder;
        // A new material for each call, so setting _QuadSize here does not change a material used
        // elsewhere.
        var material = new Material(RingShader) { Name = RingObjectName };
        material.SetFloat("_QuadSize", RingQuadSize);
        renderer.SharedMaterial = material;
        renderer.Enabled = false;
        return ringObject.AddComponent<RingProximityWaveCountController>();
    }

    private static void BuildPanel(Transform canvas)
    {
        var panelObject = new SceneObject(PanelObjectName, canvas);
        var panelRect = panelObject.AddComponent<RectTransform>();
        // Anchor and pivot both sit at bottom centre, so the position is the gap under the panel.
        // The height of 150 is exactly the 92 of the slots plus the 58 of the label strip.
        panelRect.AnchorMin = panelRect.AnchorMax = new Vector2(0.5f, 0f);
        panelRect.Pivot = new Vector2(0.5f, 0f);
        panelRect.AnchoredPosition = new Vector2(0f, 28f);
        panelRect.SizeDelta = new Vector2(540f, 150f);

        // A dark strip behind the item name and the cooldown fill keeps them readable over light walls.
        var stripSize = new Vector2(540f, 58f);
        // With border 0 and the same colour for fill and edge, Frame gives a plain rounded box
        // without an outline.
        Picture(Rect(panelObject.Transform, "Label Backdrop", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, stripSize),
            Frame(stripSize, 0, s_frameFill, s_frameFill, "Label Backdrop"), Color.White);
        // Measured down from the panel's top, the label takes 2 to 44 and the cooldown bar 46 to
        // 52, so both stay inside the 58 high strip.
        var label = Rect(panelObject.Transform, ItemLabelObjectName, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(540f, 42f))
            .AddComponent<TextLabel>();
        label.FontSize = 28f;
        label.HorizontalAlignment = TextHorizontalAlignment.Center;
        label.VerticalAlignment = TextVerticalAlignment.Middle;
        label.WordWrap = false;
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<PlayerItemLabelFeedback>();

        var cooldownObject = Rect(panelObject.Transform, CooldownFillObjectName, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(500f, 6f));
        var cooldown = Picture(cooldownObject, null, new Color(1f, 1f, 1f, 0.85f));
        // Only the fill direction is set here; the amount is left to the feedback component added
        // next.
        cooldown.FillMethod = FillMethod.Horizontal;
        cooldownObject.AddComponent<PlayerShotCooldownFillFeedback>();

        // The pivot is the slot's bottom right corner, placed 10 left of the centre. The sensor
        // slot mirrors this with a left pivot at +10, so the pair spans 250 + 20 + 250 = 520 of
        // the panel's 540.
        var gunSlot = Rect(panelObject.Transform, "Gun Slot", new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(-10f, 0f), s_slotSize);
        var gunBackground = Picture(gunSlot, Frame(s_slotSize, 2, s_frameFill, s_frameEdge, "Gun Frame"), Color.White);
        // Not shown yet: this sprite is only handed to the HUD component below, while the
        // background image starts with the normal frame.
        var gunSelected = Frame(s_slotSize, 4, s_selectedFrameFill, s_selectedFrameEdge, "Gun Frame Selected");
        var rifle = RifleIcon();
        // The same rifle sprite is placed twice at the same spot. The faint copy keeps the whole
        // outline visible while the bright copy is only partly filled during a reload.
        Picture(Rect(gunSlot.Transform, "Gun Backdrop", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, s_gunIconSize), rifle, new Color(1f, 1f, 1f, 0.18f));
        var gunFill = Picture(Rect(gunSlot.Transform, "Gun Fill", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, s_gunIconSize), rifle, Color.White);
        gunFill.FillMethod = FillMethod.Horizontal;

        var sensorSlot = Rect(panelObject.Transform, "Sensor Slot", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(10f, 0f), s_slotSize);
        var sensorBackground = Picture(sensorSlot, Frame(s_slotSize, 2, s_frameFill, s_frameEdge, "Sensor Frame"), Color.White);
        var sensorSelected = Frame(s_slotSize, 4, s_selectedFrameFill, s_selectedFrameEdge, "Sensor Frame Selected");
        var bomb = SensorBombIcon();
        // The length comes from the HUD component's own limit, so the array always has as many
        // entries as that constant says.
        var slots = new Image?[PlayerLoadoutHudFeedback.MaxSensorSlots];
        for (var i = 0; i < slots.Length; i++)
        {
            // For three slots this gives -72, 0 and 72. With icons 52 wide that leaves gaps of 20
            // and a row from -98 to 98, inside the slot's 250. Another slot count would need a
            // different centre index than 1.
            var x = (i - 1) * 72f;
            slots[i] = Picture(Rect(sensorSlot.Transform, "Sensor " + (i + 1), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, 0f), new Vector2(SensorIconSize)), bomb, Color.White);
        }

        // Added last, when the images and sprites it refers to exist. The field assignments below
        // are its only link to them, so a new picture it should drive must be assigned here too.
        var hud = panelObject.AddComponent<PlayerLoadoutHudFeedback>();
        hud.gunBackgroundImage = gunBackground;
        hud.gunSelectedSprite = gunSelected;
        hud.gunReloadFillImage = gunFill;
        hud.sensorBackgroundImage = sensorBackground;
        hud.sensorSelectedSprite = sensorSelected;
        hud.sensorSlotImages = slots;
    }

    /// <summary>
    /// Both anchors are the same point, so the size is the object's own size and does not stretch
    /// with the parent. The position is the offset from that anchor to the pivot.
    /// </summary>
    private static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>
    /// Switches off ray casting for each picture, so HUD images do not catch the pointer. A null
    /// sprite leaves the image with its colour alone.
    /// </summary>
    private static Image Picture(SceneObject obj, Sprite? sprite, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded box with a border, drawn at its size in reference pixels.</summary>
    private static Sprite Frame(Vector2 size, int border, Color fill, Color edge, string name)
    {
        // The size is cut to whole pixels; the sizes passed in here are whole already.
        var width = (int)size.X;
        var height = (int)size.Y;
        const float corner = 12f;
        return Paint(width, height, name, (x, y) =>
        {
            // Distance inside the rounded rectangle: negative outside, growing toward the middle.
            var qx = MathF.Max(MathF.Abs(x - width * 0.5f) - (width * 0.5f - corner), 0f);
            var qy = MathF.Max(MathF.Abs(y - height * 0.5f) - (height * 0.5f - corner), 0f);
            // Both q values measure how far the point lies beyond the corner circle's centre. In a
            // 250 by 92 frame the first pixel (0.5, 0.5) gives 11.5 for each, a distance of about
            // 16.3 and so about -4.3: outside the rounding.
            var inside = corner - MathF.Sqrt(qx * qx + qy * qy);
            var edgeX = width * 0.5f - MathF.Abs(x - width * 0.5f);
            var edgeY = height * 0.5f - MathF.Abs(y - height * 0.5f);
            // Where both q values are 0 the corner formula would give a constant 12, so the
            // distance to the nearest straight edge is used instead. On the sides outside the
            // corners both agree: at x = 0.5 and mid height each gives 0.5.
            var depth = qx > 0f || qy > 0f ? inside : MathF.Min(edgeX, edgeY);
            if (depth <= 0f)
            {
                return Color.Clear;
            }
            // With border 2, the pixels at depth 0.5 and 1.5 get the edge colour and the one at
            // 2.5 gets the fill.
            var color = depth <= border ? edge : fill;
            // Fades the outermost pixel to smooth the outline: at depth 0.5 an edge alpha of 0.35
            // becomes 0.175. From depth 1 inward the colour is unchanged.
            return color.WithAlpha(color.A * Math.Clamp(depth, 0f, 1f));
        });
    }

    /// <summary>A rifle seen from the side, pointing right: stock, body, scope, grip, barrel.</summary>
    private static Sprite RifleIcon()
    {
        // The rectangles below are in icon pixels with y growing upward: the body ends at 36, the
        // scope starts at 38, and two small mounts from 34 to 40 join them. They must stay within
        // 200 by 52, since nothing outside is sampled.
        var w = (int)s_gunIconSize.X;
        var h = (int)s_gunIconSize.Y;
        (int X, int Y, int W, int H)[] parts =
        [
            (4, 16, 40, 20), (44, 20, 86, 16), (62, 38, 50, 8), (80, 34, 6, 6), (100, 34, 6, 6),
            (70, 6, 12, 16), (96, 10, 10, 12), (130, 25, 66, 6), (186, 22, 10, 12),
        ];
        return Paint(w, h, "Rifle", (x, y) =>
        {
            foreach (var p in parts)
            {
                // The upper bounds are exclusive, so touching rectangles meet without a gap.
                // Overlaps are harmless because every part is the same white.
                if (x >= p.X && x < p.X + p.W && y >= p.Y && y < p.Y + p.H)
                {
                    return Color.White;
                }
            }
            return Color.Clear;
        });
    }

    /// <summary>A round beacon: a solid disc with a dark core and a rim.</summary>
    private static Sprite SensorBombIcon()
    {
        const int size = SensorIconSize;
        const float c = (size - 1) * 0.5f;
        return Paint(size, size, "Sensor Bomb", (x, y) =>
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            // Disc opacity with a soft rim one pixel wide: the radius is 52 * 0.45 = 23.4, so a
            // distance of 22 gives 1, 23 gives 0.4 and 24 gives 0.
            var outer = Math.Clamp(size * 0.45f - d, 0f, 1f);
            if (d < size * 0.14f)
            {
                return Color.White.WithAlpha(outer);
            }
            // Dims a band between distances 11.44 and 15.6 to 0.35 alpha, which draws a ring
            // inside the disc.
            var ring = d > size * 0.22f && d < size * 0.3f ? 0.35f : 1f;
            return new Color(1f, 1f, 1f, outer * ring);
        });
    }

    /// <summary>
    /// Calls the colour function once per pixel, at the pixel's centre, and wraps the result in a
    /// named sprite. Each call makes a new texture, so a picture used several times should be
    /// painted once and shared, as the rifle and the bomb are.
    /// </summary>
    private static Sprite Paint(int width, int height, string name, Func<float, float, Color> pixel)
    {
        var texture = new Texture2D(width, height) { Name = name, Filter = FilterMode.Bilinear, Wrap = TextureWrapMode.Clamp };
        var pixels = new Color[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Rows are stored one after another starting with y = 0, so pixel (3, 2) of a 52
                // wide icon lands at 2 * 52 + 3 = 107.
                pixels[y * width + x] = pixel(x + 0.5f, y + 0.5f);
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture, 100f);
        sprite.Name = name;
        return sprite;
    }
}
