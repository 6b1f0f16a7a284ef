namespace Zelka.Engine.Input;

/// <summary>A touchscreen with a fixed number of finger slots; the first slot is the primary touch.</summary>
public sealed class Touchscreen : Pointer
{
    internal const int MaxTouches = 10;
    private static readonly DeviceRoster<Touchscreen> _roster = new();
    private readonly TouchControl[] _touches = new TouchControl[MaxTouches];

    public Touchscreen(string name = "Touchscreen") : base(name, "Touchscreen")
    {
        for (var i = 0; i < MaxTouches; i++)
        {
            _touches[i] = AddChild(new TouchControl("touch" + i));
        }
    }

    public static Touchscreen? Current => _roster.Current;

    public static IReadOnlyList<Touchscreen> All => _roster.All;

    public IReadOnlyList<TouchControl> Touches => _touches;

    public TouchControl PrimaryTouch => _touches[0];

    /// <summary>The slot holding the finger with this id, or null.</summary>
    internal TouchControl? FindTouch(int touchId)
    {
        foreach (var touch in _touches)
        {
            if (touch.TouchId == touchId && touch.Phase != TouchPhase.None)
            {
                return touch;
            }
        }
        return null;
    }

    internal override void MakeCurrent() => _roster.Current = this;

    internal override void OnAdded() => _roster.Add(this);

    internal override void OnRemoved() => _roster.Remove(this);
}
