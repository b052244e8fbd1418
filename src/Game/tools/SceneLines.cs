using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;
using YamlDotNet.RepresentationModel;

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
        if (Root(text) is { } root && root.Children.TryGetValue(new YamlScalarNode("objects"), out var objectsNode) && objectsNode is YamlSequenceNode sequence)
        {
            for (var i = 0; i < sequence.Children.Count && i < roots.Count; i++)
            {
                lines.Walk(sequence.Children[i], roots[i]);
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

    private static YamlMappingNode? Root(string text)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(text));
        return stream.Documents.Count > 0 ? stream.Documents[0].RootNode as YamlMappingNode : null;
    }

    private static int Line(YamlNode node) => (int)node.Start.Line;

    private static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var value) ? value : null;

    private void Walk(YamlNode node, SceneObject sceneObject)
    {
        if (node is not YamlMappingNode map)
        {
            return;
        }

        objects[sceneObject] = Line(map);
        var fromPrefab = 0;
        if (Child(map, "prefab") is YamlScalarNode { Value: { } prefabPath })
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
        if (Child(map, "children") is YamlSequenceNode children)
        {
            for (var i = 0; i < children.Children.Count && fromPrefab + i < sceneObject.ChildCount; i++)
            {
                Walk(children.Children[i], sceneObject.GetChild(fromPrefab + i));
            }
        }

        if (Child(map, "overrides") is YamlSequenceNode overrides)
        {
            WalkOverrides(overrides, sceneObject);
        }
    }

    private void WalkOverrides(YamlSequenceNode overrides, SceneObject instance)
    {
        var targets = new List<(YamlMappingNode Map, SceneObject Target)>();
        var added = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var entry in overrides.Children.OfType<YamlMappingNode>())
        {
            if (Child(entry, "path") is YamlScalarNode { Value: { } path } && instance.Find(path) is { } target)
            {
                targets.Add((entry, target));
                var count = Child(entry, "children") is YamlSequenceNode c ? c.Children.Count : 0;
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
            objects[target] = Line(entry);
            AddComponents(entry, target);
            if (Child(entry, "children") is YamlSequenceNode children)
            {
                foreach (var child in children.Children)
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

    private void AddComponents(YamlMappingNode map, SceneObject sceneObject)
    {
        if (Child(map, "components") is not YamlSequenceNode list)
        {
            return;
        }

        foreach (var componentNode in list.Children.OfType<YamlMappingNode>())
        {
            if (Child(componentNode, "type") is not YamlScalarNode { Value: { } typeName })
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

            components.TryAdd((sceneObject, type), Line(componentNode));
            foreach (var entry in componentNode.Children)
            {
                if (entry.Key is YamlScalarNode { Value: { } key } && key != "type")
                {
                    fields.TryAdd((sceneObject, type, key), Line(entry.Key));
                }
            }
        }
    }
}
