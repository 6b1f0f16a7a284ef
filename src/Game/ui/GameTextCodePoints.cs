using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.Storage;
using Zelka.Engine.UI;

/// <summary>
/// Start-up routine: registers every text the game can show with the fonts, which are rasterised once before the
/// first frame: the text table, the interface's fixed labels and the strings of the level file (dialogue, notes).
/// Whichever scene comes first, later scenes find their characters.
/// </summary>
public static class GameTextCodePoints
{
    public static void RegisterAll()
    {
        foreach (var entry in GameLocalization.Table.Values)
        {
            FontCodePoints.Register([entry.Chinese, entry.English, entry.MobileChinese, entry.MobileEnglish]);
        }
        FontCodePoints.Register(MainTitleSceneController.ChineseLanguageLabelText);
        FontCodePoints.Register(LevelFileNotice.Texts);
        var project = LdtkLoader.Load(ContentPaths.Combine(LdtkLevelChunkManager.WorldFile));
        if (project == null)
        {
            return;
        }
        foreach (var level in project.AllLevels)
        {
            foreach (var layer in level.LayerInstances ?? [])
            {
                foreach (var entity in layer.EntityInstances)
                {
                    foreach (var field in entity.FieldInstances)
                    {
                        // A string that is not valid text warns where the game reads its field; it adds no characters.
                        if (JsonStrings.TryGetString(field.Value, out var text))
                        {
                            FontCodePoints.Register(text);
                        }
                    }
                }
            }
        }
    }
}
