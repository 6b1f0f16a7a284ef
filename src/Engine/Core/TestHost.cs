namespace Zelka.Engine.Core;

/// <summary>
/// The headless host for tests: a fresh engine state, frames stepped by hand with a fixed delta.
/// Build fixtures with <c>new SceneObject(...)</c> after creating it, or load a registered scene.
/// </summary>
internal sealed class TestHost : GameHost
{
    public const float DefaultDelta = 1f / 60f;

    public TestHost(string? persistentDataPath = null)
    {
        Application.PersistentDataPath = persistentDataPath
            ?? Path.Combine(Path.GetTempPath(), "zelka-tests", Guid.NewGuid().ToString("N"));
    }

    public void Step(int frames = 1, float delta = DefaultDelta)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(delta);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float delta = DefaultDelta)
    {
        var frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        Step(frames, delta);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float delta = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame(delta);
        }
        return condition();
    }

    /// <summary>Loads a registered scene at once, as the end of a frame would.</summary>
    public Scene LoadScene(string pathOrName)
    {
        var index = SceneRegistry.IndexOf(pathOrName);
        if (index < 0)
        {
            throw new ArgumentException($"Scene '{pathOrName}' is not registered.");
        }
        return SceneManager.LoadNow(index);
    }

    /// <summary>Builds an unregistered fixture scene with its wakes batched like a real load.</summary>
    public Scene BuildScene(Action build, string name = "Fixture") => SceneManager.LoadNow(name, name, -1, build);
}
