/*
 * Turns control magnitudes into one action's value, press edges and notifications for a frame.
 * Evaluate does the work: Resolve refreshes the cached controls if the device version moved, the
 * loop picks the strongest control, and the outcome is stored in fields that the public queries
 * read until the next evaluation. Notifications leave through the owning map. Enable and Disable
 * register the action with InputSystem and bring the stored fields to a known state.
 * ResolvedBinding holds the controls found for one binding and folds a composite's four parts into
 * a vector.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zelka.Engine.Input;

/// <summary>
/// A named action of a map. While enabled it is re-evaluated once per frame: of all controls its bindings name on
/// the added devices, the most actuated one gives the value and becomes the active control. A disabled action
/// answers nothing: not pressed, zero, no active control.
/// </summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = [];
    private readonly List<ResolvedBinding> _resolved = [];
    /// <summary>
    /// The InputSystem.DeviceVersion that _resolved was built for; -1 marks the cache as stale.
    /// </summary>
    private int _resolvedVersion = -1;
    private Vector2 _value;
    private bool _pressed;
    private bool _pressedLastFrame;
    private bool _inProgress;
    private InputControl? _activeControl;

    internal InputAction(InputActionMap map, string name, InputActionType type, string controlType)
    {
        ActionMap = map;
        Name = name;
        Type = type;
        ExpectedControlType = controlType;
    }

    public string Name { get; }

    public InputActionType Type { get; }

    /// <summary>"Button", "Axis" or "Vector2".</summary>
    internal string ExpectedControlType { get; }

    public InputActionMap ActionMap { get; }

    internal IReadOnlyList<InputBinding> Bindings => _bindings;

    public bool Enabled { get; private set; }

    /// <summary>The control that gave this frame's value; null at rest or while disabled.</summary>
    public InputControl? ActiveControl => Enabled ? _activeControl : null;

    /// <summary>Enables the action; a control already held when it is enabled does not count as pressed this frame.</summary>
    public void Enable()
    {
        if (Enabled)
        {
            return;
        }
        Enabled = true;
        InputSystem.OnActionEnabled(this);
        // Without edges _pressedLastFrame gets the same value as _pressed, so a held button reads
        // as pressed while WasPressedThisFrame stays false and nothing is raised.
        Evaluate(raiseEdges: false);
    }

    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }
        Enabled = false;
        InputSystem.OnActionDisabled(this);
        // The state is cleared silently: listeners get no Canceled for an action in progress, and
        // the next Enable starts from rest.
        _value = Vector2.Zero;
        _pressed = false;
        _pressedLastFrame = false;
        _inProgress = false;
        _activeControl = null;
    }

    public bool IsPressed() => Enabled && _pressed;

    public bool WasPressedThisFrame() => Enabled && _pressed && !_pressedLastFrame;

    public bool WasReleasedThisFrame() => Enabled && !_pressed && _pressedLastFrame;

    /// <summary>The value as <see cref="float"/> (buttons and axes) or <see cref="Vector2"/>.</summary>
    public T ReadValue<T>() where T : struct
    {
        // A local copy, because Unsafe.As reinterprets the storage behind a reference. The typeof
        // checks ensure T is exactly that storage's type, which avoids boxing.
        var value = Enabled ? _value : Vector2.Zero;
        if (typeof(T) == typeof(Vector2))
        {
            return Unsafe.As<Vector2, T>(ref value);
        }
        if (typeof(T) == typeof(float))
        {
            // Only x survives a float read: a Vector2 action at (0, 1) reads as 0.
            var x = value.X;
            return Unsafe.As<float, T>(ref x);
        }
        throw new InvalidOperationException($"Action '{Name}' reads as float or Vector2, not {typeof(T).Name}.");
    }

    public override string ToString() => ActionMap.Name + "/" + Name;

    internal void AddBinding(InputBinding binding)
    {
        _bindings.Add(binding);
        // A new binding makes the cached controls stale even when no device was added or removed.
        _resolvedVersion = -1;
    }

    internal void Evaluate(bool raiseEdges)
    {
        Resolve();
        // Only a strictly greater magnitude replaces the best, so on a tie the earlier binding
        // keeps the action. With everything at 0 nothing is chosen, leaving a zero value and no
        // active control.
        var best = 0f;
        var bestValue = Vector2.Zero;
        InputControl? bestControl = null;
        foreach (var binding in _resolved)
        {
            if (binding.Parts != null)
            {
                var vector = binding.ReadComposite(out var partControl);
                // A composite competes by the length of its combined vector, so up and down held
                // equally cancel to 0 and lose to any actuated control.
                var magnitude = vector.Length();
                if (magnitude > best)
                {
                    best = magnitude;
                    bestValue = vector;
                    bestControl = partControl;
                }
                continue;
            }
            foreach (var control in binding.Controls)
            {
                var magnitude = control.Magnitude;
                if (magnitude > best)
                {
                    best = magnitude;
                    bestValue = ValueOf(control);
                    bestControl = control;
                }
            }
        }

        // Compared before _value is overwritten; afterwards the difference would be lost.
        var changed = bestValue != _value;
        _value = bestValue;
        _activeControl = bestControl;
        // Has to run before the next line replaces _pressed, which still holds the previous
        // evaluation's result here.
        _pressedLastFrame = raiseEdges ? _pressed : best >= ButtonControl.DefaultPressPoint;
        _pressed = best >= ButtonControl.DefaultPressPoint;
        var wasInProgress = _inProgress;
        // An actuation above 0 but below the press point puts a Value action in progress, but not
        // a Button.
        _inProgress = Type == InputActionType.Button ? _pressed : best > 0f;
        if (!raiseEdges)
        {
            return;
        }
        // The fields are already updated, so a handler that queries the action sees this frame's
        // state.
        if (_inProgress && !wasInProgress)
        {
            ActionMap.RaiseTriggered(new InputActionContext(this, bestControl, InputActionPhase.Started, bestValue));
            ActionMap.RaiseTriggered(new InputActionContext(this, bestControl, InputActionPhase.Performed, bestValue));
        }
        else if (_inProgress && changed && Type == InputActionType.Value)
        {
            ActionMap.RaiseTriggered(new InputActionContext(this, bestControl, InputActionPhase.Performed, bestValue));
        }
        else if (!_inProgress && wasInProgress)
        {
            // A Value action ends with a null control and zero, while a Button that slipped just
            // under the press point still passes its control and remaining value.
            ActionMap.RaiseTriggered(new InputActionContext(this, bestControl, InputActionPhase.Canceled, bestValue));
        }
    }

    /// <summary>
    /// One-dimensional controls go into x with y at 0, which is the component that ReadValue
    /// returns for float.
    /// </summary>
    private static Vector2 ValueOf(InputControl control) => control switch
    {
        Vector2Control vector => vector.Value,
        DpadControl dpad => dpad.Value,
        AxisControl axis => new Vector2(axis.Value, 0f),
        _ => new Vector2(control.Magnitude, 0f),
    };

    private void Resolve()
    {
        // Finding controls parses paths and walks the devices, so it is repeated only when the
        // version differs, not on each evaluation.
        if (_resolvedVersion == InputSystem.DeviceVersion)
        {
            return;
        }
        _resolvedVersion = InputSystem.DeviceVersion;
        _resolved.Clear();
        foreach (var binding in _bindings)
        {
            _resolved.Add(ResolvedBinding.Create(binding));
        }
    }

    /// <summary>A binding's controls on the devices added when it was resolved.</summary>
    private sealed class ResolvedBinding
    {
        private ResolvedBinding(List<InputControl> controls, List<InputControl>[]? parts)
        {
            Controls = controls;
            Parts = parts;
        }

        public List<InputControl> Controls { get; }

        /// <summary>Up, down, left, right; null when the binding is not a composite.</summary>
        public List<InputControl>[]? Parts { get; }

        public static ResolvedBinding Create(InputBinding binding)
        {
            if (!binding.IsComposite)
            {
                var controls = new List<InputControl>();
                InputControlPath.FindControls(binding.Path!, controls);
                return new ResolvedBinding(controls, null);
            }
            var names = InputBinding.CompositePartNames;
            var parts = new List<InputControl>[names.Count];
            for (var i = 0; i < names.Count; i++)
            {
                // A part the binding leaves out keeps an empty list and reads as 0. The index
                // follows CompositePartNames, and ReadComposite depends on that order.
                parts[i] = [];
                if (binding.Parts.TryGetValue(names[i], out var path))
                {
                    InputControlPath.FindControls(path, parts[i]);
                }
            }
            return new ResolvedBinding([], parts);
        }

        /// <summary>(right − left, up − down), cut to unit length so diagonals are not faster.</summary>
        public Vector2 ReadComposite(out InputControl? strongest)
        {
            // May end up set although opposite parts cancel to a zero vector; Evaluate then
            // ignores it, since a length of 0 never beats the best.
            strongest = null;
            var strongestMagnitude = 0f;
            Span<float> values = stackalloc float[4];
            for (var i = 0; i < 4; i++)
            {
                values[i] = 0f;
                foreach (var control in Parts![i])
                {
                    var magnitude = control.Magnitude;
                    // Several controls on one part do not add up; the strongest counts.
                    values[i] = MathF.Max(values[i], magnitude);
                    if (magnitude > strongestMagnitude)
                    {
                        strongestMagnitude = magnitude;
                        strongest = control;
                    }
                }
            }
            // Right 1 and up 1 give (1, 1) with length about 1.41, scaled to about (0.71, 0.71).
            // Right 0.5 alone stays (0.5, 0), so partial presses keep their strength.
            var vector = new Vector2(values[3] - values[2], values[0] - values[1]);
            var length = vector.Length();
            return length > 1f ? vector / length : vector;
        }
    }
}
