using Zelk48.SampleScene;
using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Lighting;
using Zelka.Engine.Shapes;

/// <summary>
/// An enemy's weapon settings: aim and reload timing, the sniper's strike line, sounds and muzzle light. Bursts of
/// line bullets are not fired yet, so every weapon type falls back to the hitscan shot.
/// </summary>
public sealed class EnemyWeaponLoadout : Behaviour
{
    public float spotDelayBeforeFire = 0.2f;
    public float aimTurnSpeedDegPerSec = 1440f;
    public float aimAlignedAngleTolerance = 0.5f;
    public float sniperReloadSeconds = 2f;
    public Line? strikeLine;
    public float strikeLinePeakThickness = 0.24f;
    public float strikeLineGrowDuration = 0.1f;
    public float strikeLineHoldDelay = 0.2f;
    public float strikeLineFadeDuration = 0.4f;
    public float strikeLineRootOffDelayAfterLineTween = 0.12f;
    public AudioClip? shootClip;
    public AudioClip? reloadClip;
    public Light2D? fireLight;
    public FireLight2DFlashSettings fireLightFlash = new(0f, 0.15f, 1f, 0f, true, true);

    public float SpotDelayBeforeFire => spotDelayBeforeFire;

    public float AimTurnSpeedDegPerSec => aimTurnSpeedDegPerSec;

    public float AimAlignedAngleTolerance => aimAlignedAngleTolerance;

    public float SniperReloadSeconds => sniperReloadSeconds;

    public Line? StrikeLine => strikeLine;

    public float StrikeLinePeakThickness => strikeLinePeakThickness;

    public float StrikeLineGrowDuration => strikeLineGrowDuration;

    public float StrikeLineHoldDelay => strikeLineHoldDelay;

    public float StrikeLineFadeDuration => strikeLineFadeDuration;

    public float StrikeLineRootOffDelayAfterLineTween => strikeLineRootOffDelayAfterLineTween;

    public Light2D? FireLight => fireLight;

    public FireLight2DFlashSettings FireLightFlash => fireLightFlash;

    /// <summary>False for every weapon: the enemy then fires its own hitscan shot.</summary>
    public bool TryBeginBurstFire(EnemyWeaponType weaponType) => false;

    public AudioClip? GetShootClip(EnemyWeaponType weaponType) => shootClip;

    public AudioClip? GetReloadClip(EnemyWeaponType weaponType) => reloadClip;

    /// <summary>Fills an empty strike line and muzzle light from the enemy's tree by their names.</summary>
    public void DiscoverStrikeLineAndFireLightUnder(Transform? enemyRoot)
    {
        if (enemyRoot == null)
        {
            return;
        }
        if (!strikeLine.IsAlive())
        {
            strikeLine = enemyRoot.Find("Strike Line")?.SceneObject.GetComponent<Line>();
        }
        if (fireLight.IsAlive())
        {
            return;
        }
        if (strikeLine.IsAlive())
        {
            fireLight = strikeLine.Transform.Find("Fire Light")?.SceneObject.GetComponent<Light2D>();
        }
        if (!fireLight.IsAlive())
        {
            fireLight = FindNamedLight(enemyRoot);
        }
    }

    private static Light2D? FindNamedLight(Transform node)
    {
        if (node.SceneObject.Name == "Fire Light" && node.SceneObject.GetComponent<Light2D>() is { } light)
        {
            return light;
        }
        for (var i = 0; i < node.ChildCount; i++)
        {
            if (FindNamedLight(node.GetChild(i)) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
