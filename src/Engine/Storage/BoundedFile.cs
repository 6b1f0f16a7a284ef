using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Zelka.Engine.Storage;

/// <summary>
/// Reads a file whole, but never more than a given size: a file that is larger is refused before anything is read,
/// so a huge or endless file cannot take the game's memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>Saves, preferences, bindings and other small text files.</summary>
    public const int SettingsMaxBytes = 4 << 20;

    /// <summary>Levels, pictures and sound clips.</summary>
    internal const int ContentMaxBytes = 256 << 20;

    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The file's bytes; throws <see cref="IOException"/> when it is larger than <paramref name="maxBytes"/>.</summary>
    internal static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The length can be wrong for special files, so the read itself stops one byte past the cap as well.
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }
        var buffer = new MemoryStream(stream.CanSeek ? (int)stream.Length : 0);
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    /// <summary>
    /// The file's text, read as UTF-8 (a byte-order mark is dropped, invalid bytes become U+FFFD as
    /// <see cref="File.ReadAllText(string)"/> does); throws <see cref="IOException"/> when it is too large.
    /// </summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        return WithoutByteOrderMark(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>
    /// The file's bytes, or false with the reason (missing, unreadable, too large); never throws for a file problem.
    /// </summary>
    internal static bool TryReadAllBytes(string path, int maxBytes, [NotNullWhen(true)] out byte[]? bytes,
        [NotNullWhen(false)] out string? error)
    {
        try
        {
            bytes = ReadAllBytes(path, maxBytes);
            error = null;
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            bytes = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>As <see cref="TryReadAllBytes"/>, decoded as strict UTF-8: text that is not UTF-8 is refused.</summary>
    internal static bool TryReadAllText(string path, int maxBytes, [NotNullWhen(true)] out string? text,
        [NotNullWhen(false)] out string? error)
    {
        text = null;
        if (!TryReadAllBytes(path, maxBytes, out var bytes, out error))
        {
            return false;
        }
        try
        {
            text = WithoutByteOrderMark(_strictUtf8.GetString(bytes));
            return true;
        }
        catch (DecoderFallbackException e)
        {
            error = $"not UTF-8 text (byte {e.Index})";
            return false;
        }
    }

    /// <summary>The exceptions that mean "this file cannot be read", as opposed to a fault in the caller.</summary>
    internal static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string WithoutByteOrderMark(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    private static IOException TooLarge(string path, int maxBytes) =>
        new($"'{Path.GetFileName(path)}' is larger than {maxBytes / (1 << 20)} MB, the most this file may hold");
}
