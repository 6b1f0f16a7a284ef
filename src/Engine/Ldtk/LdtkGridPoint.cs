namespace Zelka.Engine.Ldtk;

/// <summary>A point field's value: a grid cell of the entity's layer, y down.</summary>
public readonly record struct LdtkGridPoint(int Cx, int Cy);
