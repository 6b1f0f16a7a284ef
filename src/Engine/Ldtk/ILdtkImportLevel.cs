namespace Zelka.Engine.Ldtk;

/// <summary>
/// Import hook: every component of a level's objects (the level, its layers, its entities and their children) gets
/// the level after the whole level is built. Runs before any Awake, inactive levels included.
/// </summary>
internal interface ILdtkImportLevel
{
    void OnLdtkImportLevel(LdtkLevel level);
}
