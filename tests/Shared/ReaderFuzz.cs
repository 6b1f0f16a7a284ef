using System.Text;
using Zelka.Engine.Core;

namespace Zelka.Tests;

/// <summary>
/// Feeds a reader damaged copies of a good file and checks what every reader promises: nothing is thrown to the
/// caller, a refused file gets a warning that names it, and one file takes bounded memory and time (a case that
/// does not return within half a minute fails the run with its number instead of hanging the suite).
/// </summary>
internal static class ReaderFuzz
{
    private const long MaxAllocatedBytesPerCase = 512L << 20;
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(30);

    /// <param name="read">Reads one damaged file; true when the reader took it.</param>
    public static void Run(string fileName, byte[] original, int seed, int cases, Func<byte[], bool> read) =>
        RunCases(fileName, cases, i => FileMutator.Mutate(original, seed, i), i => FileMutator.Describe(seed, i), read);

    /// <summary>One file that once broke a reader, under the same checks.</summary>
    public static void RunOne(string fileName, byte[] file, Func<byte[], bool> read) =>
        RunCases(fileName, 1, _ => file, _ => fileName, read);

    private static void RunCases(string fileName, int cases, Func<int, byte[]> caseAt, Func<int, string> describe,
        Func<byte[], bool> read)
    {
        var failures = new List<string>();
        var current = -1;
        var startedAt = Environment.TickCount64;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < cases && failures.Count < 5; i++)
            {
                var file = caseAt(i);
                Volatile.Write(ref startedAt, Environment.TickCount64);
                Volatile.Write(ref current, i);
                if (Check(fileName, file, read) is { } failure)
                {
                    lock (failures)
                    {
                        failures.Add($"{describe(i)}: {failure}");
                    }
                }
            }
        }, 16 << 20) { IsBackground = true, Name = "fuzz " + fileName };
        worker.Start();
        // A slow machine only makes the run longer; one case that takes this long is a reader that never returns.
        while (!worker.Join(200))
        {
            if (Environment.TickCount64 - Volatile.Read(ref startedAt) > CaseLimit.TotalMilliseconds)
            {
                Assert.Fail($"Reading '{fileName}' never returned at {describe(Volatile.Read(ref current))}.");
            }
        }
        lock (failures)
        {
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
    }

    private static string? Check(string fileName, byte[] file, Func<byte[], bool> read)
    {
        using var capture = Log.Capture();
        var before = GC.GetAllocatedBytesForCurrentThread();
        bool accepted;
        try
        {
            accepted = read(file);
        }
        catch (Exception e)
        {
            return $"threw {e}";
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > MaxAllocatedBytesPerCase)
        {
            return $"allocated {allocated >> 20} MB for a file of {file.Length} bytes";
        }
        if (!accepted && !capture.Entries.Any(e => e.Level >= LogLevel.Warning && e.Message.Contains(fileName)))
        {
            var said = new StringBuilder();
            foreach (var entry in capture.Entries)
            {
                said.Append(" | ").Append(entry.Message);
            }
            return $"refused without a warning naming '{fileName}'{said}";
        }
        return null;
    }
}
