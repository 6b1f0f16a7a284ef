/*
 * Builds maps, actions, bindings and control schemes from JSON and finds them by name. Load reads
 * a file and turns a failure into a warning and null; FromJson deserializes into the private Json
 * classes, then AddMap and AddScheme check that data and build the asset from it. Within a map the
 * actions are added before the bindings, which refer to them by name. Control paths are only
 * checked for form here; InputAction looks up the matching controls when it is evaluated.
 */
using System.Text.Json;
using Zelka.Engine.Core;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Input;

/// <summary>
/// Action maps and control schemes read from a JSON file in content/input. Lookups by name answer null when
/// nothing matches; malformed JSON throws <see cref="FormatException"/> from <see cref="FromJson"/>.
/// </summary>
public sealed class InputActionAsset
{
    /// <summary>
    /// Shared by all loads because the serializer caches type metadata per options instance.
    /// Comments, trailing commas and any casing of property names are accepted.
    /// </summary>
    private static readonly JsonSerializerOptions _jsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly List<InputActionMap> _maps = [];
    private readonly List<InputControlScheme> _controlSchemes = [];

    private InputActionAsset(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>In the file's order; the first scheme that supports a device classifies it.</summary>
    public IReadOnlyList<InputControlScheme> ControlSchemes => _controlSchemes;

    /// <summary>Reads an asset file; a missing, unreadable or malformed file is a warning that names it, and null.</summary>
    public static InputActionAsset? Load(string path)
    {
        if (!BoundedFile.TryReadAllText(path, BoundedFile.SettingsMaxBytes, out var json, out var error))
        {
            Log.Warning($"[InputActionAsset] Cannot read input actions '{path}': {error}");
            return null;
        }
        try
        {
            return FromJson(json, Path.GetFileNameWithoutExtension(path));
        }
        catch (FormatException e)
        {
            // FromJson wraps JsonException in FormatException, so syntax errors and invalid
            // content both end here.
            Log.Warning($"[InputActionAsset] Ignoring input actions '{path}': {e.Message}");
            return null;
        }
    }

    public static InputActionAsset FromJson(string json, string fallbackName = "InputActions")
    {
        AssetJson? data;
        try
        {
            data = JsonSerializer.Deserialize<AssetJson>(json, _jsonOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Input actions '{fallbackName}' are not valid JSON: {e.Message}", e);
        }
        // The JSON literal null deserializes to a null object without an exception.
        if (data == null)
        {
            throw new FormatException($"Input actions '{fallbackName}' are empty.");
        }
        // A file whose maps went missing would load as a game without controls.
        if (data.Maps == null)
        {
            throw new FormatException($"Input actions '{fallbackName}' have no \"maps\" list.");
        }
        // From Load the fallback is the file name without its extension, so an unnamed
        // "player.json" becomes "player".
        var asset = new InputActionAsset(string.IsNullOrEmpty(data.Name) ? fallbackName : data.Name);
        foreach (var mapData in data.Maps)
        {
            asset.AddMap(mapData);
        }
        // Unlike maps, schemes may be left out; the asset then has an empty list.
        foreach (var schemeData in data.ControlSchemes ?? [])
        {
            asset.AddScheme(schemeData);
        }
        return asset;
    }

    public InputActionMap? FindActionMap(string name)
    {
        foreach (var map in _maps)
        {
            if (string.Equals(map.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return map;
            }
        }
        return null;
    }

    /// <summary>"Map/Action", or a bare action name searched in every map in order.</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        // Splits at the first slash: "UI/a/b" looks for action "a/b" in map "UI". An unknown map
        // gives null without a search of the other maps.
        var slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            return FindActionMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        }
        // When two maps share an action name, the map listed first in the file wins; the
        // "Map/Action" form reaches the other.
        foreach (var map in _maps)
        {
            if (map.FindAction(nameOrPath) is { } action)
            {
                return action;
            }
        }
        return null;
    }

    public void Enable()
    {
        foreach (var map in _maps)
        {
            map.Enable();
        }
    }

    public void Disable()
    {
        foreach (var map in _maps)
        {
            map.Disable();
        }
    }

    public override string ToString() => Name;

    private void AddMap(MapJson data)
    {
        var mapName = Required(data.Name, "a map's name");
        // The lookup ignores case, so "UI" and "ui" collide. Without this check the second map
        // could not be found by name.
        if (FindActionMap(mapName) != null)
        {
            throw new FormatException($"Input actions '{Name}' have two maps named '{mapName}'.");
        }
        var map = new InputActionMap(this, mapName);
        // Added before its contents are checked; if a later step throws, FromJson does not return
        // the half-built asset.
        _maps.Add(map);
        foreach (var actionData in data.Actions ?? [])
        {
            var actionName = Required(actionData.Name, $"an action's name in map '{mapName}'");
            // Values are matched case-sensitively, unlike property names: a missing type means
            // Button, but "button" is rejected.
            var type = actionData.Type switch
            {
                null or "Button" => InputActionType.Button,
                "Value" => InputActionType.Value,
                _ => throw new FormatException($"Action '{mapName}/{actionName}' has unknown type '{actionData.Type}'."),
            };
            // A Value action without a control type becomes "Axis", so a two-dimensional one has
            // to state "Vector2".
            var controlType = actionData.ControlType ?? (type == InputActionType.Button ? "Button" : "Axis");
            if (controlType is not ("Button" or "Axis" or "Vector2"))
            {
                throw new FormatException($"Action '{mapName}/{actionName}' has unknown control type '{controlType}'.");
            }
            map.AddAction(actionName, type, controlType);
        }
        // Runs after the whole action list is in place, because ParseBinding looks each action up
        // in the map.
        foreach (var bindingData in data.Bindings ?? [])
        {
            var (action, binding) = ParseBinding(mapName, map, bindingData);
            action.AddBinding(binding);
        }
    }

    private static (InputAction, InputBinding) ParseBinding(string mapName, InputActionMap map, BindingJson data)
    {
        var actionName = Required(data.Action, $"a binding's action in map '{mapName}'");
        var action = map.FindAction(actionName)
            ?? throw new FormatException($"A binding in map '{mapName}' names the unknown action '{actionName}'.");
        var groups = data.Groups ?? [];
        // The presence of a composite decides the kind of binding; a path given beside one is not
        // read.
        if (data.Composite == null)
        {
            var path = Required(data.Path, $"the path of a binding of '{mapName}/{actionName}'");
            // Called only for its exception, so that a malformed path fails the load and not a
            // later evaluation. A well-formed path that matches no device passes.
            InputControlPath.Parse(path);
            return (action, new InputBinding(action.Name, path, null, new Dictionary<string, string>(), groups));
        }
        if (data.Composite != InputBinding.Vector2Composite)
        {
            throw new FormatException($"Binding of '{mapName}/{actionName}' has unknown composite '{data.Composite}'.");
        }
        // Ignores case so that "Up" in the file is found by the lowercase part names InputAction
        // looks up. If both "up" and "Up" appear, the later one replaces the earlier.
        var parts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (part, path) in data.Parts ?? [])
        {
            if (!InputBinding.CompositePartNames.Contains(part, StringComparer.OrdinalIgnoreCase))
            {
                throw new FormatException($"Composite of '{mapName}/{actionName}' has unknown part '{part}'.");
            }
            InputControlPath.Parse(path);
            parts[part] = path;
        }
        // One part is enough; for example, a composite with only "left" and "right" moves along x.
        if (parts.Count == 0)
        {
            throw new FormatException($"Composite of '{mapName}/{actionName}' has no parts.");
        }
        return (action, new InputBinding(action.Name, null, data.Composite, parts, groups));
    }

    private void AddScheme(SchemeJson data)
    {
        var name = Required(data.Name, "a control scheme's name");
        var requirements = new List<InputDeviceRequirement>();
        foreach (var device in data.Devices ?? [])
        {
            var path = Required(device.Path, $"a device path of control scheme '{name}'");
            InputControlPath.Parse(path);
            requirements.Add(new InputDeviceRequirement(path, device.Optional));
        }
        // Without a binding group the scheme's own name serves as the group. Schemes are appended
        // in file order, which decides which one classifies a device first.
        _controlSchemes.Add(new InputControlScheme(name, data.BindingGroup ?? name, requirements));
    }

    /// <summary>
    /// Rejects null, empty and blank text, and returns other values unchanged, without trimming.
    /// </summary>
    private static string Required(string? value, string what) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"Input actions lack {what}.") : value;

    /// <summary>
    /// The properties are nullable so that a field missing from the file arrives as null, for the
    /// building methods to reject or replace with a default.
    /// </summary>
    private sealed class AssetJson
    {
        public string? Name { get; set; }

        public List<MapJson>? Maps { get; set; }

        public List<SchemeJson>? ControlSchemes { get; set; }
    }

    private sealed class MapJson
    {
        public string? Name { get; set; }

        public List<ActionJson>? Actions { get; set; }

        public List<BindingJson>? Bindings { get; set; }
    }

    private sealed class ActionJson
    {
        public string? Name { get; set; }

        public string? Type { get; set; }

        public string? ControlType { get; set; }
    }

    private sealed class BindingJson
    {
        public string? Action { get; set; }

        public string? Path { get; set; }

        public string? Composite { get; set; }

        public Dictionary<string, string>? Parts { get; set; }

        public List<string>? Groups { get; set; }
    }

    private sealed class SchemeJson
    {
        public string? Name { get; set; }

        public string? BindingGroup { get; set; }

        public List<DeviceJson>? Devices { get; set; }
    }

    private sealed class DeviceJson
    {
        public string? Path { get; set; }

        /// <summary>
        /// False when the file leaves it out, so a device is required by default.
        /// </summary>
        public bool Optional { get; set; }
    }
}
