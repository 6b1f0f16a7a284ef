using Zelka.Engine.Core;

/// <summary>The player's gameplay controls, a scene-wide singleton on the player object.</summary>
public sealed class PlayerGameplayInput : Behaviour
{
    private static PlayerGameplayInput? _instance;

    /// <summary>Answers for headless tests; with none set, nothing is pressed.</summary>
    internal static ScriptedControls? Scripted { get; set; }

    public static PlayerGameplayInput? Instance => _instance.IsAlive() ? _instance : null;

    public static bool WasAnyDirectPointerPressedThisFrame() => Scripted?.PointerPressed ?? false;

    public static bool IsAnyExitHeld() => Scripted?.ExitHeld ?? false;

    public bool WasReloadPressedThisFrame() => Scripted?.ReloadPressed ?? false;

    public bool WasConfirmStartPressedThisFrame() => Scripted?.ConfirmPressed ?? false;

    public bool WasConfirmStartFromPointerThisFrame() => WasAnyDirectPointerPressedThisFrame();

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    internal sealed class ScriptedControls
    {
        public bool ReloadPressed { get; set; }

        public bool ConfirmPressed { get; set; }

        public bool PointerPressed { get; set; }

        public bool ExitHeld { get; set; }
    }
}
