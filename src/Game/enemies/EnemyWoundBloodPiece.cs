using System.Numerics;
using Zelk48.SampleScene;
using Zelka.Engine.Core;

/// <summary>
/// The wound blood pieces of the boss and the shadow crawler: a copy of a template under a new holder at the impact,
/// turned to the shot's direction (a random turn without one) and tinted with the current palette. Pieces stay.
/// </summary>
internal static class EnemyWoundBloodPiece
{
    /// <summary>The first non-empty entry, stepping on cyclically from a random one; null when there is none.</summary>
    public static string? PickRandomNonNullPrefab(string?[]? prefabs)
    {
        var count = prefabs?.Length ?? 0;
        if (count == 0)
        {
            return null;
        }
        var start = GameRandom.Range(0, count);
        for (var i = 0; i < count; i++)
        {
            var candidate = prefabs![(start + i) % count];
            if (!string.IsNullOrEmpty(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// The holder sits at (impact, <paramref name="worldZ"/>) turned to the shot plus <paramref name="directionCorrectionDeg"/>;
    /// the piece sits at its centre, rotated by <paramref name="textureBaseEuler"/> and scaled by <paramref name="scale"/>.
    /// </summary>
    public static void Spawn(string template, string holderName, Vector2 impactPoint, Vector2 shotDirection, float worldZ,
        float directionCorrectionDeg, Vector3 textureBaseEuler, float scale = 1f)
    {
        var angle = shotDirection.LengthSquared() > 1e-6f
            ? MathF.Atan2(shotDirection.Y, shotDirection.X) * Mathf.Rad2Deg + directionCorrectionDeg
            : GameRandom.Range(0f, 360f);
        var holder = new SceneObject(holderName);
        holder.Transform.Position = new Vector3(impactPoint, worldZ);
        holder.Transform.LocalEulerZ = angle;
        var piece = Templates.Instantiate(template, holder.Transform);
        if (piece == null)
        {
            return;
        }
        piece.Transform.LocalPosition = Vector3.Zero;
        piece.Transform.LocalRotation = EulerDegrees(textureBaseEuler);
        piece.Transform.LocalScale *= scale;
        PaletteSpawnedMaterialColorUtility.ApplyCurrentPaletteColors(piece);
    }

    // Editor euler angles turn about z, then x, then y.
    private static Quaternion EulerDegrees(Vector3 euler)
    {
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * Mathf.Deg2Rad);
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * Mathf.Deg2Rad);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * Mathf.Deg2Rad);
        return Quaternion.Concatenate(Quaternion.Concatenate(z, x), y);
    }
}
