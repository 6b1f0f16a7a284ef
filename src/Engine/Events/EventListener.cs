using System.Collections.Concurrent;
using System.Reflection;
using Zelka.Engine.Core;

namespace Zelka.Engine.Events;

/// <summary>
/// Base of components that listen on the bus: its <see cref="OnEventAttribute"/> methods are registered while the
/// component is enabled, or from Awake to OnDestroy when <see cref="ListenWhileDisabled"/> is true.
/// Subclasses that override the lifecycle hooks call the base.
/// </summary>
public abstract class EventListener<TEvent> : Behaviour where TEvent : struct, Enum
{
    private static readonly ConcurrentDictionary<Type, (TEvent Value, MethodInfo Method)[]> _bindings = new();

    private bool _registered;

    /// <summary>True keeps the handlers registered while the component is disabled.</summary>
    protected virtual bool ListenWhileDisabled => false;

    protected internal override void Awake()
    {
        if (ListenWhileDisabled)
        {
            Register();
        }
    }

    protected internal override void OnEnable() => Register();

    protected internal override void OnDisable()
    {
        if (!ListenWhileDisabled)
        {
            Unregister();
        }
    }

    protected internal override void OnDestroy() => Unregister();

    private void Register()
    {
        if (_registered)
        {
            return;
        }
        _registered = true;
        foreach (var (value, method) in BindingsOf(GetType()))
        {
            GameEventBus<TEvent>.AddMethod(value, this, method);
        }
    }

    private void Unregister()
    {
        if (!_registered)
        {
            return;
        }
        _registered = false;
        GameEventBus<TEvent>.RemoveTarget(this);
    }

    private static (TEvent Value, MethodInfo Method)[] BindingsOf(Type type) => _bindings.GetOrAdd(type, static t =>
    {
        var found = new List<(TEvent, MethodInfo)>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var current = t; current != null && current != typeof(object); current = current.BaseType)
        {
            foreach (var method in current.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                foreach (var attribute in method.GetCustomAttributes<OnEventAttribute>())
                {
                    if (attribute.EventValue is TEvent value)
                    {
                        found.Add((value, method));
                    }
                }
            }
        }
        return found.ToArray();
    });
}
