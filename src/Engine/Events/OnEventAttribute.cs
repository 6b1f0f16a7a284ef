namespace Zelka.Engine.Events;

/// <summary>Binds a method of an <see cref="EventListener{TEvent}"/> to one event value; its parameters take the event's arguments in order.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnEventAttribute(object eventValue) : Attribute
{
    internal object EventValue { get; } = eventValue;
}
