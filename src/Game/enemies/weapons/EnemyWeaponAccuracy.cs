using System.Numerics;
using Zelka.Engine.Core;

namespace Zelk48.SampleScene;

/// <summary>How far a burst weapon's shot strays from its aim point.</summary>
public static class EnemyWeaponAccuracy
{
    /// <summary>
    /// The unit direction from the shooter toward a point drawn uniformly from a disc around the aim point; the disc
    /// grows with the distance and the inaccuracy, up to its cap. Accuracy 1 aims exactly.
    /// </summary>
    public static Vector2 ComputeShotDirectionWorld2D(Vector2 shooterOrigin, Vector2 aimWorldPoint, float accuracy01,
        float spreadRadiusPerWorldDistance, float maxSpreadRadiusWorld)
    {
        var toAim = aimWorldPoint - shooterOrigin;
        var distance = toAim.Length();
        var straight = distance > 1e-6f ? toAim / distance : Vector2.UnitX;
        var inaccuracy = accuracy01 < 0f ? 1f : 1f - MathF.Min(accuracy01, 1f);
        if (inaccuracy < 1e-6f)
        {
            return straight;
        }
        var radius = MathF.Min(MathF.Max(maxSpreadRadiusWorld, 0f), inaccuracy * MathF.Max(spreadRadiusPerWorldDistance, 0f) * distance);
        if (radius < 1e-6f)
        {
            return straight;
        }
        // The square root of u spreads the points evenly over the disc's area, not bunched at its centre.
        var angle = GameRandom.Value * MathF.PI * 2f;
        var u = GameRandom.Value;
        var jittered = aimWorldPoint + radius * MathF.Sqrt(u) * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var toJittered = jittered - shooterOrigin;
        return toJittered.LengthSquared() <= 1e-10f ? straight : Vector2.Normalize(toJittered);
    }
}
