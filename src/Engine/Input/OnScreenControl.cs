using System.Numerics;
using Zelka.Engine.Core;

namespace Zelka.Engine.Input;

/// <summary>
/// Base of on-screen controls (touch sticks and buttons). While enabled it keeps the shared virtual gamepad
/// present and writes into the control its path names, such as "&lt;Gamepad&gt;/leftStick" or
/// "&lt;Gamepad&gt;/start"; gameplay reads the written value from the next frame on, like any pad. Disabling
/// writes the control's default (zero, released).
/// </summary>
public abstract class OnScreenControl : Behaviour
{
    private Gamepad? _pad;
    private InputControl? _control;
    private string? _boundPath;

    /// <summary>The virtual-gamepad control path; derived controls keep it in their own field.</summary>
    public string? ControlPath
    {
        get => controlPathInternal;
        set
        {
            controlPathInternal = value;
            if (_pad != null)
            {
                Bind();
            }
        }
    }

    /// <summary>The control written to, while enabled and the path resolves on the virtual pad.</summary>
    public InputControl? Control => _control;

    // Named as the game's controls override it.
    protected abstract string? controlPathInternal { get; set; }

    protected void SendValueToControl(Vector2 value)
    {
        switch (ResolveForWrite())
        {
            case Vector2Control vector:
                vector.QueueValue(value);
                break;
            case DpadControl dpad:
                dpad.QueueDirections(value.Y > 0.5f, value.Y < -0.5f, value.X < -0.5f, value.X > 0.5f);
                break;
            case AxisControl axis:
                axis.QueueValue(value.X);
                break;
        }
    }

    protected void SendValueToControl(float value)
    {
        switch (ResolveForWrite())
        {
            case AxisControl axis:
                axis.QueueValue(value);
                break;
            case { } other:
                Log.Error($"[{GetType().Name}] '{_boundPath}' is a {other.GetType().Name}; send it a 2D value.", this);
                break;
        }
    }

    /// <summary>Puts the control back at rest: a stick at zero, a button released.</summary>
    protected void SendDefaultValueToControl()
    {
        switch (_control)
        {
            case Vector2Control vector:
                vector.QueueValue(Vector2.Zero);
                break;
            case DpadControl dpad:
                dpad.QueueDirections(false, false, false, false);
                break;
            case AxisControl axis:
                axis.QueueValue(0f);
                break;
        }
    }

    protected internal override void OnEnable()
    {
        _pad = InputSystem.RetainVirtualGamepad();
        Bind();
    }

    protected internal override void OnDisable()
    {
        SendDefaultValueToControl();
        _control = null;
        _boundPath = null;
        if (_pad != null)
        {
            _pad = null;
            InputSystem.ReleaseVirtualGamepad();
        }
    }

    private InputControl? ResolveForWrite()
    {
        if (_pad == null)
        {
            return null;
        }
        if (_boundPath != controlPathInternal)
        {
            Bind();
        }
        return _control;
    }

    private void Bind()
    {
        SendDefaultValueToControl();
        _control = null;
        _boundPath = controlPathInternal;
        if (string.IsNullOrEmpty(_boundPath) || _pad == null)
        {
            return;
        }
        try
        {
            var (layout, _) = InputControlPath.Parse(_boundPath);
            _control = _pad.MatchesLayout(layout) ? InputControlPath.Resolve(_pad, _boundPath) : null;
        }
        catch (FormatException e)
        {
            Log.Error($"[{GetType().Name}] {e.Message}", this);
            return;
        }
        if (_control == null)
        {
            Log.Error($"[{GetType().Name}] '{_boundPath}' names no control of the virtual gamepad.", this);
        }
    }
}
