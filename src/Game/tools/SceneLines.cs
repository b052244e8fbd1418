using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Yaml;

namespace Storyleaf.Tools;

/// <summary>
/// Where the objects and components of a loaded scene or prefab were written in its file.
/// The file is walked the way the scene loader builds it, so each loaded object finds its
/// lines. Objects and components that came unchanged from a prefab instance have no lines of
/// their own here: they belong to the prefab's file, and point at the instance's line.
/// </summary>
internal sealed class SceneLines
{
    private readonly Dictionary<SceneObject, int> objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(SceneObject, Type), int> components = new();
    private readonly Dictionary<(SceneObject, Type, string), int> fields = new();

    private SceneLines()
    {
    }

    /// <summary>The lines of a scene file whose loaded roots are given in file order.</summary>
    public static SceneLines ForScene(string text, IReadOnlyList<SceneObject> roots)
    {
        var lines = new SceneLines();
        if (Root(text)?["objects"] is YamlSequence sequence)
        {
            for (var i = 0; i < sequence.Count && i < roots.Count; i++)
            {
                lines.Walk(sequence[i], roots[i]);
            }
        }

        return lines;
    }

    /// <summary>The lines of a prefab file and its loaded template.</summary>
    public static SceneLines ForPrefab(string text, SceneObject template)
    {
        var lines = new SceneLines();
        if (Root(text) is { } root)
        {
            lines.Walk(root, template);
        }

        return lines;
    }

    /// <summary>Whether this file adds or changes a component of this type on the object.</summary>
    public bool Declares(SceneObject sceneObject, Type type) => components.ContainsKey((sceneObject, type));

    /// <summary>Whether this file writes anything of the object's own components.</summary>
    public bool DeclaresAny(SceneObject sceneObject) => sceneObject.Components.Any(c => Declares(sceneObject, c.GetType()));

    /// <summary>The line of the field, else of the component, else of the object or its nearest ancestor written here; 0 when none.</summary>
    public int LineOf(SceneObject sceneObject, Type? type = null, string? field = null)
    {
        if (type != null && field != null && fields.TryGetValue((sceneObject, type, field), out var fieldLine))
        {
            return fieldLine;
        }

        if (type != null && components.TryGetValue((sceneObject, type), out var componentLine))
        {
            return componentLine;
        }

        for (var node = sceneObject; node != null; node = node.Parent)
        {
            if (objects.TryGetValue(node, out var line))
            {
                return line;
            }
        }

        return 0;
    }

    // The file was loaded already, so it reads; the name is only for the reader's messages.
    private static YamlMapping? Root(string text) => YamlDocument.Read(text, "scene") as YamlMapping;

    private void Walk(YamlNode node, SceneObject sceneObject)
    {
        if (node is not YamlMapping map)
        {
            return;
        }

        objects[sceneObject] = map.Line;
        var fromPrefab = 0;
        if (map["prefab"] is YamlScalar { Value: { } prefabPath })
        {
            try
            {
                fromPrefab = SceneFile.LoadPrefab(prefabPath).Children.Count;
            }
            catch (ContentLoadException)
            {
                // The loader reported it already; the object could not have been built.
            }
        }

        AddComponents(map, sceneObject);
        if (map["children"] is YamlSequence children)
        {
            for (var i = 0; i < children.Count && fromPrefab + i < sceneObject.ChildCount; i++)
            {
                Walk(children[i], sceneObject.GetChild(fromPrefab + i));
            }
        }

        if (map["overrides"] is YamlSequence overrides)
        {
            WalkOverrides(overrides, sceneObject);
        }
    }

    private void WalkOverrides(YamlSequence overrides, SceneObject instance)
    {
        var targets = new List<(YamlMapping Map, SceneObject Target)>();
        var added = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var entry in overrides.OfType<YamlMapping>())
        {
            if (entry["path"] is YamlScalar { Value: { } path } && instance.Find(path) is { } target)
            {
                targets.Add((entry, target));
                var count = entry["children"] is YamlSequence c ? c.Count : 0;
                added[target] = added.GetValueOrDefault(target) + count;
            }
        }

        // Children added by overrides come after everything else the target had, in override order.
        var next = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var (target, count) in added)
        {
            next[target] = target.ChildCount - count;
        }

        foreach (var (entry, target) in targets)
        {
            objects[target] = entry.Line;
            AddComponents(entry, target);
            if (entry["children"] is YamlSequence children)
            {
                foreach (var child in children)
                {
                    var index = next[target]++;
                    if (index >= 0 && index < target.ChildCount)
                    {
                        Walk(child, target.GetChild(index));
                    }
                }
            }
        }
    }

    private void AddComponents(YamlMapping map, SceneObject sceneObject)
    {
        if (map["components"] is not YamlSequence list)
        {
            return;
        }

        foreach (var componentNode in list.OfType<YamlMapping>())
        {
            if (componentNode["type"] is not YamlScalar { Value: { } typeName })
            {
                continue;
            }

            Type? type;
            try
            {
                type = ComponentTypes.Find(typeName);
            }
            catch (InvalidOperationException)
            {
                continue;
            }

            if (type == null)
            {
                continue;
            }

            components.TryAdd((sceneObject, type), componentNode.Line);
            foreach (var (key, _) in componentNode.Entries)
            {
                if (key.Value != "type")
                {
                    fields.TryAdd((sceneObject, type, key.Value), key.Line);
                }
            }
        }
    }
}
