/*
 * Turns a WAVE file held in memory into an AudioClip of float samples, in one forward pass over
 * its chunks. TryRead keeps the fields of the format chunk in locals; at the first data chunk
 * TryCheckFormat vets them, and only then does Decode convert the bytes. The format chunk must
 * therefore come before the data chunk, and nothing after the first data chunk is read. A refusal
 * returns false with the reason in error and a null clip.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Zelka.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 16, 24 or 32 bits and 32-bit float, mono or stereo, also inside the
/// extensible format header. Anything else is refused with a reason.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool TryRead(string name, ReadOnlySpan<byte> file, [NotNullWhen(true)] out AudioClip? clip,
        [NotNullWhen(false)] out string? error)
    {
        clip = null;
        // The length test comes first because HasId indexes the span directly. The RIFF size field
        // at offset 4 is not consulted; the span's own length sets the limit.
        if (file.Length < 12 || !HasId(file, 0, "RIFF") || !HasId(file, 8, "WAVE"))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }

        var haveFormat = false;
        ushort format = 0;
        var channels = 0;
        var frequency = 0;
        var bits = 0;
        var blockAlign = 0;
        var offset = 12;
        // A chunk header takes 8 bytes, a four-character id and a size, so a shorter tail ends the
        // walk without an error.
        while (offset + 8 <= file.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file[(offset + 4)..]);
            var body = offset + 8;
            // The loop condition keeps body within the file, so the subtraction cannot go
            // negative. Passing this test also proves that size fits an int, which the casts below
            // rely on.
            if (size > (uint)(file.Length - body))
            {
                error = $"chunk '{Encoding.ASCII.GetString(file.Slice(offset, 4))}' runs past the end of the file";
                return false;
            }
            var chunk = file.Slice(body, (int)size);
            if (HasId(file, offset, "fmt "))
            {
                if (chunk.Length < 16)
                {
                    error = "format chunk too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                // Caps a rate above int.MaxValue, which a plain cast would turn negative.
                frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    // The code read below sits at offset 24 and takes two bytes, hence 26.
                    if (chunk.Length < 26)
                    {
                        error = "extensible format chunk too short";
                        return false;
                    }
                    // The sub-format GUID begins with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (HasId(file, offset, "data"))
            {
                if (!haveFormat)
                {
                    error = "data chunk before the format chunk";
                    return false;
                }
                // Must pass before the division below: it leaves blockAlign equal to the real
                // frame size, so never zero.
                if (!TryCheckFormat(format, channels, frequency, bits, blockAlign, out error))
                {
                    return false;
                }
                // Integer division drops an incomplete last frame: 10 bytes with a blockAlign of 4
                // decode as 8.
                var samples = Decode(chunk[..(chunk.Length / blockAlign * blockAlign)], format, bits);
                clip = new AudioClip(name, samples, channels, frequency);
                return true;
            }
            // Chunks are padded to an even length that size leaves out: a body at 20 with size 5
            // puts the next header at 26.
            offset = body + (int)size + (int)(size & 1);
        }

        error = haveFormat ? "no data chunk" : "no format chunk";
        return false;
    }

    /// <summary>
    /// The first failed test supplies the reason, and a null error is what counts as success. The
    /// block size is compared last, when channels and bits are known to be supported; 16-bit stereo
    /// needs 2 * 16 / 8 = 4.
    /// </summary>
    private static bool TryCheckFormat(ushort format, int channels, int frequency, int bits, int blockAlign,
        [NotNullWhen(false)] out string? error)
    {
        error = null;
        if (channels is < 1 or > 2)
        {
            error = $"{channels} channels (only mono and stereo play)";
        }
        else if (frequency <= 0)
        {
            error = $"sample rate {frequency}";
        }
        else if (!(format == FormatPcm && bits is 16 or 24 or 32) && !(format == FormatFloat && bits == 32))
        {
            error = $"unsupported encoding (format {format}, {bits} bits)";
        }
        else if (blockAlign != channels * bits / 8)
        {
            error = $"block size {blockAlign} does not match {channels} channels of {bits} bits";
        }
        return error is null;
    }

    /// <summary>
    /// Keeps the channels interleaved as stored. It relies on TryCheckFormat having limited the
    /// format and bits, since the last switch arm takes whatever is left as 32-bit PCM.
    /// </summary>
    private static float[] Decode(ReadOnlySpan<byte> data, ushort format, int bits)
    {
        var bytesPerSample = bits / 8;
        var samples = new float[data.Length / bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data[(i * bytesPerSample)..];
            // Integers are divided by the magnitude of their most negative value, so they land in
            // [-1, 1]; floats pass through unscaled. The 24-bit arm shifts left and back right to
            // extend the sign: bytes FF FF FF become -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(at),
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                (_, 24) => ((at[0] | (at[1] << 8) | (at[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648f,
            };
        }
        return samples;
    }

    /// <summary>
    /// The caller must ensure that four bytes exist at offset. Case and trailing spaces count, as
    /// in "fmt ".
    /// </summary>
    private static bool HasId(ReadOnlySpan<byte> file, int offset, string id) =>
        file[offset] == id[0] && file[offset + 1] == id[1] && file[offset + 2] == id[2] && file[offset + 3] == id[3];
}
