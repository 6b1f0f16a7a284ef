/*
 * Runs two readers through ReaderFuzz.Run, each starting from valid bytes. Run gets those bytes, a
 * seed, a case count and a callback that puts the bytes it receives through the reader. The save
 * test goes through the real save path, while the dialogue test stays in memory, with lines
 * gathered from the world file by Collect.
 */
using System.Text.Json;
using Zelka.Game.Tests.Flow;

namespace Zelka.Game.Tests.BadFiles;

/// <summary>
/// The game's own readers against damaged copies of what the game writes and ships (ZELKA_FUZZ_CASES for a long
/// local run): the checkpoint save and the dialogue lines of the level file.
/// </summary>
[Collection("Engine statics")]
public sealed class GameReaderFuzzTests
{
    private const int Seed = 22;

    [Fact]
    public void TheSaveReaderSurvivesDamagedSaves()
    {
        using var fixture = new FlowFixture();
        // Lets the store write the starting file, so the damage begins from the format the game
        // really uses.
        CheckpointSaveStore.WriteData(new CheckpointSaveData
        {
            HasCheckpoint = true,
            SceneBuildIndex = fixture.MainIndex,
            PosX = 12.5f,
            PosY = -3f,
            LevelIdentifier = "Level_02",
            TriggerIds = ["dialogue-1", "flag-2"],
            EnemyIds = ["enemy-7"],
            ActivatedCheckpointIds = ["checkpoint-1"],
        });
        var path = CheckpointSaveStore.SaveFilePath;
        // Read before the run, because the callback overwrites this same file.
        var written = File.ReadAllBytes(path);

        ReaderFuzz.Run(Path.GetFileName(path), written, Seed, FileMutator.CaseCount(3000), bytes =>
        {
            // The reader takes no bytes of its own, so each case has to be put where the store
            // looks.
            File.WriteAllBytes(path, bytes);
            return CheckpointSaveStore.TryReadValidSaveData(out _);
        });
    }

    [Fact]
    public void TheDialogueLineParserSurvivesDamagedLines()
    {
        var lines = DialogueLinesOfTheWorld();
        // Without this, a renamed field would leave the run with no real dialogue to damage.
        Assert.NotEmpty(lines);
        var original = string.Join("\n", lines);
        var cases = FileMutator.CaseCount(3000);
        ReaderFuzz.Run("dialogue", System.Text.Encoding.UTF8.GetBytes(original), Seed, cases, bytes =>
        {
            // UTF8.GetString turns invalid bytes into replacement characters and does not throw,
            // so broken encoding reaches the parser as text.
            var parsed = DialogueLineParser.ParseLines(System.Text.Encoding.UTF8.GetString(bytes).Split('\n'));
            Assert.All(parsed, line => Assert.NotNull(line.DisplayText));
            return true;
        });
    }

    private static List<string> DialogueLinesOfTheWorld()
    {
        // The collected strings are copies, so they outlive the document disposed here.
        using var world = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(TestPaths.Content, LdtkLevelChunkManager.WorldFile)));
        var lines = new List<string>();
        Collect(world.RootElement, lines);
        return lines;
    }

    /// <summary>
    /// Walks the whole tree and so needs no knowledge of where levels keep their fields. A matching
    /// field whose value is "a\nb" adds "a" and "b"; one with a null or non-string value adds
    /// nothing.
    /// </summary>
    private static void Collect(JsonElement element, List<string> lines)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("__identifier", out var id)
                    && id.GetString() is LdtkDialogueTrigger.DialogueFieldIdentifier or LdtkDialogueTrigger.DialogueEnFieldIdentifier
                    && element.TryGetProperty("__value", out var value) && value.ValueKind == JsonValueKind.String)
                {
                    lines.AddRange(value.GetString()!.Split('\n'));
                }
                // Matching objects are descended into as well. Their text is not added twice,
                // because a plain string has no case in the switch.
                foreach (var property in element.EnumerateObject())
                {
                    Collect(property.Value, lines);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    Collect(item, lines);
                }
                break;
        }
    }
}
