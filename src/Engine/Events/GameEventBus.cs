using System.Reflection;
using Zelka.Engine.Core;

namespace Zelka.Engine.Events;

/// <summary>
/// The event bus for one event enum. Dispatch is synchronous and re-entrant: the raiser's call returns after every
/// handler has run, over a snapshot of the handlers, skipping any removed meanwhile. A handler whose argument is
/// missing or of the wrong type is skipped with one warning per handler and event; a handler that throws is logged
/// and the others still run.
/// </summary>
public static class GameEventBus<TEvent> where TEvent : struct, Enum
{
    private static readonly Dictionary<TEvent, List<Registration>> _handlers = new();
    private static readonly HashSet<(MethodInfo, TEvent)> _warned = new();

    static GameEventBus()
    {
        EventBusRegistry.Register(Reset);
    }

    public static void Dispatch(TEvent value, params object?[] args)
    {
        if (!_handlers.TryGetValue(value, out var list) || list.Count == 0)
        {
            return;
        }
        var snapshot = list.ToArray();
        foreach (var registration in snapshot)
        {
            if (registration.IsRemoved)
            {
                continue;
            }
            registration.Invoke(value, args);
        }
    }

    /// <summary>A static handler, registered until removed (independent of any component).</summary>
    public static void Listen(TEvent value, GameEventHandler handler) =>
        Add(value, new Registration(handler, null, null));

    public static void Remove(TEvent value, GameEventHandler handler)
    {
        if (!_handlers.TryGetValue(value, out var list))
        {
            return;
        }
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].StaticHandler == handler)
            {
                list[i].IsRemoved = true;
                list.RemoveAt(i);
            }
        }
    }

    internal static void AddMethod(TEvent value, object target, MethodInfo method) =>
        Add(value, new Registration(null, target, method));

    internal static void RemoveTarget(object target)
    {
        foreach (var list in _handlers.Values)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(list[i].Target, target))
                {
                    list[i].IsRemoved = true;
                    list.RemoveAt(i);
                }
            }
        }
    }

    private static void Add(TEvent value, Registration registration)
    {
        if (!_handlers.TryGetValue(value, out var list))
        {
            list = new List<Registration>();
            _handlers[value] = list;
        }
        list.Add(registration);
    }

    private static void Reset()
    {
        _handlers.Clear();
        _warned.Clear();
    }

    private static void WarnOnce(MethodInfo method, TEvent value, string problem)
    {
        if (_warned.Add((method, value)))
        {
            Log.Warning($"[GameEventBus] {method.DeclaringType?.Name}.{method.Name} skipped for {value}: {problem}");
        }
    }

    private sealed class Registration(GameEventHandler? staticHandler, object? target, MethodInfo? method)
    {
        private readonly ParameterInfo[] _parameters = method?.GetParameters() ?? [];

        public GameEventHandler? StaticHandler { get; } = staticHandler;

        public object? Target { get; } = target;

        public bool IsRemoved { get; set; }

        public void Invoke(TEvent value, object?[] args)
        {
            if (StaticHandler != null)
            {
                try
                {
                    StaticHandler(args);
                }
                catch (Exception ex)
                {
                    Log.Error($"[GameEventBus] A handler of {value} failed: {ex}");
                }
                return;
            }
            var call = new object?[_parameters.Length];
            for (var i = 0; i < _parameters.Length; i++)
            {
                var parameter = _parameters[i];
                if (i >= args.Length)
                {
                    if (!parameter.HasDefaultValue)
                    {
                        WarnOnce(method!, value, $"argument {i} is missing");
                        return;
                    }
                    call[i] = parameter.DefaultValue;
                    continue;
                }
                var arg = args[i];
                if (arg == null ? parameter.ParameterType.IsValueType && Nullable.GetUnderlyingType(parameter.ParameterType) == null
                        : !parameter.ParameterType.IsInstanceOfType(arg))
                {
                    WarnOnce(method!, value, $"argument {i} is {arg?.GetType().Name ?? "null"}, not {parameter.ParameterType.Name}");
                    return;
                }
                call[i] = arg;
            }
            try
            {
                method!.Invoke(Target, call);
            }
            catch (TargetInvocationException ex)
            {
                var context = Target as EngineObject;
                Log.Error($"[{method!.DeclaringType?.Name}] {method.Name} failed on {value}: {ex.InnerException}", context);
            }
        }
    }
}
