namespace Zelka.Engine.Ldtk;

/// <summary>Whether a field exists on an instance and holds a value.</summary>
internal enum LdtkFieldState
{
    Absent = 0,
    Null = 1,
    Value = 2,
}
