/*
 * Checks that preferences and atomic file writes keep their data and tidy up after themselves. The
 * preference tests go through the static Prefs, so they call Reload to make it read the file again
 * instead of answering from memory. The AtomicFile tests work in a uniquely named temp folder,
 * deleted in a finally.
 */
using Zelka.Engine.Core;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Tests.Core;

public sealed class StorageTests
{
    /// <summary>
    /// The array and null rows are valid JSON, yet count as corrupt because the root is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void ACorruptPreferencesFileIsAWarningAndEmptyPreferences(string contents)
    {
        using var host = new TestHost();
        using var log = Log.Capture();
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, Prefs.FileName), contents);
        Prefs.Reload();

        // The fallback of 7 differs from the plain default of 0, so it shows that the caller's
        // value is used.
        Assert.Equal(7, Prefs.GetInt("ZELKA.GameLanguage", 7));
        Assert.Equal(1, log.Count(LogLevel.Warning, "[Prefs]"));
    }

    [Fact]
    public void PreferencesRoundTripThroughTheFileWithoutLeavingATemporaryFile()
    {
        using var host = new TestHost();
        Prefs.Reload();
        Prefs.SetInt("lang", 1);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "你好");
        Prefs.Save();
        Prefs.Reload();

        Assert.Equal(1, Prefs.GetInt("lang"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("你好", Prefs.GetString("name"));
        // A key that holds text reads as 0 when asked for as an int, without throwing.
        Assert.Equal(0, Prefs.GetInt("name"));
        Assert.False(Prefs.HasKey("missing"));
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.tmp"));
    }

    [Fact]
    public void AnAtomicWriteReplacesTheFileFlushesItsFolderAndLeavesNothingBeside()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zelka-atomic", Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "save.json");
        using var log = Log.Capture();
        try
        {
            // The folder does not exist yet, so the first write has to create it; the second has
            // to replace an existing file.
            AtomicFile.WriteAllText(path, "one");
            AtomicFile.WriteAllText(path, "two");

            Assert.Equal("two", File.ReadAllText(path));
            Assert.Equal([path], Directory.GetFiles(folder));
            Assert.Empty(log.Entries);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void OnlyTheTemporaryFilesOfKilledWritesAreRemoved()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zelka-atomic", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "save.json");
        // Removable names are the file name plus ".tmp", with or without 32 lowercase hex digits
        // between them. The kept list holds near misses: a word instead of digits, uppercase
        // digits, and other file names.
        string[] leftovers = ["save.json.tmp", "save.json.0123456789abcdef0123456789abcdef.tmp"];
        string[] kept = ["save.json", "save.json.backup.tmp", "save.jsonx.tmp", "other.json.tmp",
            "save.json.0123456789ABCDEF0123456789ABCDEF.tmp"];
        try
        {
            foreach (var name in leftovers.Concat(kept))
            {
                File.WriteAllText(Path.Combine(folder, name), name);
            }

            AtomicFile.RemoveLeftovers(path);

            // Both sides are sorted because GetFiles promises no order.
            Assert.Equal(kept.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
