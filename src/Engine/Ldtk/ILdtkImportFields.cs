namespace Zelka.Engine.Ldtk;

/// <summary>
/// Import hook: a component on an imported level or entity object (or below an entity, from its template) gets the
/// fields of that level or entity. Runs before any Awake, inactive levels included; fields hooks before entity hooks.
/// </summary>
public interface ILdtkImportFields
{
    void OnLdtkImportFields(LdtkFields fields);
}
