using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Zelka.Engine.Storage;

/// <summary>
/// Reads a JSON string that may not be text: bytes that are not UTF-8, or an escaped half of a surrogate pair,
/// parse as JSON but throw when turned into a .NET string.
/// </summary>
public static class JsonStrings
{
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
