namespace Zelka.Engine.Core;

/// <summary>
/// Orders a behaviour class among all others (lower first; default 0; ties in creation order) for the wake pass of a
/// loading scene, Start, Update, LateUpdate and FixedUpdate alike.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
