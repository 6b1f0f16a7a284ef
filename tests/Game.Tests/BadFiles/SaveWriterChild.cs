using System.Globalization;
using Zelka.Engine.Core;

namespace Zelka.Game.Tests.BadFiles;

/// <summary>
/// The child process of the kill-during-save test: writes checkpoint saves one after another, numbered on from the
/// number it is given, and prints the number of every save once it is written, until it is killed.
/// </summary>
public static class SaveWriterChild
{
    public const string Verb = "write-saves-until-killed";

    public static int Main(string[] args)
    {
        if (args is not [Verb, var dataPath, var lastNumber])
        {
            return 2;
        }
        Application.PersistentDataPath = dataPath;
        var number = int.Parse(lastNumber, CultureInfo.InvariantCulture);
        // A few kilobytes, so a kill often lands while the file is being written.
        var enemies = Enumerable.Range(0, 200).Select(i => $"enemy-{i:D4}-0000-0000-000000000000").ToArray();
        while (true)
        {
            number++;
            CheckpointSaveStore.WriteData(new CheckpointSaveData
            {
                HasCheckpoint = true,
                SceneBuildIndex = 1,
                LevelIdentifier = number.ToString(CultureInfo.InvariantCulture),
                EnemyIds = enemies,
            });
            Console.Out.WriteLine(number);
            Console.Out.Flush();
        }
    }

    public static int NumberOf(CheckpointSaveData data) =>
        int.Parse(data.LevelIdentifier ?? "", CultureInfo.InvariantCulture);
}
