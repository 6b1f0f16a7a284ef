using Zelka.Engine.Core;

/// <summary>Scene loads that replace every loaded scene, asynchronous with a synchronous fallback.</summary>
public static class SceneLoadUtility
{
    public static void BeginLoadSceneAsync(int buildIndex)
    {
        var operation = SceneManager.LoadSceneAsync(buildIndex);
        if (operation.IsDone && operation.Scene == null)
        {
            Log.Error($"[SceneLoadUtility] LoadSceneAsync returned null for buildIndex={buildIndex}; falling back to LoadScene.");
            SceneManager.LoadScene(buildIndex);
        }
    }
}
