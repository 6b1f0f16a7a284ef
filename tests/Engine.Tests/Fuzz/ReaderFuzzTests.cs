using Zelka.Engine.Audio;
using Zelka.Engine.Core;
using Zelka.Engine.Input;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Rendering;
using Zelka.Engine.Storage;

namespace Zelka.Engine.Tests.Fuzz;

/// <summary>
/// Every engine reader against a few thousand damaged copies of a shipped file (ZELKA_FUZZ_CASES=1000000 for a
/// long local run). The seed is fixed so a failure can be replayed from its case number.
/// </summary>
[Collection("Engine statics")]
public sealed class ReaderFuzzTests : IDisposable
{
    private const int Seed = 22;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zelka-fuzz", Guid.NewGuid().ToString("N"));

    public ReaderFuzzTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheLevelLoaderSurvivesDamagedWorldFiles()
    {
        var path = Path.Combine(_folder, "World.ldtk");
        ReaderFuzz.Run("World.ldtk", File.ReadAllBytes(Path.Combine(TestPaths.Content, "Levels", "World.ldtk")), Seed,
            FileMutator.CaseCount(1500), bytes => LdtkLoader.Parse(bytes, path) != null);
    }

    [Theory]
    [InlineData("Resources/Audio/EnemyUziShot.wav")]
    [InlineData("Resources/Audio/SensorBombCollect.wav")]
    public void TheWavReaderSurvivesDamagedClips(string shipped) =>
        FuzzFile(File.ReadAllBytes(Path.Combine(TestPaths.Content, shipped)), "clip.wav", 3000,
            path => AudioClip.Load(path) != null);

    [Fact]
    public void TheOggReaderSurvivesDamagedClips() =>
        FuzzFile(File.ReadAllBytes(FuzzSample("UziShot.ogg")), "clip.ogg", 3000, path => AudioClip.Load(path) != null);

    // A damaged copy that once kept the decoder asking for pages past the end of the file for ever.
    [Fact]
    public void AnOggFileWhosePagesNeverEndIsRefused()
    {
        var path = Path.Combine(_folder, "endless.ogg");
        ReaderFuzz.RunOne("endless.ogg", File.ReadAllBytes(FuzzSample("UziShotEndlessPages.ogg")), bytes =>
        {
            File.WriteAllBytes(path, bytes);
            return AudioClip.Load(path) != null;
        });
    }

    [Fact]
    public void ThePictureReaderSurvivesDamagedPngFiles() =>
        FuzzFile(File.ReadAllBytes(Path.Combine(TestPaths.Content, "Resources", "UI", "Touch", "AimPointer.png")),
            "picture.png", 3000, path =>
            {
                // The pixels decode on a worker; reading one waits for that, so the case covers the decode too.
                var texture = Texture2D.LoadPng(path);
                texture?.GetPixel(0, 0);
                return texture != null;
            });

    [Fact]
    public void TheBindingsReaderSurvivesDamagedBindings() =>
        FuzzFile(File.ReadAllBytes(Path.Combine(TestPaths.Content, "input", "ZelkInputActions.json")),
            "bindings.json", 3000, path => InputActionAsset.Load(path) != null);

    [Fact]
    public void ThePreferencesSurviveADamagedFile()
    {
        using var host = new TestHost();
        Prefs.Reload();
        Prefs.SetInt("ZELKA.GameLanguage", 1);
        Prefs.SetFloat("volume", 0.5f);
        Prefs.SetString("name", "玩家");
        Prefs.Save();
        var path = Path.Combine(Application.PersistentDataPath, Prefs.FileName);
        var shipped = File.ReadAllBytes(path);
        ReaderFuzz.Run(Prefs.FileName, shipped, Seed, FileMutator.CaseCount(3000), bytes =>
        {
            File.WriteAllBytes(path, bytes);
            Prefs.Reload();
            Prefs.GetInt("ZELKA.GameLanguage");
            Prefs.GetFloat("volume");
            Prefs.GetString("name");
            // Only a file that is no JSON object of values needs a warning; a damaged value reads as its default.
            return IsJsonObject(bytes);
        });
        Prefs.Reload();
    }

    private static bool IsJsonObject(byte[] bytes)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes));
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static string FuzzSample(string name) => Path.Combine(TestPaths.RepoRoot, "tests", "Engine.Tests", "Fuzz", name);

    private void FuzzFile(byte[] shipped, string fileName, int cases, Func<string, bool> read)
    {
        var path = Path.Combine(_folder, fileName);
        ReaderFuzz.Run(fileName, shipped, Seed, FileMutator.CaseCount(cases), bytes =>
        {
            File.WriteAllBytes(path, bytes);
            return read(path);
        });
    }
}
