using System.Diagnostics.CodeAnalysis;
using NVorbis;

namespace Zelka.Engine.Audio;

/// <summary>Decodes an Ogg Vorbis file whole to float samples (mono or stereo).</summary>
internal static class OggReader
{
    public static bool TryRead(string name, Stream stream, [NotNullWhen(true)] out AudioClip? clip,
        [NotNullWhen(false)] out string? error)
    {
        clip = null;
        try
        {
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            var channels = reader.Channels;
            if (channels is < 1 or > 2)
            {
                error = $"{channels} channels (only mono and stereo play)";
                return false;
            }
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue) : 0);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                samples.AddRange(buffer.AsSpan(0, read));
            }
            if (samples.Count == 0)
            {
                error = "no audio in the stream";
                return false;
            }
            clip = new AudioClip(name, [.. samples], channels, reader.SampleRate);
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException
                                      or InvalidOperationException or IndexOutOfRangeException
                                      or EndOfStreamException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
