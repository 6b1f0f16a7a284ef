using Zelka.Engine.Core;

/// <summary>The main scene's run screens: tutorial prompts, the fail and the success screen.</summary>
public sealed class SampleSceneCanvasController : Behaviour
{
    /// <summary>Cancels the pending tutorial prompts; without a canvas controller nothing happens.</summary>
    public static void DismissTutorialUiForCheckpointTeleport()
    {
    }
}
