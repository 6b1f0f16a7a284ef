namespace Zelka.Engine.Input;

/// <summary>A named group of actions ("Gameplay", "UI") enabled and disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = [];

    internal InputActionMap(InputActionAsset asset, string name)
    {
        Asset = asset;
        Name = name;
    }

    public string Name { get; }

    internal InputActionAsset Asset { get; }

    internal IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            foreach (var action in _actions)
            {
                if (action.Enabled)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>
    /// Raised during the frame's input step whenever one of the map's actions starts, performs or is cancelled,
    /// with the control that drove it.
    /// </summary>
    public event Action<InputActionContext>? ActionTriggered;

    /// <summary>The action with this name (case-insensitive), or null.</summary>
    public InputAction? FindAction(string name)
    {
        foreach (var action in _actions)
        {
            if (string.Equals(action.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return action;
            }
        }
        return null;
    }

    public void Enable()
    {
        foreach (var action in _actions)
        {
            action.Enable();
        }
    }

    public void Disable()
    {
        foreach (var action in _actions)
        {
            action.Disable();
        }
    }

    public override string ToString() => Name;

    internal InputAction AddAction(string name, InputActionType type, string controlType)
    {
        if (FindAction(name) != null)
        {
            throw new FormatException($"Map '{Name}' has two actions named '{name}'.");
        }
        var action = new InputAction(this, name, type, controlType);
        _actions.Add(action);
        return action;
    }

    internal void RaiseTriggered(InputActionContext context) => ActionTriggered?.Invoke(context);
}
