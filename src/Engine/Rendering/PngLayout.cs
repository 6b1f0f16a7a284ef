using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Zelka.Engine.Rendering;

/// <summary>
/// Checks that a PNG's chunks fit inside the file before it is decoded: the decoder reserves memory for the length a
/// chunk claims, so one damaged length could ask for a gigabyte.
/// </summary>
internal static class PngLayout
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> file) => file.StartsWith(Signature);

    public static bool TryCheckChunks(ReadOnlySpan<byte> file, [NotNullWhen(false)] out string? error)
    {
        var offset = Signature.Length;
        while (offset + 12 <= file.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[offset..]);
            var type = Encoding.ASCII.GetString(file.Slice(offset + 4, 4));
            if (length > (uint)(file.Length - offset - 12))
            {
                error = $"chunk '{type}' runs past the end of the file";
                return false;
            }
            if (type == "IEND")
            {
                error = null;
                return true;
            }
            offset += 12 + (int)length;
        }
        error = "the file ends before its last chunk";
        return false;
    }
}
