using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;
using Zelka.Engine.UI;

/// <summary>The LDtk "Note" entity: a written hint on the floor (<see cref="LdtkNoteLabel"/>).</summary>
public static class LdtkNoteLabelEntities
{
    public const string NoteEntityId = "Note";

    /// <summary>Registers the entity factory; the importer then adds the LDtk components and runs the import hooks.</summary>
    public static void Register(LdtkImporter importer) => importer.RegisterEntity(NoteEntityId, BuildNote);

    private static SceneObject BuildNote(Transform layer)
    {
        var obj = new SceneObject(NoteEntityId, layer);
        var note = obj.AddComponent<LdtkNoteLabel>();
        var textObject = new SceneObject("Text", obj.Transform);
        note.Text = textObject.AddComponent<TextLabel>();
        return obj;
    }
}
