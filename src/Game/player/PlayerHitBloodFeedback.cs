using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Events;
using Zelk48.SampleScene;

/// <summary>
/// When the player is hit, copies one randomly chosen blood decal to the player's place, turned toward the
/// direction the hit came from and tinted with the current palette. Decals stay until their scene goes.
/// </summary>
public sealed class PlayerHitBloodFeedback : EventListener<GameEvent>
{
    public const string DirectionObjectName = "PlayerHitBloodDirection";

    public List<SceneObject?> bloodDecalTemplates = [];
    public Transform? spawnAnchor;
    public float spawnWorldZ = -0.5f;
    public Vector3 bloodTextureBaseEuler = new(0f, 270f, 270f);
    public float directionParentEulerZCorrectionDeg = 180f;
    public float directionParentRotationOffsetZ;
    public bool parentToAnchor;

    [OnEvent(GameEvent.PlayerHit)]
    private void OnPlayerHit(Vector2 incomingDirection)
    {
        var template = PickTemplate();
        if (template == null)
        {
            return;
        }
        var angle = incomingDirection.LengthSquared() > 1e-6f
            ? MathF.Atan2(incomingDirection.Y, incomingDirection.X) * Mathf.Rad2Deg + directionParentEulerZCorrectionDeg
            : GameRandom.Range(0f, 360f);

        var anchor = spawnAnchor.IsAlive() ? spawnAnchor : Transform;
        var direction = new SceneObject(DirectionObjectName, parentToAnchor ? anchor : null);
        direction.Transform.Position = new Vector3(anchor.Position.X, anchor.Position.Y, spawnWorldZ);
        direction.Transform.LocalRotation = EulerDegrees(new Vector3(0f, 0f, angle + directionParentRotationOffsetZ));

        var decal = template.Clone(direction.Transform);
        decal.Transform.LocalPosition = Vector3.Zero;
        decal.Transform.LocalRotation = EulerDegrees(bloodTextureBaseEuler);
        PaletteSpawnedMaterialColorUtility.ApplyCurrentPaletteColors(decal);
    }

    /// <summary>From a random start, the first entry that is still there, walking forward round the list.</summary>
    private SceneObject? PickTemplate()
    {
        var count = bloodDecalTemplates.Count;
        if (count == 0)
        {
            return null;
        }
        var start = GameRandom.Range(0, count);
        for (var i = 0; i < count; i++)
        {
            var candidate = bloodDecalTemplates[(start + i) % count];
            if (candidate.IsAlive())
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Euler angles in degrees applied z first, then x, then y.</summary>
    private static Quaternion EulerDegrees(Vector3 euler) => Quaternion.CreateFromYawPitchRoll(
        euler.Y * Mathf.Deg2Rad, euler.X * Mathf.Deg2Rad, euler.Z * Mathf.Deg2Rad);
}
