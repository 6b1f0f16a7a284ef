using Zelka.Engine.Core;
using Zelka.Engine.Input;

/// <summary>
/// The game's bindings: the file in content/input, or, when that file is missing or damaged, the copy of it built
/// into the game, so a bad file never leaves the game without controls.
/// </summary>
public static class GameInputActions
{
    public const string ActionsFile = "input/ZelkInputActions.json";

    /// <summary>The name of the built-in copy among the game's embedded resources.</summary>
    internal const string ShippedResourceName = "ZelkInputActions.json";

    /// <summary>Null only when the built-in copy is damaged too (a broken build): the game then reads its fixed keys.</summary>
    public static InputActionAsset? Load()
    {
        var path = ContentPaths.Combine(ActionsFile);
        if (InputActionAsset.Load(path) is { } asset)
        {
            return asset;
        }
        Log.Warning($"[GameInputActions] Using the bindings built into the game in place of '{path}'.");
        try
        {
            return LoadShipped();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            Log.Error($"[GameInputActions] The bindings built into the game are damaged too: {e.Message}");
            return null;
        }
    }

    internal static InputActionAsset LoadShipped()
    {
        using var stream = typeof(GameInputActions).Assembly.GetManifestResourceStream(ShippedResourceName)
            ?? throw new InvalidOperationException($"The game was built without its '{ShippedResourceName}'.");
        using var reader = new StreamReader(stream);
        return InputActionAsset.FromJson(reader.ReadToEnd(), Path.GetFileNameWithoutExtension(ShippedResourceName));
    }
}
