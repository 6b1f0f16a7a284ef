using System.Diagnostics.CodeAnalysis;
using NVorbis;

namespace Zelka.Engine.Audio;

/// <summary>
/// Decodes an Ogg Vorbis file whole to float samples (mono or stereo). A damaged file can send the decoder's page
/// reader round in circles, so its reads are budgeted, and so is the decoded length.
/// </summary>
internal static class OggReader
{
    /// <summary>The most samples (all channels) a clip may decode to: ten minutes of 48 kHz stereo.</summary>
    public const int MaxSamples = 48000 * 2 * 600;

    public static bool TryRead(string name, Stream stream, [NotNullWhen(true)] out AudioClip? clip,
        [NotNullWhen(false)] out string? error)
    {
        clip = null;
        try
        {
            using var budgeted = new BudgetedStream(stream);
            using var reader = new VorbisReader(budgeted, closeOnDispose: false);
            var channels = reader.Channels;
            if (channels is < 1 or > 2)
            {
                error = $"{channels} channels (only mono and stereo play)";
                return false;
            }
            var expected = reader.TotalSamples * channels;
            var samples = new List<float>(expected is > 0 and <= MaxSamples ? (int)expected : 0);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > MaxSamples)
                {
                    error = $"longer than {MaxSamples / channels / reader.SampleRate} s, the most a clip may last";
                    return false;
                }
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

    /// <summary>
    /// Passes reads through until the decoder has read the file several times over or keeps asking at its end:
    /// then it throws, which ends the decode of a file that would otherwise never finish.
    /// </summary>
    private sealed class BudgetedStream(Stream inner) : Stream
    {
        private const int MaxReadsAtEnd = 64;

        private readonly long _byteBudget = 4 * Math.Max(inner.CanSeek ? inner.Length : 0, 1 << 20);
        private long _bytesRead;
        private int _readsAtEnd;

        public override bool CanRead => true;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        private int Count(int read)
        {
            _bytesRead += read;
            if (read == 0 && ++_readsAtEnd > MaxReadsAtEnd)
            {
                throw new InvalidDataException("the decoder kept reading past the end of the file");
            }
            if (_bytesRead > _byteBudget)
            {
                throw new InvalidDataException("the decoder read the file over and over without finishing");
            }
            return read;
        }
    }
}
