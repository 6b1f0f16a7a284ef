using Zelka.Engine.Core;

/// <summary>Name lookups that, unlike <see cref="SceneObject.Find"/>, also see inactive objects.</summary>
public static class UiSceneLookup
{
    /// <summary>The first object of the loaded scenes with the name, inactive ones included, hidden ones skipped.</summary>
    public static SceneObject? FindIncludingInactive(string name)
    {
        var transforms = new List<Transform>();
        SceneObject.FindAll(transforms, includeInactive: true);
        foreach (var transform in transforms)
        {
            var candidate = transform.SceneObject;
            if (candidate.Name == name && !candidate.IsHidden)
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The first component of type T on an object with the name, inactive objects included.</summary>
    public static T? FindComponentIncludingInactive<T>(string name) where T : class
    {
        var transforms = new List<Transform>();
        SceneObject.FindAll(transforms, includeInactive: true);
        foreach (var transform in transforms)
        {
            var candidate = transform.SceneObject;
            if (candidate.Name == name && !candidate.IsHidden && candidate.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
