using System.Collections;
using System.Reflection;

namespace Zelka.Engine.Core;

/// <summary>
/// Copies a live object tree: every component's public (editor-set) fields are copied, then the settings an engine
/// component keeps in private state (<see cref="Component.CopySettingsFrom"/>), while run-time state starts fresh as
/// in a new component; references to objects and components inside the
/// copied subtree point at their copies, lists and arrays are copied with the same remapping, event handlers are not
/// carried over. The copy wakes after it is complete, like a template.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> _fieldsByType = new();

    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        return Templates.Build(() =>
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            var components = new List<(Component Source, Component Copy)>();
            var copy = CopyTree(original, parent, map, components);
            Func<object?, object?> remap = value => Remap(value, map);
            // Parents before children, so a child's settings can lean on its parent's copied ones.
            foreach (var (source, target) in components)
            {
                CopyFields(source, target, map);
                target.CopySettingsFrom(source, remap);
                if (source is Behaviour sourceBehaviour && target is Behaviour targetBehaviour)
                {
                    targetBehaviour.Enabled = sourceBehaviour.Enabled;
                }
            }
            return copy;
        });
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map,
        List<(Component Source, Component Copy)> components)
    {
        var copy = new SceneObject(source.Name, parent)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            IsHidden = source.IsHidden,
        };
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }
            // Settings are copied after the whole tree exists, so references inside it can be remapped.
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            map[component] = clone;
            components.Add((component, clone));
            copy.AttachForClone(clone);
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyTree(source.Transform.GetChild(i).SceneObject, copy.Transform, map, components);
        }
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, Remap(field.GetValue(source), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Delegate:
                return null;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map));
                }
                return listCopy;
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (_fieldsByType)
        {
            if (_fieldsByType.TryGetValue(type, out var cached))
            {
                return cached;
            }
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsInitOnly));
            }
            cached = fields.ToArray();
            _fieldsByType[type] = cached;
            return cached;
        }
    }
}
