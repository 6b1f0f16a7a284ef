namespace Zelk48.SampleScene;

/// <summary>The medium impact pulse of the phone and the gamepad for kills, throws and landings.</summary>
public static class GamepadKillHaptics
{
    /// <summary>Never fails; without a vibrator or a gamepad nothing is felt.</summary>
    public static void PlayMediumImpact()
    {
        // No motors yet: the pulse comes with the player's haptics.
    }
}
