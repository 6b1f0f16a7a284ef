/*
 * Loads a text file from a path given without its extension and returns null when no candidate
 * file exists.
 */
using Zelka.Engine.Storage;

namespace Zelka.Engine.Resources;

/// <summary>A text file loaded by path (.json, .txt).</summary>
public sealed class TextAsset(string text)
{
    public string Text { get; } = text;

    internal static TextAsset? Load(string pathWithoutExtension)
    {
        // The order matters: a .json file hides a .txt file of the same name.
        foreach (var extension in new[] { ".json", ".txt" })
        {
            var file = pathWithoutExtension + extension;
            if (File.Exists(file))
            {
                return new TextAsset(BoundedFile.ReadAllText(file, BoundedFile.SettingsMaxBytes));
            }
        }
        return null;
    }
}
