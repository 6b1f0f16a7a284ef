namespace Zelka.Engine.Input;

/// <summary>
/// One binding of an action: a control path, or a "2DVector" composite whose parts "up", "down", "left" and
/// "right" are button paths. Groups name the control schemes the binding belongs to.
/// </summary>
internal sealed class InputBinding
{
    public const string Vector2Composite = "2DVector";

    private static readonly string[] _compositePartNames = ["up", "down", "left", "right"];

    internal InputBinding(string action, string? path, string? composite, IReadOnlyDictionary<string, string> parts,
        IReadOnlyList<string> groups)
    {
        Action = action;
        Path = path;
        Composite = composite;
        Parts = parts;
        Groups = groups;
    }

    public string Action { get; }

    /// <summary>The control path; null for a composite.</summary>
    public string? Path { get; }

    public string? Composite { get; }

    public bool IsComposite => Composite != null;

    /// <summary>Part name to path, for composites; empty otherwise.</summary>
    public IReadOnlyDictionary<string, string> Parts { get; }

    public IReadOnlyList<string> Groups { get; }

    public static IReadOnlyList<string> CompositePartNames => _compositePartNames;

    public override string ToString() => Path ?? $"{Composite}({string.Join(", ", Parts.Values)})";
}
