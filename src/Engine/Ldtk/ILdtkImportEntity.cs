namespace Zelka.Engine.Ldtk;

/// <summary>
/// Import hook: a component on an imported entity object (or below it, from its template) gets the entity once its
/// components are in place. Runs before any Awake, inactive levels included.
/// </summary>
public interface ILdtkImportEntity
{
    void OnLdtkImportEntity(LdtkEntity entity);
}
