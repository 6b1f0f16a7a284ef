/*
 * Builds a whole WAV file in one array whose size is worked out beforehand: RIFF header, fmt
 * chunk, a chunk to be skipped, then the data chunk. Samples come in as floats, are clamped to
 * -1..1 and are stored little-endian in the requested format and depth.
 */
using System.Buffers.Binary;

namespace Zelka.Engine.Tests.Audio;

/// <summary>Writes small WAV files in memory for the reader tests.</summary>
internal static class WavFixture
{
    /// <summary>
    /// These are the format tags as stored in the fmt chunk. The sample switch treats every tag
    /// other than Float as integer samples.
    /// </summary>
    public const ushort Pcm = 1;
    public const ushort Float = 3;

    public static byte[] Write(float[] interleaved, int channels, int rate, ushort format, int bits, bool extensible = false)
    {
        var bytesPerSample = bits / 8;
        var formatSize = extensible ? 40 : 16;
        var dataSize = interleaved.Length * bytesPerSample;
        // An unknown chunk before the data, with an odd size and its pad byte, must be skipped.
        byte[] extra = [(byte)'L', (byte)'I', (byte)'S', (byte)'T', 3, 0, 0, 0, 1, 2, 3, 0];
        // Two mono 16-bit samples with a plain fmt chunk take 12 + 8 + 16 + 12 + 8 + 4 = 60 bytes.
        // The RIFF size leaves out its own 8-byte header, so it holds 52.
        var file = new byte[12 + 8 + formatSize + extra.Length + 8 + dataSize];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], file.Length - 8);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], formatSize);
        var fmt = span[20..];
        // An extensible header carries 0xFFFE here, and the real tag moves to offset 24, the start
        // of the sub-format field.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[2..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt[4..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt[8..], rate * channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[12..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt[14..], (ushort)bits);
        if (extensible)
        {
            // Counts the extension bytes after this field: 2 for valid bits, 4 for the channel
            // mask and 16 for the sub-format.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[16..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[18..], (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt[24..], format);
        }
        var at = 20 + formatSize;
        extra.CopyTo(span[at..]);
        at += extra.Length;
        "data"u8.CopyTo(span[at..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], dataSize);
        var data = span[(at + 8)..];
        for (var i = 0; i < interleaved.Length; i++)
        {
            var target = data[(i * bytesPerSample)..];
            var value = Math.Clamp(interleaved[i], -1f, 1f);
            switch (format, bits)
            {
                // Four bytes are written whatever the depth says, so Float needs 32 bits to keep
                // neighbouring samples apart.
                case (Float, _):
                    BinaryPrimitives.WriteSingleLittleEndian(target, value);
                    break;
                case (_, 8):
                    // 8-bit samples are unsigned around 128: 1 becomes 255 and -1 becomes 1.
                    target[0] = (byte)(128 + (int)(value * 127));
                    break;
                case (_, 16):
                    // Full scale is 32768, so -1 fits exactly while 1 is clamped to 32767.
                    BinaryPrimitives.WriteInt16LittleEndian(target, (short)Math.Clamp(MathF.Round(value * 32768), short.MinValue, short.MaxValue));
                    break;
                case (_, 24):
                    var v24 = (int)Math.Clamp(MathF.Round(value * 8388608), -8388608, 8388607);
                    target[0] = (byte)v24;
                    target[1] = (byte)(v24 >> 8);
                    target[2] = (byte)(v24 >> 16);
                    break;
                default:
                    // The product is a double, because a float cannot hold int.MaxValue exactly,
                    // to which 1 is clamped.
                    BinaryPrimitives.WriteInt32LittleEndian(target, (int)Math.Clamp(value * 2147483648.0, int.MinValue, int.MaxValue));
                    break;
            }
        }
        return file;
    }
}
