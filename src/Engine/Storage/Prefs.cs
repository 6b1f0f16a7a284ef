using System.Globalization;
using System.Text.Json;
using Zelka.Engine.Core;

namespace Zelka.Engine.Storage;

/// <summary>
/// The key-value preference store: int, float and string values in "prefs.json" under the persistent data path.
/// A corrupt or unreadable file is a warning and empty preferences; writes are atomic, and opening the store removes
/// what a write killed halfway left behind.
/// </summary>
public static class Prefs
{
    internal const string FileName = "prefs.json";

    private static Dictionary<string, JsonElement>? _values;
    private static string? _loadedFrom;

    /// <summary>Where the preferences live, for messages about them.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i
            : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f)
            ? f
            : defaultValue;

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.String)
        {
            return defaultValue;
        }
        if (JsonStrings.TryGetString(v, out var text))
        {
            return text;
        }
        Log.Warning($"[Prefs] The value of '{key}' in '{FilePath}' is not valid text; using the default.");
        return defaultValue;
    }

    public static void SetInt(string key, int value) => Values[key] = JsonSerializer.SerializeToElement(value);

    public static void SetFloat(string key, float value) => Values[key] = JsonSerializer.SerializeToElement(value);

    internal static void SetString(string key, string value) => Values[key] = JsonSerializer.SerializeToElement(value);

    /// <summary>Writes the preferences to disk; a failure is a warning and the values stay in memory.</summary>
    public static void Save()
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(Values, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex)
        {
            Log.Warning("[Prefs] Failed to write preferences: " + ex.Message);
        }
    }

    /// <summary>Forgets the in-memory values so the next read loads the file again (tests, a changed data path).</summary>
    public static void Reload() => _values = null;

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (_values == null || _loadedFrom != FilePath)
            {
                _loadedFrom = FilePath;
                _values = Load(FilePath);
            }
            return _values;
        }
    }

    private static Dictionary<string, JsonElement> Load(string path)
    {
        AtomicFile.RemoveLeftovers(path);
        try
        {
            if (!File.Exists(path))
            {
                return new Dictionary<string, JsonElement>();
            }
            var values = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(
                BoundedFile.ReadAllText(path, BoundedFile.SettingsMaxBytes));
            if (values != null)
            {
                return values;
            }
            WarnUnreadable(path, "the file holds null");
        }
        catch (Exception ex)
        {
            WarnUnreadable(path, ex.Message);
        }
        return new Dictionary<string, JsonElement>();
    }

    private static void WarnUnreadable(string path, string problem) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Prefs] Ignoring unreadable preferences '{0}': {1}", path, problem));
}
