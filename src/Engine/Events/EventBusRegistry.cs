namespace Zelka.Engine.Events;

/// <summary>Lets a new host clear every event bus that has been used, whatever its enum.</summary>
internal static class EventBusRegistry
{
    private static readonly List<Action> _resets = new();

    public static void Register(Action reset)
    {
        lock (_resets)
        {
            _resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        lock (_resets)
        {
            foreach (var reset in _resets)
            {
                reset();
            }
        }
    }
}
