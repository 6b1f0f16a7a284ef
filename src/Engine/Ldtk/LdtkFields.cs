/*
 * Answers typed questions about a list of LDtk field instances, each with an identifier, a type
 * name and a raw JSON value. A public Try-method passes a Kind, and mostly a reader, to TryScalar
 * or one of the two array helpers. These first call TryGetTyped, which finds the field, checks its
 * declared type and filters out null; only then is the JSON converted. Results are not cached, so
 * a repeated call searches and converts again. The state that changes is the Warned flag on the
 * instances.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Zelka.Engine.Core;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Ldtk;

/// <summary>
/// Typed look-up of the field instances of one level or entity by identifier (ordinal).
/// A Try-method answers false when the field is absent, null or of another type; only the last warns,
/// once per field instance, naming <see cref="Context"/>. <see cref="GetState"/> tells absent from null.
/// Arrays keep null elements as null entries, except the world-point arrays, which have no place for them.
/// </summary>
public sealed class LdtkFields
{
    /// <summary>
    /// T is unconstrained, so for a value type T? is plain T and ReadBool with its out bool fits
    /// Reader&lt;bool&gt;. A reader answers false without logging; its caller warns.
    /// </summary>
    private delegate bool Reader<T>(JsonElement element, [NotNullWhen(true)] out T? value);

    /// <summary>
    /// The kind a caller asks for. Member names are printed in warnings, and a new member needs its
    /// own arm in Accepts or its fields are refused.
    /// </summary>
    private enum Kind
    {
        Bool,
        Int,
        Float,
        String,
        Multilines,
        Enum,
        Color,
        Point,
        EntityRef,
        FilePath,
    }

    /// <summary>
    /// Kept by reference, not copied: the importer passes the FieldInstances list of the level or
    /// entity data, so later changes to it show here.
    /// </summary>
    private readonly List<LdtkFieldInstance> _instances;

    internal LdtkFields(List<LdtkFieldInstance> instances, string context, LdtkPointSpace pointSpace)
    {
        _instances = instances;
        Context = context;
        PointSpace = pointSpace;
    }

    public static LdtkFields Empty { get; } = new([], "no fields", LdtkPointSpace.LevelLocal);

    /// <summary>Where the fields come from (file, level, entity), for warnings.</summary>
    internal string Context { get; }

    /// <summary>How point fields map to world positions (cell centres).</summary>
    internal LdtkPointSpace PointSpace { get; }

    public IReadOnlyList<LdtkFieldInstance> Instances => _instances;

    /// <summary>
    /// Ignores the declared type and logs nothing. Undefined is the kind of a default JsonElement,
    /// so a field whose value was never set counts as Null, not Absent.
    /// </summary>
    internal LdtkFieldState GetState(string identifier)
    {
        if (!TryGetField(identifier, out var field))
        {
            return LdtkFieldState.Absent;
        }
        return field.Value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined
            ? LdtkFieldState.Null
            : LdtkFieldState.Value;
    }

    public bool Contains(string identifier) => GetState(identifier) != LdtkFieldState.Absent;

    /// <summary>True when the field exists and holds null.</summary>
    internal bool IsNull(string identifier) => GetState(identifier) == LdtkFieldState.Null;

    /// <summary>
    /// Searches in list order, so the first of two equal identifiers wins. A field that holds null
    /// is found too, since neither type nor value is looked at.
    /// </summary>
    public bool TryGetField(string identifier, [NotNullWhen(true)] out LdtkFieldInstance? field)
    {
        foreach (var instance in _instances)
        {
            if (string.Equals(instance.Identifier, identifier, StringComparison.Ordinal))
            {
                field = instance;
                return true;
            }
        }
        field = null;
        return false;
    }

    public bool TryGetBool(string identifier, out bool value) => TryScalar(identifier, Kind.Bool, ReadBool, out value);

    public bool TryGetInt(string identifier, out int value) => TryScalar(identifier, Kind.Int, ReadInt, out value);

    /// <summary>Reads a Float field, or an Int field widened.</summary>
    public bool TryGetFloat(string identifier, out float value) => TryScalar(identifier, Kind.Float, ReadFloat, out value);

    /// <summary>Reads a String field, or a Multilines field.</summary>
    public bool TryGetString(string identifier, [NotNullWhen(true)] out string? value) =>
        TryScalar(identifier, Kind.String, ReadString, out value);

    /// <summary>Reads a Multilines field, or a String field; line breaks are "\n".</summary>
    public bool TryGetMultilines(string identifier, [NotNullWhen(true)] out string? value) =>
        TryScalar(identifier, Kind.Multilines, ReadString, out value);

    /// <summary>Reads a local or external enum field as its value identifier.</summary>
    public bool TryGetEnum(string identifier, [NotNullWhen(true)] out string? value) =>
        TryScalar(identifier, Kind.Enum, ReadString, out value);

    /// <summary>Reads an enum field into a C# enum by member name (ordinal); an unknown name warns.</summary>
    public bool TryGetEnum<TEnum>(string identifier, out TEnum value) where TEnum : struct, Enum
    {
        value = default;
        if (!TryGetEnum(identifier, out var name))
        {
            return false;
        }
        // Enum.TryParse also takes numbers, so "3" could pass without naming a member; requiring a
        // leading letter stops that, and also refuses names that start with an underscore.
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, false, out value))
        {
            return true;
        }
        // This look-up succeeds because TryGetEnum has just found the same identifier; it fetches
        // the instance that WarnOnce marks.
        TryGetField(identifier, out var field);
        WarnOnce(field!, $"holds '{name}', which is no {typeof(TEnum).Name}");
        return false;
    }

    public bool TryGetColor(string identifier, out Color value) => TryScalar(identifier, Kind.Color, ReadColor, out value);

    public bool TryGetFilePath(string identifier, [NotNullWhen(true)] out string? value) =>
        TryScalar(identifier, Kind.FilePath, ReadString, out value);

    /// <summary>Reads a Point field as a grid cell of the layer, y down.</summary>
    public bool TryGetPoint(string identifier, out LdtkGridPoint value) =>
        TryScalar(identifier, Kind.Point, ReadPoint, out value);

    /// <summary>Reads a Point field as the world position of the cell's centre.</summary>
    public bool TryGetWorldPoint(string identifier, out Vector2 value)
    {
        value = default;
        if (!TryGetPoint(identifier, out var cell))
        {
            return false;
        }
        // For imported data, an entity's space uses its layer's world origin and cell size, a
        // level's its own origin with cells of one unit.
        value = PointSpace.CellCenter(cell);
        return true;
    }

    public bool TryGetEntityRef(string identifier, out LdtkEntityRef value) =>
        TryScalar(identifier, Kind.EntityRef, ReadEntityRef, out value);

    public bool TryGetBoolArray(string identifier, [NotNullWhen(true)] out bool?[]? values) =>
        TryArray(identifier, Kind.Bool, ReadBool, out values);

    public bool TryGetIntArray(string identifier, [NotNullWhen(true)] out int?[]? values) =>
        TryArray(identifier, Kind.Int, ReadInt, out values);

    /// <summary>
    /// An Array&lt;Int&gt; field is accepted too, its elements widened as in TryGetFloat.
    /// </summary>
    public bool TryGetFloatArray(string identifier, [NotNullWhen(true)] out float?[]? values) =>
        TryArray(identifier, Kind.Float, ReadFloat, out values);

    public bool TryGetStringArray(string identifier, [NotNullWhen(true)] out string?[]? values) =>
        TryArrayOfReferences(identifier, Kind.String, out values);

    public bool TryGetMultilinesArray(string identifier, [NotNullWhen(true)] out string?[]? values) =>
        TryArrayOfReferences(identifier, Kind.Multilines, out values);

    public bool TryGetEnumArray(string identifier, [NotNullWhen(true)] out string?[]? values) =>
        TryArrayOfReferences(identifier, Kind.Enum, out values);

    public bool TryGetColorArray(string identifier, [NotNullWhen(true)] out Color?[]? values) =>
        TryArray(identifier, Kind.Color, ReadColor, out values);

    public bool TryGetFilePathArray(string identifier, [NotNullWhen(true)] out string?[]? values) =>
        TryArrayOfReferences(identifier, Kind.FilePath, out values);

    public bool TryGetPointArray(string identifier, [NotNullWhen(true)] out LdtkGridPoint?[]? values) =>
        TryArray(identifier, Kind.Point, ReadPoint, out values);

    /// <summary>Reads an array of points as cell-centre world positions, leaving out null entries.</summary>
    public bool TryGetWorldPointArray(string identifier, [NotNullWhen(true)] out Vector2[]? values)
    {
        values = null;
        if (!TryGetPointArray(identifier, out var cells))
        {
            return false;
        }
        // The cell count is only an upper bound. With null entries the indexes no longer match the
        // field's: [(0,0), null, (2,1)] gives two positions, with (2,1) at index 1.
        var result = new List<Vector2>(cells.Length);
        foreach (var cell in cells)
        {
            if (cell is { } c)
            {
                result.Add(PointSpace.CellCenter(c));
            }
        }
        values = [.. result];
        return true;
    }

    public bool TryGetEntityRefArray(string identifier, [NotNullWhen(true)] out LdtkEntityRef?[]? values) =>
        TryArray(identifier, Kind.EntityRef, ReadEntityRef, out values);

    /// <summary>
    /// The reader sees only a non-null value whose declared type was accepted. What it still
    /// refuses, such as 1.5 in an Int field, is logged with the value's text.
    /// </summary>
    private bool TryScalar<T>(string identifier, Kind kind, Reader<T> read, [NotNullWhen(true)] out T? value)
    {
        value = default;
        if (!TryGetTyped(identifier, kind, false, out var field))
        {
            return false;
        }
        if (read(field.Value, out var read1))
        {
            value = read1!;
            return true;
        }
        WarnOnce(field, $"holds {Describe(field.Value)}, which is no {kind}");
        return false;
    }

    /// <summary>
    /// The struct constraint makes T?[] an array of Nullable&lt;T&gt;, which can hold null entries;
    /// strings need TryArrayOfReferences instead. An empty JSON array succeeds with a zero-length
    /// result.
    /// </summary>
    private bool TryArray<T>(string identifier, Kind kind, Reader<T> read, [NotNullWhen(true)] out T?[]? values)
        where T : struct
    {
        values = null;
        if (!TryGetTyped(identifier, kind, true, out var field))
        {
            return false;
        }
        var result = new T?[field.Value.GetArrayLength()];
        var i = 0;
        foreach (var element in field.Value.EnumerateArray())
        {
            if (element.ValueKind == JsonValueKind.Null)
            {
                result[i++] = null;
                continue;
            }
            if (!read(element, out var item))
            {
                // The index has not moved on yet, so it names the bad element: [1, null, "x"] read
                // as Int reports [2]. One bad element rejects the whole array, and values stays
                // null.
                WarnOnce(field, $"holds {Describe(element)} at [{i}], which is no {kind}");
                return false;
            }
            result[i++] = item;
        }
        values = result;
        return true;
    }

    /// <summary>
    /// String twin of TryArray, with the same rules for null and bad elements. The kind affects
    /// only the type check and the warning text, since ReadString converts them all.
    /// </summary>
    private bool TryArrayOfReferences(string identifier, Kind kind, [NotNullWhen(true)] out string?[]? values)
    {
        values = null;
        if (!TryGetTyped(identifier, kind, true, out var field))
        {
            return false;
        }
        var result = new string?[field.Value.GetArrayLength()];
        var i = 0;
        foreach (var element in field.Value.EnumerateArray())
        {
            if (element.ValueKind == JsonValueKind.Null)
            {
                result[i++] = null;
                continue;
            }
            if (!ReadString(element, out var item))
            {
                WarnOnce(field, $"holds {Describe(element)} at [{i}], which is no {kind}");
                return false;
            }
            result[i++] = item;
        }
        values = result;
        return true;
    }

    /// <summary>
    /// Checks type before null, so a null field read as the wrong type still warns, while a null of
    /// the right type fails silently. On true, the value is neither null nor undefined.
    /// </summary>
    private bool TryGetTyped(string identifier, Kind kind, bool array, [NotNullWhen(true)] out LdtkFieldInstance? field)
    {
        if (!TryGetField(identifier, out field))
        {
            return false;
        }
        var type = field.Type;
        var isArray = type.StartsWith("Array<", StringComparison.Ordinal) && type.EndsWith('>');
        // "Array<" is six characters, so the range cuts "Array<Int>" to "Int"; a scalar type
        // passes unchanged.
        var baseType = isArray ? type[6..^1] : type;
        if (isArray != array || !Accepts(kind, baseType))
        {
            WarnOnce(field, $"is {type}, read as {(array ? $"Array<{kind}>" : kind.ToString())}");
            return false;
        }
        var valueKind = field.Value.ValueKind;
        if (valueKind is JsonValueKind.Null or JsonValueKind.Undefined)
        {
            return false;
        }
        // GetArrayLength and EnumerateArray throw on other kinds, so the array helpers rely on
        // this check. For scalars the reader checks the JSON kind.
        if (array && valueKind != JsonValueKind.Array)
        {
            WarnOnce(field, $"holds {Describe(field.Value)}, which is no array");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Comparison is case-sensitive. Int widens to Float but not the reverse, while String and
    /// Multilines stand in for each other. Enum types carry a name after the dot, so only the
    /// prefix is compared.
    /// </summary>
    private static bool Accepts(Kind kind, string baseType) => kind switch
    {
        Kind.Bool => baseType == "Bool",
        Kind.Int => baseType == "Int",
        Kind.Float => baseType is "Float" or "Int",
        Kind.String or Kind.Multilines => baseType is "String" or "Multilines",
        Kind.Enum => baseType.StartsWith("LocalEnum.", StringComparison.Ordinal)
            || baseType.StartsWith("ExternEnum.", StringComparison.Ordinal),
        Kind.Color => baseType == "Color",
        Kind.Point => baseType == "Point",
        Kind.EntityRef => baseType == "EntityRef",
        Kind.FilePath => baseType == "FilePath",
        _ => false,
    };

    /// <summary>
    /// The flag lives on the instance, so LdtkFields objects over the same instance share it, and a
    /// second, different problem with that field stays silent.
    /// </summary>
    private void WarnOnce(LdtkFieldInstance field, string problem)
    {
        if (field.Warned)
        {
            return;
        }
        field.Warned = true;
        LdtkLog.Warning($"[LdtkFields] Field '{field.Identifier}' {problem} ({Context}).");
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => JsonStrings.TryGetString(element, out var text) ? $"\"{text}\"" : "a string that is not valid text",
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        _ => element.ValueKind.ToString().ToLowerInvariant(),
    };

    private static bool ReadBool(JsonElement element, out bool value)
    {
        value = element.ValueKind == JsonValueKind.True;
        return element.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number. It answers false for
    /// 1.5 or 3000000000, so nothing is rounded or cut.
    /// </summary>
    private static bool ReadInt(JsonElement element, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private static bool ReadFloat(JsonElement element, out float value)
    {
        value = 0f;
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number))
        {
            return false;
        }
        value = (float)number;
        return true;
    }

    private static bool ReadString(JsonElement element, [NotNullWhen(true)] out string? value)
    {
        return JsonStrings.TryGetString(element, out value);
    }

    private static bool ReadColor(JsonElement element, out Color value)
    {
        value = default;
        return JsonStrings.TryGetString(element, out var text) && Color.TryParseHex(text, out value);
    }

    /// <summary>
    /// Both coordinates must be present as 32-bit integers: {"cx": 3} alone fails instead of taking
    /// cy as 0.
    /// </summary>
    private static bool ReadPoint(JsonElement element, out LdtkGridPoint value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object
            || !JsonStrings.TryGetProperty(element, "cx", out var cx) || !ReadInt(cx, out var x)
            || !JsonStrings.TryGetProperty(element, "cy", out var cy) || !ReadInt(cy, out var y))
        {
            return false;
        }
        value = new LdtkGridPoint(x, y);
        return true;
    }

    /// <summary>
    /// Only entityIid is required; the other three ids fall back to "" through OptionalString.
    /// </summary>
    private static bool ReadEntityRef(JsonElement element, out LdtkEntityRef value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object
            || !JsonStrings.TryGetProperty(element, "entityIid", out var entity) || !ReadString(entity, out var entityIid))
        {
            return false;
        }
        value = new LdtkEntityRef(entityIid, OptionalString(element, "layerIid"), OptionalString(element, "levelIid"),
            OptionalString(element, "worldIid"));
        return true;
    }

    /// <summary>
    /// An absent property, or one ReadString refuses, becomes "", so it does not make the whole
    /// reference fail.
    /// </summary>
    private static string OptionalString(JsonElement element, string name) =>
        JsonStrings.TryGetProperty(element, name, out var property) && ReadString(property, out var text) ? text : "";
}
