using Zelka.Engine.Core;

/// <summary>The scene's blood: stains scattered from an impact point in a cone.</summary>
public sealed class BloodSplatterSystem : Behaviour
{
    public static BloodSplatterSystem? Instance { get; private set; }

    /// <summary>Without a system in the scene nothing happens.</summary>
    public static void Play(BloodSplatterRequest request)
    {
        // No stains yet: the splatter comes with the blood effect.
    }
}
