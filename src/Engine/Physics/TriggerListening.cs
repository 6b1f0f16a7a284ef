/*
 * Works out by reflection which of the three trigger handlers a behaviour type replaces, and
 * caches the answer per type as combined flags, so later calls cost one dictionary lookup.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Zelka.Engine.Core;

namespace Zelka.Engine.Physics;

/// <summary>Which trigger messages a behaviour's class overrides: only those are delivered, the rest would be empty calls.</summary>
internal static class TriggerListening
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, Hooks> _byType = new();

    [Flags]
    public enum Hooks
    {
        None = 0,
        Enter = 1,
        Stay = 2,
        Exit = 4,
    }

    public static Hooks Of(Type type) => _byType.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Behaviour.OnTriggerEnter2D)) ? Hooks.Enter : Hooks.None)
        | (Overrides(t, nameof(Behaviour.OnTriggerStay2D)) ? Hooks.Stay : Hooks.None)
        | (Overrides(t, nameof(Behaviour.OnTriggerExit2D)) ? Hooks.Exit : Hooks.None));

    /// <summary>
    /// The lookup finds the most derived version, so an override inherited from an intermediate
    /// class counts too; DeclaringType is Behaviour when nothing below it replaced the method.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, InstanceMethods, [typeof(Collider2D)])?.DeclaringType != typeof(Behaviour);
}
