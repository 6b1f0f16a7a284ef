/*
 * Registers named builders with the template registry, so that a death icon and its pieces can be
 * made by name. The visual's builder creates a root with an EnemyDeathIconVisual and stores only
 * the names of the icon and blood templates in it. That component instantiates them when it plays,
 * so those names must be registered by then. The icon is built from two line strokes and each
 * blood decal from a set of discs. Colours are read when a builder runs, not when it is
 * registered.
 */
using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Shapes;

/// <summary>
/// The death icon's templates: the visual itself, a cross-shaped icon and two blood decals drawn with vector
/// shapes in the current palette's main (icon) and secondary (blood) colours.
/// </summary>
public static class EnemyDeathIconTemplates
{
    public const string VisualTemplateName = "EnemyDeathIconVisual";
    public const string IconTemplateName = "EnemyDeadIcon";
    /// <summary>
    /// Paired by index with BloodSplats in Register: a name added here without a matching splat set
    /// makes Register throw on the missing index.
    /// </summary>
    public static readonly IReadOnlyList<string> BloodTemplateNames = ["EnemyDeadBlood_1", "EnemyDeadBlood_2"];

    private const int BloodSortingOrder = -1;
    private const int IconSortingOrder = 5;
    /// <summary>
    /// The strokes are the diagonals of a square from -0.22 to 0.22, so each is about 0.62 long.
    /// </summary>
    private const float IconHalfSize = 0.22f;

    private static readonly Color FallbackIconColor = new(0.9f, 0.9f, 0.92f);
    private static readonly Color FallbackBloodColor = new(0.55f, 0.06f, 0.08f);

    // Splats as (x, y, radius) around the decal's centre.
    private static readonly Vector3[][] BloodSplats =
    [
        [new(0f, 0f, 0.3f), new(0.28f, 0.14f, 0.12f), new(-0.22f, 0.24f, 0.09f), new(0.08f, -0.3f, 0.07f)],
        [new(0f, 0f, 0.24f), new(-0.26f, -0.08f, 0.15f), new(0.22f, -0.22f, 0.08f), new(0.16f, 0.3f, 0.06f)],
    ];

    public static void Register()
    {
        Templates.Register(VisualTemplateName, BuildVisual);
        Templates.Register(IconTemplateName, BuildIcon);
        for (var i = 0; i < BloodTemplateNames.Count; i++)
        {
            // A local per pass gives each lambda its own splat set. Capturing i instead would make
            // both builders read index 2, past the end, once the loop is over.
            var splats = BloodSplats[i];
            Templates.Register(BloodTemplateNames[i], parent => BuildBlood(parent, splats));
        }
    }

    public static void RegisterIfMissing()
    {
        // The visual's name stands for the whole set; the icon and blood names are not looked up
        // separately.
        if (!Templates.Exists(VisualTemplateName))
        {
            Register();
        }
    }

    private static SceneObject BuildVisual(Transform? parent)
    {
        var root = new SceneObject("Enemy Death Icon", parent);
        var visual = root.AddComponent<EnemyDeathIconVisual>();
        visual.deadIconPrefabs = [IconTemplateName];
        // The spread copies the names into a new array, so editing one visual's list leaves the
        // shared list alone.
        visual.bloodTexturePrefabs = [.. BloodTemplateNames];
        return root;
    }

    private static SceneObject BuildIcon(Transform? parent)
    {
        var root = new SceneObject("Dead Icon", parent);
        var color = PaletteColors().Main;
        AddStroke(root, new Vector3(-IconHalfSize, -IconHalfSize, 0f), new Vector3(IconHalfSize, IconHalfSize, 0f), color);
        AddStroke(root, new Vector3(-IconHalfSize, IconHalfSize, 0f), new Vector3(IconHalfSize, -IconHalfSize, 0f), color);
        return root;
    }

    private static void AddStroke(SceneObject root, Vector3 from, Vector3 to, Color color)
    {
        var line = new SceneObject("Stroke", root.Transform).AddComponent<Line>();
        line.StartPoint = from;
        line.EndPoint = to;
        line.Thickness = 0.09f;
        line.Color = color;
        line.SortingOrder = IconSortingOrder;
    }

    private static SceneObject BuildBlood(Transform? parent, Vector3[] splats)
    {
        var root = new SceneObject("Dead Blood", parent);
        var color = PaletteColors().Sec;
        foreach (var splat in splats)
        {
            var obj = new SceneObject("Splat", root.Transform);
            // The splat's Z is a radius, not a depth, so it is kept out of the position.
            obj.Transform.LocalPosition = new Vector3(splat.X, splat.Y, 0f);
            var disc = obj.AddComponent<Disc>();
            disc.Radius = splat.Z;
            disc.Color = color;
            disc.SortingOrder = BloodSortingOrder;
        }
        return root;
    }

    // Shapes carry no palette material, so they take the palette's colours when they are built.
    private static (Color Main, Color Sec) PaletteColors()
    {
        var palette = PaletteController.Instance;
        // The fallback replaces both colours together, so a palette colour is never mixed with a
        // fallback one.
        return palette.IsAlive() && palette.TryGetMainAndSecColors(out var main, out var sec)
            ? (main, sec)
            : (FallbackIconColor, FallbackBloodColor);
    }
}
