namespace Zelka.Engine.Ldtk;

/// <summary>An entity reference field's value: the target entity's iid and where it lives.</summary>
public readonly record struct LdtkEntityRef(string EntityIid, string LayerIid, string LevelIid, string WorldIid);
