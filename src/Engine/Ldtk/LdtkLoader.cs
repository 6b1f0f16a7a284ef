/*
 * Turns an LDtk project file, and the level files it points to, into one object tree. Load hands
 * the bytes to Parse, which deserializes everything in one go and drops to a piecewise read only
 * on a JsonException. That read works down from project to world, level, layer and entity, reading
 * each parent without its children and then the children singly, so a bad one is logged and left
 * out. Layers from external files are filled in last, once the level lists exist. No state is kept
 * between calls.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// Reads LDtk project files. Bad data never throws: a missing or malformed file is a warning and null; a level,
/// layer or entity whose keys hold the wrong kind of value is a warning naming it, and everything else loads.
/// External levels (.ldtkl) are read from beside the project.
/// </summary>
public static class LdtkLoader
{
    /// <summary>
    /// Child keys left out when a parent is read on its own; they must match the keys read
    /// separately afterwards. Left in, one bad child would sink its parent again, and sound levels
    /// or entities would end up in their list twice, because they are appended to it.
    /// </summary>
    private static readonly string[] ProjectParts = ["defs", "levels", "worlds"];
    private static readonly string[] WorldParts = ["levels"];
    private static readonly string[] LevelParts = ["layerInstances"];
    private static readonly string[] LayerParts = ["entityInstances"];

    public static LdtkProject? Load(string path)
    {
        if (!TryReadFile(path, out var bytes, out var error))
        {
            LdtkLog.Warning($"[LdtkLoader] Cannot read '{path}': {error}");
            return null;
        }
        return Parse(bytes, path);
    }

    /// <param name="filePath">Names the file in warnings; external levels are looked up relative to it.</param>
    public static LdtkProject? Parse(byte[] utf8Json, string filePath)
    {
        var fileName = Path.GetFileName(filePath);
        LdtkProject? project;
        try
        {
            project = JsonSerializer.Deserialize(utf8Json, LdtkJsonContext.Default.LdtkProject);
        }
        catch (JsonException)
        {
            // One pass failed somewhere; read piece by piece to keep what is sound.
            project = ParsePieceByPiece(utf8Json, fileName);
        }
        if (project == null)
        {
            return null;
        }
        project.FilePath = filePath;
        // Runs after either way of reading, since both can leave levels whose layers are still
        // null.
        LoadExternalLevels(project, filePath);
        return project;
    }

    private static LdtkProject? ParsePieceByPiece(byte[] utf8Json, string fileName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8Json);
        }
        catch (JsonException e)
        {
            LdtkLog.Warning($"[LdtkLoader] '{fileName}' is not valid JSON: {e.Message}");
            return null;
        }
        // Elements are only valid until their document is disposed, so all reading stays inside
        // this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                LdtkLog.Warning($"[LdtkLoader] '{fileName}' holds no LDtk project.");
                return null;
            }
            // A bad top-level value costs only the project's own plain fields: they fall back to
            // the defaults of a new LdtkProject, and definitions, levels and worlds are still read
            // below.
            var project = Read(root, ProjectParts, LdtkJsonContext.Default.LdtkProject, $"file '{fileName}'") ?? new LdtkProject();
            if (JsonStrings.TryGetProperty(root, "defs", out var defs))
            {
                project.Defs = Read(defs, [], LdtkJsonContext.Default.LdtkDefinitions, $"file '{fileName}', definitions")
                    ?? new LdtkDefinitions();
            }
            if (JsonStrings.TryGetProperty(root, "levels", out var levels))
            {
                ReadLevels(levels, project.Levels, fileName);
            }
            if (JsonStrings.TryGetProperty(root, "worlds", out var worlds) && worlds.ValueKind == JsonValueKind.Array)
            {
                foreach (var worldElement in worlds.EnumerateArray())
                {
                    var where = $"file '{fileName}', world '{IdentifierOf(worldElement)}'";
                    var world = Read(worldElement, WorldParts, LdtkJsonContext.Default.LdtkWorldData, where);
                    if (world == null)
                    {
                        continue;
                    }
                    project.Worlds.Add(world);
                    if (JsonStrings.TryGetProperty(worldElement, "levels", out var worldLevels))
                    {
                        ReadLevels(worldLevels, world.Levels, fileName);
                    }
                }
            }
            return project;
        }
    }

    /// <summary>
    /// Appends the readable levels in file order to the project's or a world's list. A value that
    /// is not an array leaves that list as it was.
    /// </summary>
    private static void ReadLevels(JsonElement levels, List<LdtkLevelData> into, string fileName)
    {
        if (levels.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var element in levels.EnumerateArray())
        {
            var level = ReadLevel(element, fileName);
            if (level != null)
            {
                into.Add(level);
            }
        }
    }

    /// <summary>
    /// Tries the whole level first and drops that error, because the smaller reads below report
    /// whatever is really lost. With three layers of which one is unreadable, the whole read fails,
    /// the level without its layers succeeds, and the level comes back with two layers and one
    /// warning. A bad value in the level's own fields loses the level.
    /// </summary>
    private static LdtkLevelData? ReadLevel(JsonElement element, string fileName)
    {
        var where = $"file '{fileName}', level '{IdentifierOf(element)}'";
        if (TryDeserialize(element, [], LdtkJsonContext.Default.LdtkLevelData, out var whole, out _))
        {
            return whole;
        }
        var level = Read(element, LevelParts, LdtkJsonContext.Default.LdtkLevelData, where);
        if (level == null)
        {
            return null;
        }
        if (JsonStrings.TryGetProperty(element, "layerInstances", out var layers) && layers.ValueKind == JsonValueKind.Array)
        {
            // Created only when the file holds an array. Otherwise the list stays null, which is
            // the mark LoadExternalLevels looks for; an empty list, even after every layer was
            // rejected, counts as already loaded.
            level.LayerInstances = [];
            foreach (var layerElement in layers.EnumerateArray())
            {
                var layer = ReadLayer(layerElement, $"{where}, layer '{StringOf(layerElement, "__identifier")}'");
                if (layer != null)
                {
                    level.LayerInstances.Add(layer);
                }
            }
        }
        return level;
    }

    /// <summary>
    /// Takes the same two steps as ReadLevel. Entities are not split further, so one bad field
    /// drops that entity while the layer keeps the others.
    /// </summary>
    private static LdtkLayerInstance? ReadLayer(JsonElement element, string where)
    {
        if (TryDeserialize(element, [], LdtkJsonContext.Default.LdtkLayerInstance, out var whole, out _))
        {
            return whole;
        }
        var layer = Read(element, LayerParts, LdtkJsonContext.Default.LdtkLayerInstance, where);
        if (layer == null)
        {
            return null;
        }
        if (JsonStrings.TryGetProperty(element, "entityInstances", out var entities) && entities.ValueKind == JsonValueKind.Array)
        {
            foreach (var entityElement in entities.EnumerateArray())
            {
                var entityWhere = $"{where}, entity '{StringOf(entityElement, "__identifier")}' {StringOf(entityElement, "iid")}";
                var entity = Read(entityElement, [], LdtkJsonContext.Default.LdtkEntityInstance, entityWhere);
                if (entity != null)
                {
                    layer.EntityInstances.Add(entity);
                }
            }
        }
        return layer;
    }

    private static void LoadExternalLevels(LdtkProject project, string filePath)
    {
        var directory = Path.GetDirectoryName(filePath) ?? "";
        var fileName = Path.GetFileName(filePath);
        foreach (var level in project.AllLevels)
        {
            if (level.LayerInstances != null || string.IsNullOrEmpty(level.ExternalRelPath))
            {
                continue;
            }
            var levelPath = Path.Combine(directory, level.ExternalRelPath);
            var levelName = Path.GetFileName(levelPath);
            // Set before the read, so a level whose file is missing or unreadable stays in the
            // project with an empty list instead of null.
            level.LayerInstances = [];
            if (!TryReadFile(levelPath, out var bytes, out var error))
            {
                LdtkLog.Warning($"[LdtkLoader] File '{fileName}', level '{level.Identifier}': cannot read '{levelPath}': {error}");
                continue;
            }
            var external = ParseExternalLevel(bytes, levelName);
            if (external?.LayerInstances != null)
            {
                // Only the layers are taken over; identifier, size, position and fields stay as
                // the project file gives them.
                level.LayerInstances.AddRange(external.LayerInstances);
            }
        }
    }

    /// <summary>
    /// Follows the same fallback as Parse, for one level file. The second parse separates broken
    /// JSON, logged here, from valid JSON with wrong values, which goes to ReadLevel.
    /// </summary>
    private static LdtkLevelData? ParseExternalLevel(byte[] bytes, string levelName)
    {
        try
        {
            return JsonSerializer.Deserialize(bytes, LdtkJsonContext.Default.LdtkLevelData);
        }
        catch (JsonException)
        {
            // Fall through to the piece-by-piece read below.
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            return ReadLevel(document.RootElement, levelName);
        }
        catch (JsonException e)
        {
            LdtkLog.Warning($"[LdtkLoader] '{levelName}' is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Adds the warning to TryDeserialize, for the point where a failure really loses data. Callers
    /// that can still retry in smaller pieces call TryDeserialize directly and stay silent.
    /// </summary>
    private static T? Read<T>(JsonElement element, string[] without, JsonTypeInfo<T> info, string where) where T : class
    {
        if (TryDeserialize(element, without, info, out var value, out var error))
        {
            return value;
        }
        LdtkLog.Warning($"[LdtkLoader] Skipped {where}: {error}");
        return null;
    }

    /// <summary>
    /// Returns true only with a non-null value; each false return sets the error text. The copy
    /// without the child keys is made inside the try, because writing it can throw too.
    /// </summary>
    private static bool TryDeserialize<T>(JsonElement element, string[] without, JsonTypeInfo<T> info, out T? value,
        out string error) where T : class
    {
        value = null;
        error = "";
        if (element.ValueKind != JsonValueKind.Object)
        {
            error = $"expected an object, found {element.ValueKind}";
            return false;
        }
        try
        {
            value = without.Length == 0
                ? element.Deserialize(info)
                : JsonSerializer.Deserialize(WithoutProperties(element, without), info);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Text that is not UTF-8, or half a surrogate pair, parses but cannot be copied or turned into a string.
            error = e.Message;
            return false;
        }
        if (value == null)
        {
            error = "null";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Writes a copy of the object minus the named keys: {"identifier":"Cave","layerInstances":[]}
    /// without "layerInstances" becomes {"identifier":"Cave"}. Names must match exactly, case
    /// included, and only at the top level of the object.
    /// </summary>
    private static ReadOnlySpan<byte> WithoutProperties(JsonElement element, string[] without)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var property in element.EnumerateObject())
            {
                if (Array.IndexOf(without, property.Name) < 0)
                {
                    property.WriteTo(writer);
                }
            }
            writer.WriteEndObject();
        }
        // Taken after the writer is disposed, since disposing flushes its pending bytes. The span
        // points into the buffer's heap array, so it stays valid after the return.
        return buffer.WrittenSpan;
    }

    private static string IdentifierOf(JsonElement element) => StringOf(element, "identifier");

    /// <summary>
    /// Serves only to name things in warnings, so a missing or unreadable name becomes "?" and does
    /// not stop the read.
    /// </summary>
    private static string StringOf(JsonElement element, string name) =>
        JsonStrings.TryGetProperty(element, name, out var value)
            && JsonStrings.TryGetString(value, out var text)
            ? text
            : "?";

    private static bool TryReadFile(string path, [NotNullWhen(true)] out byte[]? bytes, [NotNullWhen(false)] out string? error) =>
        BoundedFile.TryReadAllBytes(path, BoundedFile.ContentMaxBytes, out bytes, out error);
}
