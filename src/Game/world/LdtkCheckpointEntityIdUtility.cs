using System.Text;
using Zelka.Engine.Core;
using Zelka.Engine.Ldtk;

/// <summary>
/// Stable ids of placed objects across scene loads and runs: the LDtk entity iid (the one stored on the component,
/// else the one the import attached to the object), else the scene path and the object's hierarchy path
/// ("Assets/Scenes/MainScene.scene|World/Level_0/Checkpoint"), which changes when the object is renamed or moved.
/// </summary>
public static class LdtkCheckpointEntityIdUtility
{
    public static string Resolve(Transform? transform, string? serializedIid)
    {
        if (transform == null)
        {
            return "";
        }
        if (!string.IsNullOrEmpty(serializedIid))
        {
            return serializedIid;
        }
        if (transform.SceneObject.GetComponent<LdtkEntity>() is { Iid.Length: > 0 } entity)
        {
            return entity.Iid;
        }
        if (transform.SceneObject.GetComponent<LdtkIid>() is { Iid.Length: > 0 } iid)
        {
            return iid.Iid;
        }
        return FallbackPath(transform);
    }

    private static string FallbackPath(Transform transform)
    {
        var names = new List<string>();
        for (var t = transform; t != null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }
        var builder = new StringBuilder(transform.SceneObject.Scene.Path);
        builder.Append('|');
        for (var i = names.Count - 1; i >= 0; i--)
        {
            builder.Append(names[i]);
            if (i > 0)
            {
                builder.Append('/');
            }
        }
        return builder.ToString();
    }
}
