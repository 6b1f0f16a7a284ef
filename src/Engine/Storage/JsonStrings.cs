using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Zelka.Engine.Storage;

/// <summary>
/// Reads JSON that may not be text: bytes that are not UTF-8, or an escaped half of a surrogate pair, parse as JSON
/// but throw when a string or a key is turned into a .NET string or compared with one.
/// </summary>
public static class JsonStrings
{
    /// <summary>As <see cref="JsonElement.TryGetProperty(string, out JsonElement)"/>, false for a non-object too.</summary>
    internal static bool TryGetProperty(JsonElement element, string name, out JsonElement value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        try
        {
            return element.TryGetProperty(name, out value);
        }
        catch (InvalidOperationException)
        {
            // A key before the one asked for is not valid text; the caller reports the piece as unreadable.
            return false;
        }
    }

    public static bool TryGetString(JsonElement element, [NotNullWhen(true)] out string? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.String)
        {
            return false;
        }
        try
        {
            value = element.GetString();
        }
        catch (InvalidOperationException)
        {
            // The caller reports the value as unreadable; the exception adds nothing to that.
            return false;
        }
        return value != null;
    }
}
