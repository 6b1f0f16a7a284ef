namespace Zelka.Engine.Ldtk;

/// <summary>A level's neighbour as the file lists it, with the imported level it names (null when not imported).</summary>
public sealed record LdtkLevelNeighbour(string LevelIid, LdtkNeighbourDirection Direction, LdtkIid? Target);
