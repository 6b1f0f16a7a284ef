using System.Text;
using Zelka.Engine.Core;

namespace Zelka.Tests;

/// <summary>
/// Feeds a reader damaged copies of a good file and checks what every reader promises: nothing is thrown to the
/// caller, a refused file gets a warning that names it, and one file takes bounded memory and time (a case that
/// never returns fails the run with its number instead of hanging the suite).
/// </summary>
internal static class ReaderFuzz
{
    private const long MaxAllocatedBytesPerCase = 512L << 20;
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    /// <param name="read">Reads one damaged file; true when the reader took it.</param>
    public static void Run(string fileName, byte[] original, int seed, int cases, Func<byte[], bool> read)
    {
        var failures = new List<string>();
        var current = -1;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < cases && failures.Count < 5; i++)
            {
                Volatile.Write(ref current, i);
                var file = FileMutator.Mutate(original, seed, i);
                if (Check(fileName, file, read) is { } failure)
                {
                    lock (failures)
                    {
                        failures.Add($"{FileMutator.Describe(seed, i)}: {failure}");
                    }
                }
            }
        }, 16 << 20) { IsBackground = true, Name = "fuzz " + fileName };
        worker.Start();
        if (!worker.Join(RunLimit))
        {
            Assert.Fail($"Reading '{fileName}' never returned at {FileMutator.Describe(seed, Volatile.Read(ref current))}.");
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
