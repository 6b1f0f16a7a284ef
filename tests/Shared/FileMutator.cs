using System.Text;

namespace Zelka.Tests;

/// <summary>
/// Seeded damage to a good file for the reader fuzz tests: flipped bits, overwritten, inserted, deleted and repeated
/// ranges, cut ends, and values readers trip on (huge counts, bytes that are not UTF-8, lone surrogates). The same
/// seed and index always give the same file, so a failure names its case.
/// </summary>
internal static class FileMutator
{
    /// <summary>How many cases a fuzz test runs per reader: a few thousand, or ZELKA_FUZZ_CASES for a long local run.</summary>
    public static int CaseCount(int ciDefault) =>
        int.TryParse(Environment.GetEnvironmentVariable("ZELKA_FUZZ_CASES"), out var count) && count > 0 ? count : ciDefault;

    private static readonly byte[][] Tokens =
    [
        [0xFF, 0xFF, 0xFF, 0x7F], [0x00, 0x00, 0x00, 0x80], [0xFF], [0x00], [0x80], [0xC3], [0xED, 0xA0, 0x80],
        [0xF4, 0x90, 0x80, 0x80], "\\ud800"u8.ToArray(), "\\udfff\\ud800"u8.ToArray(), "1e38"u8.ToArray(),
        "-Infinity"u8.ToArray(), "NaN"u8.ToArray(), "null"u8.ToArray(), "[]"u8.ToArray(), "{}"u8.ToArray(),
        "\""u8.ToArray(), "2147483648"u8.ToArray(), "-5"u8.ToArray(), "OggS"u8.ToArray(), "data"u8.ToArray(),
        "IDAT"u8.ToArray(), "[[[[[[[[[[[[[[[["u8.ToArray(),
    ];

    public static byte[] Mutate(byte[] original, int seed, int index)
    {
        var random = new Random(HashCode.Combine(seed, index));
        var bytes = new List<byte>(original);
        var edits = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (var i = 0; i < edits; i++)
        {
            Edit(bytes, random);
        }
        return [.. bytes];
    }

    public static string Describe(int seed, int index) => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"seed {seed}, case {index}");

    private static void Edit(List<byte> bytes, Random random)
    {
        if (bytes.Count == 0)
        {
            bytes.AddRange(Tokens[random.Next(Tokens.Length)]);
            return;
        }
        var at = random.Next(bytes.Count);
        switch (random.Next(8))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                bytes[at] = (byte)random.Next(256);
                break;
            case 2:
                bytes.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                break;
            case 3:
                var token = Tokens[random.Next(Tokens.Length)];
                for (var i = 0; i < token.Length && at + i < bytes.Count; i++)
                {
                    bytes[at + i] = token[i];
                }
                break;
            case 4:
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(64)));
                break;
            case 5:
                var length = Math.Min(bytes.Count - at, 1 + random.Next(256));
                var copy = bytes.GetRange(at, length);
                bytes.InsertRange(random.Next(bytes.Count), copy);
                break;
            case 6:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            default:
                // Four bytes of a little-endian count, where chunk sizes and lengths usually sit.
                var value = random.Next(4) switch { 0 => 0, 1 => int.MaxValue, 2 => -1, _ => random.Next() };
                var word = BitConverter.GetBytes(value);
                for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                {
                    bytes[at + i] = word[i];
                }
                break;
        }
    }

    /// <summary>Text that is valid UTF-8 throughout, for readers that take a string rather than bytes.</summary>
    public static string MutateText(string original, int seed, int index) =>
        new UTF8Encoding(false, false).GetString(Mutate(Encoding.UTF8.GetBytes(original), seed, index));
}
