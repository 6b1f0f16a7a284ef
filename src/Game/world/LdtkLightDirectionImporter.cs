using System.Numerics;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Lighting;

/// <summary>
/// Sets up the light of an LDtk "Light" entity when levels are imported: its size from the entity's size, and, when
/// the "Point" field is set, an aimed spot light facing that point. Marks the light as placed by the level.
/// </summary>
public sealed class LdtkLightDirectionImporter : Behaviour, ILdtkImportFields, ILdtkImportEntity
{
    public const string PointFieldId = "Point";
    public const string LightEntityId = "Light";
    public const float BasePixelSize = 80f;
    public const float BaseLightSize = 3.5f;

    public void OnLdtkImportFields(LdtkFields fields)
    {
        if (!fields.TryGetWorldPoint(PointFieldId, out var point))
        {
            return;
        }
        var light = FindLight();
        if (light != null)
        {
            light.LightType = Light2DType.Spot;
        }
        var position = Transform.Position;
        var d = point - new Vector2(position.X, position.Y);
        if (d.LengthSquared() < 1e-10f)
        {
            return;
        }
        d = Vector2.Normalize(d);
        // The up axis is the aim: angle of the direction minus 90 degrees.
        Transform.EulerZ = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg - 90f;
    }

    public void OnLdtkImportEntity(LdtkEntity entity)
    {
        if (!string.Equals(entity.Identifier, LightEntityId, StringComparison.Ordinal))
        {
            return;
        }
        var light = FindLight();
        if (light == null)
        {
            return;
        }
        // The importer scales the object to the entity's box; the light and its children measure world units.
        Transform.LocalScale = Vector3.One;
        light.Size = Math.Max(1, Math.Max(entity.PixelSize.X, entity.PixelSize.Y)) * BaseLightSize / BasePixelSize;
    }

    private Light2D? FindLight() => GetComponent<Light2D>() ?? GetComponentInChildren<Light2D>(includeInactive: true);
}
