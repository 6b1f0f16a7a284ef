namespace Zelka.Engine.Input;

/// <summary>A keyboard; each key is a button named as in paths ("e", "1", "space", "leftShift", "escape").</summary>
public sealed class Keyboard : InputDevice
{
    private static readonly DeviceRoster<Keyboard> _roster = new();
    private readonly ButtonControl[] _keys;

    public Keyboard(string name = "Keyboard") : base(name, "Keyboard")
    {
        var keys = Enum.GetValues<Key>();
        _keys = new ButtonControl[keys.Length];
        foreach (var key in keys)
        {
            _keys[(int)key] = AddChild(new ButtonControl(ControlName(key)));
        }
    }

    public static Keyboard? Current => _roster.Current;

    public ButtonControl this[Key key] => _keys[(int)key];

    /// <summary>A key by its control name, or null.</summary>
    internal ButtonControl? FindKey(string name) => TryGetChild(name) as ButtonControl;

    /// <summary>The control name of a key: letters in lower case, digits as the digit, others in camel case.</summary>
    internal static string ControlName(Key key)
    {
        var name = key.ToString();
        if (key >= Key.Digit0 && key <= Key.Digit9)
        {
            return name["Digit".Length..];
        }
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    internal override void MakeCurrent() => _roster.Current = this;

    internal override void OnAdded() => _roster.Add(this);

    internal override void OnRemoved() => _roster.Remove(this);
}
