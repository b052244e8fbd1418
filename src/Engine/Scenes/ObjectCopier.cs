using System.Collections;
using System.Reflection;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// Deep copies of object trees: every object, every component and its field values. References
/// that point inside the copied tree (to an object, a component or a transform) are remapped to
/// the copy; references outside it are kept. Lists, arrays, dictionaries and sets are copied
/// with their elements remapped; bound events are copied with their calls remapped; event
/// subscribers are not copied; other objects held in fields are shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        foreach (var pair in map)
        {
            if (pair.Value is Component component)
            {
                Remap(component, map);
                component.OnCopied();
            }
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.CopyFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        parent?.AddChildInternal(copy);

        foreach (var component in source.Components)
        {
            var clone = component.CloneForCopy();
            clone.SceneObject = copy;
            // Attach without lifecycle calls: the copy is awoken once it joins a scene.
            AttachSilently(copy, clone);
            map[component] = clone;
        }

        foreach (var child in source.Children)
        {
            CopyTree(child, copy, map);
        }

        return copy;
    }

    private static void AttachSilently(SceneObject target, Component component)
    {
        var scene = target.Scene;
        target.Scene = null;
        target.AddComponent(component);
        target.Scene = scene;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in Fields(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is Delegate)
            {
                // Subscribers of the original's events did not subscribe to the copy.
                field.SetValue(component, null);
                continue;
            }

            if (value == null || field.FieldType.IsValueType || value is string)
            {
                continue;
            }

            if (value is Events.BoundEventBase bound)
            {
                // The copy's calls go to the copy's objects; calls outside the tree stay.
                field.SetValue(component, bound.CopyFor(component, o => map.TryGetValue(o, out var m) ? (SceneObject)m : o));
                continue;
            }

            field.SetValue(component, RemapValue(value, map));
        }
    }

    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        switch (value)
        {
            case Array array:
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var element = copy.GetValue(i);
                    if (element != null)
                    {
                        copy.SetValue(RemapElement(element, map), i);
                    }
                }

                return copy;
            case IDictionary dictionary when value.GetType().IsGenericType:
                var newDictionary = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry entry in dictionary)
                {
                    newDictionary[RemapElement(entry.Key, map)] = entry.Value == null ? null : RemapElement(entry.Value, map);
                }

                return newDictionary;
            case IList list when value.GetType().IsGenericType:
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var element in list)
                {
                    newList.Add(element == null ? null : RemapElement(element, map));
                }

                return newList;
            default:
                var type = value.GetType();
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
                {
                    var elementType = type.GetGenericArguments()[0];
                    var remapped = ((IEnumerable)value).Cast<object>().Select(e => RemapElement(e, map));
                    var cast = typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!.MakeGenericMethod(elementType).Invoke(null, new object[] { remapped });
                    return Activator.CreateInstance(type, cast)!;
                }

                return value;
        }
    }

    private static object RemapElement(object element, Dictionary<object, object> map) =>
        map.TryGetValue(element, out var mapped) ? mapped : element;

    /// <summary>Every instance field of the type and its bases below <see cref="Component"/>.</summary>
    internal static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }

            cached = fields.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
