/*
 * Delivers the events of one enum type to static handlers and to component methods. Listen and
 * AddMethod wrap a handler in a Registration and append it to the HandlerList of its event value;
 * EventListener adds its methods that way and drops them through RemoveTarget. The Dispatch
 * overloads meet in Run, which walks that list in order of registration, first trying a prebuilt
 * delegate and then a call with boxed arguments. Handlers and past warnings are static state per
 * enum type, kept until Reset, which EventBusRegistry calls.
 */
using System.Reflection;
using Zelka.Engine.Core;

namespace Zelka.Engine.Events;

/// <summary>
/// The event bus for one event enum. Dispatch is synchronous and re-entrant: the raiser's call returns after every
/// handler has run, over the handlers registered when it began, skipping any removed meanwhile. A handler whose
/// argument is missing or of the wrong type is skipped with one warning per handler and event; a handler that throws
/// is logged and the others still run. A dispatch with up to two arguments of the types the handlers take
/// allocates nothing.
/// </summary>
public static class GameEventBus<TEvent> where TEvent : struct, Enum
{
    private static readonly Dictionary<TEvent, HandlerList> _handlers = new();
    /// <summary>
    /// Keyed by method, not by target, so many instances of one component share a single warning
    /// per event.
    /// </summary>
    private static readonly HashSet<(MethodInfo, TEvent)> _warned = new();

    static GameEventBus()
    {
        // Runs once for each enum type, on first use of its bus, so the registry holds one reset
        // per bus however many hosts come and go.
        EventBusRegistry.Register(Reset);
    }

    public static void Dispatch(TEvent value) => Run<object?, object?>(value, 0, null, null, null);

    public static void Dispatch<T1>(TEvent value, T1 arg1) => Run<T1, object?>(value, 1, arg1, null, null);

    public static void Dispatch<T1, T2>(TEvent value, T1 arg1, T2 arg2) => Run(value, 2, arg1, arg2, null);

    /// <summary>
    /// Arguments arrive already boxed here, so Run gets a non-null array and skips the typed
    /// delegates altogether.
    /// </summary>
    public static void Dispatch(TEvent value, params object?[] args) => Run<object?, object?>(value, args.Length, null, null, args);

    /// <summary>A static handler, registered until removed (independent of any component).</summary>
    public static void Listen(TEvent value, GameEventHandler handler) =>
        Add(value, new Registration(handler, null, null));

    public static void Remove(TEvent value, GameEventHandler handler)
    {
        if (_handlers.TryGetValue(value, out var list))
        {
            // Drops every registration of an equal delegate. Add does not look for duplicates, so
            // a handler registered twice runs twice until this removes both.
            list.RemoveWhere(static (r, h) => r.StaticHandler == (GameEventHandler)h, handler);
        }
    }

    internal static void AddMethod(TEvent value, object target, MethodInfo method) =>
        Add(value, new Registration(null, target, method));

    internal static void RemoveTarget(object target)
    {
        foreach (var list in _handlers.Values)
        {
            list.RemoveWhere(static (r, t) => ReferenceEquals(r.Target, t), target);
        }
    }

    // Typed arguments reach the handlers whose delegates take them as they are; the others get them boxed, once.
    private static void Run<T1, T2>(TEvent value, int count, T1 arg1, T2 arg2, object?[]? args)
    {
        if (!_handlers.TryGetValue(value, out var list) || list.LiveCount == 0)
        {
            return;
        }
        var items = list.Items;
        // Fixed before the loop: handlers added by a running handler land past this count and wait
        // for the next dispatch. If the second of three adds one and removes the third, the loop
        // still ends at three and skips the marked one.
        var registered = items.Count;
        list.Dispatching++;
        try
        {
            for (var i = 0; i < registered; i++)
            {
                var registration = items[i];
                // The typed call is tried only while no boxed array exists. Once one handler has
                // needed the array, those after it go through Invoke as well, even if their
                // delegate would fit.
                if (registration.IsRemoved || (args == null && registration.TryInvokeTyped(value, count, arg1, arg2)))
                {
                    continue;
                }
                args ??= count switch
                {
                    0 => [],
                    1 => [arg1],
                    _ => [arg1, arg2],
                };
                registration.Invoke(value, args);
            }
        }
        finally
        {
            list.Dispatching--;
            // Nested dispatches of the same event each raise the count, so only the outermost one
            // gets to compact the list.
            list.CompactWhenIdle();
        }
    }

    private static void Add(TEvent value, Registration registration)
    {
        if (!_handlers.TryGetValue(value, out var list))
        {
            list = new HandlerList();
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

    // Removal during a dispatch only marks the handler, so the running loops keep their indices; the list is
    // compacted once no dispatch of this event is running.
    private sealed class HandlerList
    {
        private bool _hasRemoved;

        public List<Registration> Items { get; } = new();

        public int LiveCount { get; private set; }

        public int Dispatching { get; set; }

        public void Add(Registration registration)
        {
            Items.Add(registration);
            LiveCount++;
        }

        public void RemoveWhere(Func<Registration, object, bool> match, object state)
        {
            // Runs backwards because RemoveAt shifts only the items behind i, which have been
            // visited already.
            for (var i = Items.Count - 1; i >= 0; i--)
            {
                var registration = Items[i];
                if (registration.IsRemoved || !match(registration, state))
                {
                    continue;
                }
                registration.IsRemoved = true;
                LiveCount--;
                if (Dispatching == 0)
                {
                    Items.RemoveAt(i);
                }
                else
                {
                    _hasRemoved = true;
                }
            }
        }

        public void CompactWhenIdle()
        {
            if (Dispatching == 0 && _hasRemoved)
            {
                Items.RemoveAll(static r => r.IsRemoved);
                _hasRemoved = false;
            }
        }
    }

    private sealed class Registration
    {
        private readonly MethodInfo? _method;
        private readonly ParameterInfo[] _parameters;
        private readonly Delegate? _typed;

        // Kept for the boxed path; a handler that dispatches again re-fills it only after its own call has its arguments.
        private readonly object?[] _call;

        public Registration(GameEventHandler? staticHandler, object? target, MethodInfo? method)
        {
            StaticHandler = staticHandler;
            Target = target;
            _method = method;
            _parameters = method?.GetParameters() ?? [];
            _call = _parameters.Length == 0 ? [] : new object?[_parameters.Length];
            // Built once at registration, so a fitting dispatch needs no reflection. Static
            // handlers have no method and leave it null, which sends them to Invoke.
            _typed = method != null && target != null ? TypedDelegate(target, method, _parameters) : null;
        }

        public GameEventHandler? StaticHandler { get; }

        public object? Target { get; }

        public bool IsRemoved { get; set; }

        /// <summary>Calls the handler straight through its delegate when it takes exactly these argument types.</summary>
        public bool TryInvokeTyped<T1, T2>(TEvent value, int count, T1 arg1, T2 arg2)
        {
            try
            {
                // A handler without parameters fits any dispatch, and one with a single parameter
                // takes the first of two arguments. The count guards matter because unused type
                // slots are object: without them an Action<object> would receive null for an
                // argument nobody passed. Matching uses the static types, so a string dispatched
                // as object misses an Action<string> and is checked by its runtime type in Invoke.
                switch (_typed)
                {
                    case Action call:
                        call();
                        return true;
                    case Action<T1> call when count >= 1:
                        call(arg1);
                        return true;
                    case Action<T1, T2> call when count >= 2:
                        call(arg1, arg2);
                        return true;
                    default:
                        return false;
                }
            }
            catch (Exception ex)
            {
                LogFailure(value, ex);
                // A failed handler still counts as called; returning false would make Run call it
                // a second time through Invoke.
                return true;
            }
        }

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
            var method = _method!;
            // Walks the parameters, not the arguments, so surplus arguments are ignored. For a
            // handler (int a, int b = 5) and the single argument 3, the call gets 3 and 5.
            for (var i = 0; i < _parameters.Length; i++)
            {
                var parameter = _parameters[i];
                if (i >= args.Length)
                {
                    if (!parameter.HasDefaultValue)
                    {
                        WarnOnce(method, value, $"argument {i} is missing");
                        return;
                    }
                    _call[i] = parameter.DefaultValue;
                    continue;
                }
                var arg = args[i];
                // Null passes for reference and nullable types only. Other values must already be
                // of the parameter's type, with no numeric widening: an int sent to a float
                // parameter is skipped with a warning.
                if (arg == null ? parameter.ParameterType.IsValueType && Nullable.GetUnderlyingType(parameter.ParameterType) == null
                        : !parameter.ParameterType.IsInstanceOfType(arg))
                {
                    WarnOnce(method, value, $"argument {i} is {arg?.GetType().Name ?? "null"}, not {parameter.ParameterType.Name}");
                    return;
                }
                _call[i] = arg;
            }
            try
            {
                method.Invoke(Target, _call);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the handler threw; unwrapping makes the log show the same
                // exception as the typed path.
                LogFailure(value, ex.InnerException ?? ex);
            }
            finally
            {
                // Keeps the reused array from holding on to event arguments after the call.
                Array.Clear(_call);
            }
        }

        private void LogFailure(TEvent value, Exception ex) =>
            Log.Error($"[{_method!.DeclaringType?.Name}] {_method.Name} failed on {value}: {ex}", Target as EngineObject);

        private static Delegate? TypedDelegate(object target, MethodInfo method, ParameterInfo[] parameters)
        {
            // By-ref, pointer and ref struct types cannot be type arguments of Action. Such
            // methods, those returning a value and those with more than two parameters get no
            // delegate and go through Invoke.
            var unfit = parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike);
            if (method.ReturnType != typeof(void) || unfit)
            {
                return null;
            }
            var type = parameters.Length switch
            {
                0 => typeof(Action),
                1 => typeof(Action<>).MakeGenericType(parameters[0].ParameterType),
                2 => typeof(Action<,>).MakeGenericType(parameters[0].ParameterType, parameters[1].ParameterType),
                _ => null,
            };
            return type == null ? null : method.CreateDelegate(type, target);
        }
    }
}
