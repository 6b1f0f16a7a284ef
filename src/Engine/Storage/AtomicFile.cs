using System.Runtime.InteropServices;
using System.Text;
using Zelka.Engine.Core;

namespace Zelka.Engine.Storage;

/// <summary>
/// Writes a file so a crash never leaves it half-written or missing: the text goes to a temporary file beside it
/// (a name of its own per write), is flushed to disk, replaces the old file in one rename, and the folder is flushed
/// so the rename itself survives a power cut. A temporary file left by a killed write is removed by the next write
/// of the same file or by <see cref="RemoveLeftovers"/>.
/// </summary>
public static partial class AtomicFile
{
    private const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text)
    {
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath)!;
        Directory.CreateDirectory(directory);
        RemoveLeftovers(fullPath);
        var temp = $"{fullPath}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, fullPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        FlushDirectory(directory);
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the process was killed
    /// mid-write; the file itself is untouched. A folder that cannot be cleaned is a warning.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var fullPath = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(fullPath)!;
        if (!Directory.Exists(directory))
        {
            return;
        }
        var name = Path.GetFileName(fullPath);
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(directory, name + "*" + TempSuffix))
            {
                if (IsTempName(Path.GetFileName(candidate), name))
                {
                    File.Delete(candidate);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AtomicFile] Cannot remove what a killed write of '{fullPath}' left behind: {e.Message}");
        }
    }

    // Only names this class makes: the file's name, a dot, 32 hex digits and the suffix; or the bare suffix that
    // earlier builds used.
    private static bool IsTempName(string candidate, string name)
    {
        if (candidate.Length < name.Length + TempSuffix.Length)
        {
            return false;
        }
        var middle = candidate.AsSpan(name.Length, candidate.Length - name.Length - TempSuffix.Length);
        return middle.IsEmpty
            || (middle.Length == 33 && middle[0] == '.' && !middle[1..].ContainsAnyExcept("0123456789abcdef"));
    }

    private static void FlushDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            // Windows has no call for it: its file system journals the rename itself.
            return;
        }
        var descriptor = Open(directory, 0);
        if (descriptor < 0)
        {
            Log.Warning($"[AtomicFile] Cannot open '{directory}' to flush it (error {Marshal.GetLastPInvokeError()}).");
            return;
        }
        if (FileSync(descriptor) != 0)
        {
            Log.Warning($"[AtomicFile] Cannot flush '{directory}' (error {Marshal.GetLastPInvokeError()}).");
        }
        Close(descriptor);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FileSync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
