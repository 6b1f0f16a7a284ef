namespace Zelka.Engine.Core;

/// <summary>
/// Routines the host runs once before the first scene loads, in registration order; the game must not depend on
/// their order among themselves.
/// </summary>
public static class StartupRoutines
{
    private static readonly List<(string Name, Action Run)> _routines = new();

    public static void Register(string name, Action run)
    {
        _routines.RemoveAll(r => r.Name == name);
        _routines.Add((name, run));
    }

    internal static void RunAll()
    {
        foreach (var (name, run) in _routines)
        {
            try
            {
                run();
            }
            catch (Exception ex)
            {
                Log.Error($"[StartupRoutines] '{name}' failed: {ex}");
            }
        }
    }

    internal static void Clear() => _routines.Clear();
}
