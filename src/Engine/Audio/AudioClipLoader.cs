/*
 * Picks a reader by file extension and turns I/O and access failures into an error text instead of
 * an exception. AudioClip.Load logs that text and returns null.
 */
using System.Diagnostics.CodeAnalysis;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Audio;

/// <summary>Decodes a clip file by its extension (.wav or .ogg).</summary>
internal static class AudioClipLoader
{
    /// <summary>
    /// AudioClip.LoadResource tries these in order, so a .wav wins over an .ogg of the same name.
    /// </summary>
    public static readonly string[] Extensions = [".wav", ".ogg"];

    public static bool TryLoad(string path, [NotNullWhen(true)] out AudioClip? clip, [NotNullWhen(false)] out string? error)
    {
        clip = null;
        var name = Path.GetFileNameWithoutExtension(path);
        // Lowercased so that "HIT.WAV" still matches ".wav".
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg"))
        {
            error = $"'{extension}' is not a sound format the engine reads";
            return false;
        }
        try
        {
            if (extension == ".wav")
            {
                return WavReader.TryRead(name, BoundedFile.ReadAllBytes(path, BoundedFile.ContentMaxBytes), out clip, out error);
            }
            using var stream = File.OpenRead(path);
            return OggReader.TryRead(name, stream, out clip, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Exceptions of other types pass through to the caller.
            error = e.Message;
            return false;
        }
    }
}
