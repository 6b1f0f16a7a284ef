using Zelka.Engine.Core;

/// <summary>The touch overlay; while none is in the scene, gameplay input reads no virtual sticks.</summary>
public sealed class MobileControlsOverlay : Behaviour
{
    /// <summary>True while the overlay's root shows; gameplay input then reads move and look from the virtual sticks.</summary>
    public static bool IsVirtualOnScreenInputPreferred => false;

    /// <summary>True while the overlay is in mobile mode and active; gameplay input then ignores the mouse button.</summary>
    public static bool SuppressDirectPointerGameplayInput => false;
}
