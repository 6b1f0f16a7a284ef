namespace Zelka.Engine.Ldtk;

/// <summary>Whether a field exists on an instance and holds a value.</summary>
public enum LdtkFieldState
{
    Absent = 0,
    Null = 1,
    Value = 2,
}
