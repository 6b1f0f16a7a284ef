using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;

/// <summary>
/// What a dead enemy leaves: one random icon and one random blood decal from its template lists, tinted with the
/// current palette. Plays once; later calls only tint it again.
/// </summary>
public sealed class EnemyDeathIconVisual : Behaviour
{
    public const float BloodDisplayLocalZ = -0.1f;

    /// <summary>Template names of the icons; one is picked at random.</summary>
    public string?[] deadIconPrefabs = [];

    /// <summary>Template names of the blood decals; one is picked at random.</summary>
    public string?[] bloodTexturePrefabs = [];

    public bool playOnAwake;

    private bool _played;

    public void Play()
    {
        if (_played)
        {
            PaletteSpawnedMaterialColorUtility.ApplyCurrentPaletteColors(SceneObject);
            return;
        }
        var hasIcon = HasAnyNonNullPrefab(deadIconPrefabs);
        var hasBlood = HasAnyNonNullPrefab(bloodTexturePrefabs);
        if (!hasIcon && !hasBlood)
        {
            return;
        }
        SceneObject? icon = null;
        SceneObject? blood = null;
        if (hasIcon)
        {
            icon = InstantiateRandomPrefab(deadIconPrefabs, resetLocalPosition: true, 0f, "dead icon");
        }
        if (hasBlood)
        {
            blood = InstantiateRandomPrefab(bloodTexturePrefabs, resetLocalPosition: false, 1f, "blood texture");
            if (blood != null)
            {
                var local = blood.Transform.LocalPosition;
                blood.Transform.LocalPosition = new Vector3(local.X, local.Y, BloodDisplayLocalZ);
            }
        }
        _played = icon != null || blood != null;
    }

    /// <summary>
    /// The icon a dead enemy leaves: a copy of <paramref name="templateName"/> at the enemy, turned to its z angle
    /// plus <paramref name="rotationOffsetZ"/>, as its child when <paramref name="asChild"/>, and played.
    /// </summary>
    public static void SpawnFor(Behaviour enemy, string? templateName, bool asChild, float rotationOffsetZ)
    {
        if (string.IsNullOrEmpty(templateName))
        {
            return;
        }
        var icon = Templates.Instantiate(templateName, asChild ? enemy.Transform : null);
        if (icon == null)
        {
            return;
        }
        icon.Transform.Position = enemy.Transform.Position;
        icon.Transform.EulerZ = enemy.Transform.EulerZ + rotationOffsetZ;
        var visual = icon.GetComponent<EnemyDeathIconVisual>();
        if (visual == null)
        {
            Log.Warning($"[{enemy.GetType().Name}] The death icon template '{templateName}' has no EnemyDeathIconVisual.", enemy);
            return;
        }
        visual.Play();
    }

    protected override void Awake()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    private static bool HasAnyNonNullPrefab(string?[]? prefabs)
    {
        if (prefabs == null)
        {
            return false;
        }
        foreach (var prefab in prefabs)
        {
            if (!string.IsNullOrEmpty(prefab))
            {
                return true;
            }
        }
        return false;
    }

    private SceneObject? InstantiateRandomPrefab(
        string?[] prefabs, bool resetLocalPosition, float additionalLocalYOffset, string prefabRoleLabelForLog)
    {
        if (!HasAnyNonNullPrefab(prefabs))
        {
            return null;
        }
        var count = prefabs.Length;
        var start = GameRandom.Range(0, count);
        string? chosen = null;
        for (var i = 0; i < count; i++)
        {
            var candidate = prefabs[(start + i) % count];
            if (!string.IsNullOrEmpty(candidate))
            {
                chosen = candidate;
                break;
            }
        }
        var copy = Templates.Instantiate(chosen!, Transform);
        if (!copy.IsAlive())
        {
            Log.Warning($"[EnemyDeathIconVisual] The {prefabRoleLabelForLog} template '{chosen}' did not make a scene object.", this);
            return null;
        }
        if (resetLocalPosition)
        {
            copy.Transform.LocalPosition = Vector3.Zero;
        }
        if (additionalLocalYOffset != 0f)
        {
            copy.Transform.LocalPosition += new Vector3(0f, additionalLocalYOffset, 0f);
        }
        PaletteSpawnedMaterialColorUtility.ApplyCurrentPaletteColors(copy);
        return copy;
    }
}
