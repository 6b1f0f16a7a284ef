using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Shapes;

/// <summary>
/// Gives an enemy body its weapon: a weapon loadout child, the "Strike Line" child (hidden until a hit) and the
/// "Fire Light" muzzle light with its controller. Call inside the enemy template's build, before the tree wakes.
/// </summary>
public static class EnemyAttackSetup
{
    private static readonly Color s_strikeLineColor = new(1f, 0.25f, 0.2f, 0.9f);
    private static readonly Color s_fireLightColor = new(1f, 0.75f, 0.45f, 0f);

    /// <summary>Adds the weapon once; a body that already has a loadout keeps it.</summary>
    public static EnemyWeaponLoadout AddTo(SceneObject enemyRoot)
    {
        if (enemyRoot.GetComponentInChildren<EnemyWeaponLoadout>(includeInactive: true) is { } existing)
        {
            return existing;
        }
        var loadoutObject = new SceneObject("EnemyWeaponLoadout", enemyRoot.Transform);
        var loadout = loadoutObject.AddComponent<EnemyWeaponLoadout>();

        var strike = new SceneObject("Strike Line", enemyRoot.Transform) { Layer = enemyRoot.Layer };
        var line = strike.AddComponent<Line>();
        line.StartPoint = Vector3.Zero;
        line.EndPoint = new Vector3(0f, 1f, 0f);
        line.Thickness = 0f;
        line.Color = s_strikeLineColor;
        line.SortingOrder = 30;
        loadout.strikeLine = line;

        var lightObject = new SceneObject("Fire Light", enemyRoot.Transform);
        var light = lightObject.AddComponent<Light2D>();
        light.Size = 3f;
        light.Color = s_fireLightColor;
        loadout.fireLight = light;
        var muzzle = lightObject.AddComponent<EnemyFireLightController>();
        muzzle.light = light;
        loadout.enemyFireLight = muzzle;
        lightObject.SetActive(false);
        strike.SetActive(false);

        var controller = enemyRoot.GetComponent<EnemyController>();
        if (controller != null)
        {
            controller.weaponLoadout = loadout;
        }
        return loadout;
    }
}
