using System.Collections;
using System.Globalization;
using System.Reflection;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Yaml;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// Scenes and prefabs as YAML files. A scene file ("Scenes/NAME.yaml") holds a list of root
/// objects under "objects"; a prefab file ("Prefabs/NAME.yaml") holds one object. An object:
/// <code>
/// - name: Duck
///   tag: Pickup                 # optional
///   active: true                # optional
///   position: [2.5, -1, 0]      # local; optional, also rotation (degrees) and scale [x, y]
///   components:
///     - type: BasicPickupBehaviour
///       itemName: Duck          # fields by their names
///       soundManager: /Sounds/Pickup   # a reference: object path, then its component of the field's type
///       template: { prefab: Prefabs/Items/Duck }   # a template field
///       onPicked: [ { target: /Sounds/Pickup, call: Play, arg: 0.5 } ]   # a BoundEvent field
///   children: [ ... ]
/// - prefab: Prefabs/RoomInterface  # an instance; name, position etc. override the prefab's root
///   overrides:
///     - path: HintButton           # an object inside the instance
///       active: false
///       components: [ { type: Button, interactable: false } ]
/// </code>
/// Object paths starting with "/" are absolute in the scene; others are relative to the object
/// holding the component ("." is itself, ".." its parent); references may also sit in lists and
/// in nested class values of a component field. Any mistake is a
/// <see cref="ContentLoadException"/> naming the file and line.
/// </summary>
public static class SceneFile
{
    /// <summary>Deeper than any scene we write; a deeper file is refused before it can exhaust the stack.</summary>
    public const int MaxNesting = 100;

    private static readonly Dictionary<string, SceneObject> PrefabCache = new(StringComparer.Ordinal);

    // The prefabs being read on this thread, outermost first, so a prefab that holds itself is caught.
    [ThreadStatic]
    private static List<string>? prefabsLoading;

    static SceneFile() => Lifetime.Singletons.OnReset(PrefabCache.Clear);

    /// <summary>Lets content name prefabs as templates (item pictures, for one), unless something else was registered.</summary>
    internal static void RegisterTemplates() => Resources.TemplateLoader ??= LoadPrefabOrNull;

    private static object? LoadPrefabOrNull(string contentPath)
    {
        try
        {
            return LoadPrefab(contentPath);
        }
        catch (ContentLoadException e)
        {
            Log.Error($"No template at '{contentPath}': {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the content folder holds the scene "Scenes/NAME".</summary>
    public static bool Exists(string name) => Resources.Locate("Scenes/" + name) != null;

    /// <summary>Loads "Scenes/NAME" from the content folder into a new scene of the loop.</summary>
    public static Scene Load(string name, GameLoop loop)
    {
        var contentPath = "Scenes/" + name;
        var text = ReadContent(contentPath, "scene");
        return Parse(text, contentPath + ".yaml", name, loop);
    }

    /// <summary>Builds a scene from YAML text (tests and tools); <paramref name="file"/> names it in errors.</summary>
    public static Scene Parse(string text, string file, string sceneName, GameLoop loop)
    {
        var root = ParseRoot(text, file);
        var scene = new Scene(sceneName, loop);
        var context = new Context(file);
        var objectsNode = Child(root, "objects", file);
        CheckKeys(root, file, "objects");
        if (objectsNode is not YamlSequenceNode sequence)
        {
            throw Error(file, objectsNode ?? root, "a scene needs a list of objects under 'objects'");
        }

        foreach (var item in sequence)
        {
            var sceneObject = BuildObject(item, context, null);
            scene.AddRootInternal(sceneObject);
        }

        foreach (var root2 in scene.Roots)
        {
            root2.SetSceneRecursive(scene);
        }

        context.ResolveReferences(scene);
        return scene;
    }

    /// <summary>The template of a prefab ("Prefabs/NAME"), loaded once; it belongs to no scene.</summary>
    public static SceneObject LoadPrefab(string contentPath)
    {
        lock (PrefabCache)
        {
            if (PrefabCache.TryGetValue(contentPath, out var cached))
            {
                return cached;
            }
        }

        var file = contentPath + ".yaml";
        var loading = prefabsLoading ??= new List<string>();
        var cycleStart = loading.IndexOf(contentPath);
        if (cycleStart >= 0)
        {
            var chain = string.Join(" -> ", loading.Skip(cycleStart).Append(contentPath));
            throw new ContentLoadException(file, 0, $"the prefab contains itself ({chain})");
        }

        SceneObject template;
        loading.Add(contentPath);
        try
        {
            var text = ReadContent(contentPath, "prefab");
            template = ParsePrefab(text, file);
        }
        finally
        {
            loading.RemoveAt(loading.Count - 1);
        }

        lock (PrefabCache)
        {
            PrefabCache[contentPath] = template;
        }

        return template;
    }

    /// <summary>Builds a prefab template from YAML text.</summary>
    public static SceneObject ParsePrefab(string text, string file)
    {
        var root = ParseRoot(text, file);
        var context = new Context(file);
        var template = BuildObject(root, context, null);
        context.ResolveReferences(null, template);
        return template;
    }

    private static string ReadContent(string contentPath, string kind)
    {
        var path = Resources.Locate(contentPath);
        if (path == null)
        {
            throw new ContentLoadException(contentPath, 0, $"no {kind} file '{contentPath}.yaml' in the content folder");
        }

        return File.ReadAllText(path);
    }

    private static YamlMappingNode ParseRoot(string text, string file)
    {
        var stream = new YamlStream();
        var parser = new TrackingParser(text, MaxNesting);
        try
        {
            stream.Load(parser);
        }
        catch (NestingTooDeepException e)
        {
            throw new ContentLoadException(file, e.Line, $"the file nests more than {MaxNesting} levels deep");
        }
        catch (YamlException e)
        {
            throw new ContentLoadException(file, (int)e.Start.Line, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The YAML reader throws more than its own exception type on damaged text
            // (a flow mapping left open, for one); all of it is the same mistake to us.
            throw new ContentLoadException(file, Math.Max(1, parser.StartLine), $"the YAML is damaged ({e.Message})");
        }

        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            throw new ContentLoadException(file, 1, "the file must hold a mapping");
        }

        return root;
    }

    private static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides" };

    private static SceneObject BuildObject(YamlNode node, Context context, SceneObject? parent)
    {
        var file = context.File;
        if (node is not YamlMappingNode map)
        {
            throw Error(file, node, "an object must be a mapping");
        }

        CheckKeys(map, file, ObjectKeys);
        SceneObject sceneObject;
        var prefabNode = Child(map, "prefab", file);
        if (prefabNode != null)
        {
            var template = LoadPrefabAt(Scalar(prefabNode, file), prefabNode, file);
            sceneObject = ObjectCopier.Copy(template);
        }
        else
        {
            sceneObject = new SceneObject(Child(map, "name", file) is { } nameNode ? Scalar(nameNode, file) : "Object");
        }

        if (prefabNode != null && Child(map, "name", file) is { } overrideName)
        {
            sceneObject.Name = Scalar(overrideName, file);
        }

        parent?.AddChildInternal(sceneObject);
        ApplyObjectFields(sceneObject, map, context);

        if (Child(map, "components", file) is { } componentsNode)
        {
            foreach (var componentNode in Sequence(componentsNode, file))
            {
                AddOrUpdateComponent(sceneObject, componentNode, context, addNew: true);
            }
        }

        if (Child(map, "children", file) is { } childrenNode)
        {
            foreach (var childNode in Sequence(childrenNode, file))
            {
                BuildObject(childNode, context, sceneObject);
            }
        }

        if (Child(map, "overrides", file) is { } overridesNode)
        {
            if (prefabNode == null)
            {
                throw Error(file, overridesNode, "'overrides' belongs to prefab instances");
            }

            foreach (var overrideNode in Sequence(overridesNode, file))
            {
                ApplyOverride(sceneObject, overrideNode, context);
            }
        }

        return sceneObject;
    }

    private static SceneObject LoadPrefabAt(string path, YamlNode node, string file)
    {
        try
        {
            return LoadPrefab(path);
        }
        catch (ContentLoadException e) when (e.Line == 0)
        {
            throw Error(file, node, e.Problem);
        }
    }

    private static void ApplyObjectFields(SceneObject sceneObject, YamlMappingNode map, Context context)
    {
        var file = context.File;
        if (Child(map, "tag", file) is { } tag)
        {
            sceneObject.Tag = Scalar(tag, file);
        }

        if (Child(map, "active", file) is { } active)
        {
            sceneObject.SetActiveSilently((bool)ConvertValue(active, typeof(bool), context, null, null)!);
        }

        if (Child(map, "position", file) is { } position)
        {
            sceneObject.Transform.LocalPosition = (Vector3)ConvertValue(position, typeof(Vector3), context, null, null)!;
        }

        if (Child(map, "rotation", file) is { } rotation)
        {
            sceneObject.Transform.LocalRotation = (float)ConvertValue(rotation, typeof(float), context, null, null)!;
        }

        if (Child(map, "scale", file) is { } scale)
        {
            sceneObject.Transform.LocalScale = (Vector2)ConvertValue(scale, typeof(Vector2), context, null, null)!;
        }
    }

    private static void ApplyOverride(SceneObject instance, YamlNode node, Context context)
    {
        var file = context.File;
        if (node is not YamlMappingNode map)
        {
            throw Error(file, node, "an override must be a mapping");
        }

        CheckKeys(map, file, "path", "name", "tag", "active", "position", "rotation", "scale", "components", "children");
        var pathNode = Child(map, "path", file) ?? throw Error(file, map, "an override needs a 'path'");
        var target = instance.Find(Scalar(pathNode, file)) ?? throw Error(file, pathNode, $"no object '{Scalar(pathNode, file)}' in the prefab");
        if (Child(map, "name", file) is { } name)
        {
            target.Name = Scalar(name, file);
        }

        ApplyObjectFields(target, map, context);
        if (Child(map, "components", file) is { } componentsNode)
        {
            foreach (var componentNode in Sequence(componentsNode, file))
            {
                AddOrUpdateComponent(target, componentNode, context, addNew: false);
            }
        }

        if (Child(map, "children", file) is { } childrenNode)
        {
            foreach (var childNode in Sequence(childrenNode, file))
            {
                BuildObject(childNode, context, target);
            }
        }
    }

    private static void AddOrUpdateComponent(SceneObject owner, YamlNode node, Context context, bool addNew)
    {
        var file = context.File;
        if (node is not YamlMappingNode map)
        {
            throw Error(file, node, "a component must be a mapping with a 'type'");
        }

        var typeNode = Child(map, "type", file) ?? throw Error(file, map, "a component needs a 'type'");
        var typeName = Scalar(typeNode, file);
        Type? type;
        try
        {
            type = ComponentTypes.Find(typeName);
        }
        catch (InvalidOperationException e)
        {
            throw Error(file, typeNode, e.Message);
        }

        if (type == null)
        {
            throw Error(file, typeNode, $"unknown component type '{typeName}'");
        }

        Component component;
        if (addNew)
        {
            component = (Component)Activator.CreateInstance(type)!;
            component.SceneObject = owner;
            AttachWithoutLifecycle(owner, component);
        }
        else
        {
            // An override changes the instance's component of that type, or adds one.
            component = owner.Components.FirstOrDefault(c => c.GetType() == type)!;
            if (component == null)
            {
                component = (Component)Activator.CreateInstance(type)!;
                component.SceneObject = owner;
                AttachWithoutLifecycle(owner, component);
            }
        }

        foreach (var entry in map.Children)
        {
            var key = ((YamlScalarNode)entry.Key).Value!;
            if (key is "type")
            {
                continue;
            }

            if (key == "enabled")
            {
                component.Enabled = (bool)ConvertValue(entry.Value, typeof(bool), context, null, null)!;
                continue;
            }

            var field = BindableField(type, key) ?? throw Error(file, entry.Key, $"{typeName} has no field '{key}'");
            var value = ConvertValue(entry.Value, field.FieldType, context, component, v => field.SetValue(component, v));
            if (value is not Deferred)
            {
                field.SetValue(component, value);
            }
        }
    }

    private static void AttachWithoutLifecycle(SceneObject owner, Component component)
    {
        var scene = owner.Scene;
        owner.Scene = null;
        owner.AddComponent(component);
        owner.Scene = scene;
    }

    /// <summary>A public instance field, or a non-public one marked [Serialized], by name.</summary>
    public static FieldInfo? BindableField(Type type, string name)
    {
        var field = ObjectCopier.Fields(type).FirstOrDefault(f => f.Name == name);
        return field != null && (field.IsPublic || field.IsDefined(typeof(SerializedAttribute))) && !field.IsInitOnly ? field : null;
    }

    /// <summary>Marker for values set later, once every object of the file exists.</summary>
    private sealed class Deferred
    {
        public static readonly Deferred Instance = new();
    }

    /// <summary>
    /// The value a node gives for a type. References are resolved later, once every object
    /// exists: then <paramref name="assign"/> stores them and <see cref="Deferred"/> comes back now.
    /// </summary>
    private static object? ConvertValue(YamlNode node, Type type, Context context, Component? owner, Action<object?>? assign)
    {
        var file = context.File;
        if (typeof(BoundEventBase).IsAssignableFrom(type))
        {
            return ReadBoundEvent(node, type, context, owner);
        }

        type = Nullable.GetUnderlyingType(type) ?? type;
        if (node is YamlScalarNode { Value: "null" or "~" or "" } && !type.IsValueType)
        {
            return null;
        }

        if (TryConvertPlain(node, type, file, out var plain))
        {
            return plain;
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && owner != null && node is YamlScalarNode))
        {
            return ConvertReference(node, type, context, owner, assign);
        }

        if (ContentLoaders.CanLoad(type))
        {
            var path = Scalar(node, file);
            return ContentLoaders.Load(type, path) ?? throw Error(file, node, $"no {type.Name} at '{path}'");
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return ConvertList(node, type, context, owner);
        }

        if (node is YamlMappingNode mapping && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            return ConvertNested(mapping, type, context, owner);
        }

        throw Error(file, node, $"cannot read a value of type {type.Name}");
    }

    /// <summary>Texts, characters, flags, numbers, enums, vectors and colours: values written in place.</summary>
    private static bool TryConvertPlain(YamlNode node, Type type, string file, out object? value)
    {
        try
        {
            value = type switch
            {
                _ when type == typeof(string) => Scalar(node, file),
                _ when type == typeof(char) => Scalar(node, file) is { Length: 1 } text ? text[0] : throw Error(file, node, $"'{Scalar(node, file)}' is not a single character"),
                _ when type == typeof(bool) => Scalar(node, file) switch
                {
                    "true" or "True" or "yes" => true,
                    "false" or "False" or "no" => false,
                    var other => throw Error(file, node, $"'{other}' is not true or false"),
                },
                _ when type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double) =>
                    Convert.ChangeType(double.Parse(Scalar(node, file), NumberStyles.Float, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture),
                _ when type.IsEnum => Enum.Parse(type, Scalar(node, file), ignoreCase: false),
                _ when type == typeof(Vector2) => Numbers(node, file, 2, 2) is var n ? new Vector2(n[0], n[1]) : null,
                _ when type == typeof(Vector3) => Numbers(node, file, 2, 3) is var n ? new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0f) : null,
                _ when type == typeof(Color) => ParseColor(node, file),
                _ => NotPlain.Instance,
            };
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            throw Error(file, node, $"'{(node as YamlScalarNode)?.Value}' is not a valid {type.Name}");
        }

        if (value is NotPlain)
        {
            value = null;
            return false;
        }

        return true;
    }

    /// <summary>An object, transform or component named by path (resolved once every object exists), or a template from a prefab.</summary>
    private static object? ConvertReference(YamlNode node, Type type, Context context, Component? owner, Action<object?>? assign)
    {
        var file = context.File;
        if (node is YamlMappingNode templateMap && type == typeof(SceneObject))
        {
            CheckKeys(templateMap, file, "prefab");
            var prefab = Child(templateMap, "prefab", file) ?? throw Error(file, node, "a template needs a 'prefab'");
            return LoadPrefabAt(Scalar(prefab, file), prefab, file);
        }

        context.Defer(node, Scalar(node, file), type, owner, assign);
        return Deferred.Instance;
    }

    /// <summary>A list or an array; references among its elements are filled in once known.</summary>
    private static object ConvertList(YamlNode node, Type type, Context context, Component? owner)
    {
        var file = context.File;
        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = Sequence(node, file).ToList();
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        for (var i = 0; i < items.Count; i++)
        {
            if (IsReferenceType(elementType) && items[i] is YamlScalarNode)
            {
                list.Add(null);
                context.DeferElement(items[i], Scalar(items[i], file), elementType, owner, list, i);
            }
            else
            {
                var index = i;
                var value = ConvertValue(items[i], elementType, context, owner, v => list[index] = v);
                list.Add(value is Deferred ? null : value);
            }
        }

        if (!type.IsArray)
        {
            return list;
        }

        // An array is filled once its deferred elements are known.
        var array = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(array, 0);
        context.TrackArray(list, array);
        return array;
    }

    /// <summary>A struct or class value written as a mapping of its public fields.</summary>
    private static object ConvertNested(YamlMappingNode node, Type type, Context context, Component? owner)
    {
        var nested = Activator.CreateInstance(type)!;
        foreach (var entry in node.Children)
        {
            var key = ((YamlScalarNode)entry.Key).Value!;
            var nestedField = type.GetField(key, BindingFlags.Instance | BindingFlags.Public)
                ?? throw Error(context.File, entry.Key, $"{type.Name} has no field '{key}'");
            // A boxed struct is copied into its parent at once, so only class values can take a reference later.
            var value = ConvertValue(entry.Value, nestedField.FieldType, context, owner, type.IsValueType ? null : v => nestedField.SetValue(nested, v));
            if (value is not Deferred)
            {
                nestedField.SetValue(nested, value);
            }
        }

        return nested;
    }

    /// <summary>What <see cref="TryConvertPlain"/> answers for a type that is not written in place.</summary>
    private sealed class NotPlain
    {
        public static readonly NotPlain Instance = new();
    }

    /// <summary>
    /// A list of calls: <c>[ { target: PATH, call: METHOD, arg: VALUE, component: TYPE } ]</c>,
    /// target "." and no argument when left out. Targets and methods are checked once every
    /// object of the file exists.
    /// </summary>
    private static BoundEventBase ReadBoundEvent(YamlNode node, Type type, Context context, Component? owner)
    {
        var file = context.File;
        if (owner == null)
        {
            throw Error(file, node, "events can only be set on component fields");
        }

        var bound = (BoundEventBase)Activator.CreateInstance(type)!;
        bound.Owner = owner;
        if (node is YamlScalarNode { Value: "null" or "~" or "" })
        {
            return bound;
        }

        foreach (var item in Sequence(node, file))
        {
            if (item is not YamlMappingNode map)
            {
                throw Error(file, item, "a bound call must be a mapping like { target: /Path, call: Method }");
            }

            CheckKeys(map, file, "target", "call", "arg", "component");
            var callNode = Child(map, "call", file) ?? throw Error(file, map, "a bound call needs a 'call'");
            var targetNode = Child(map, "target", file);
            var method = Scalar(callNode, file);
            var path = targetNode != null ? Scalar(targetNode, file) : ".";
            var componentNode = Child(map, "component", file);
            var component = componentNode != null ? Scalar(componentNode, file) : null;
            BindingArgument? argument = Child(map, "arg", file) is { } argNode
                ? new BindingArgument(Scalar(argNode, file), ((YamlScalarNode)argNode).Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted)
                : null;
            context.AddResolver((scene, root) =>
            {
                var target = (SceneObject)context.Resolve(targetNode ?? map, path, typeof(SceneObject), owner, scene, root)!;
                if (component != null && !target.Components.Any(c => c.GetType().Name == component || c.GetType().FullName == component))
                {
                    throw Error(file, componentNode!, $"'{target.Path}' has no {component}");
                }

                try
                {
                    bound.AddBinding(EventBinding.Create(target, method, component, argument, bound.ValueType));
                }
                catch (ArgumentException e)
                {
                    throw Error(file, callNode, e.Message);
                }
            });
        }

        return bound;
    }

    private static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    private static float[] Numbers(YamlNode node, string file, int min, int max)
    {
        var items = Sequence(node, file).ToList();
        if (items.Count < min || items.Count > max)
        {
            throw Error(file, node, $"expected {min}{(max > min ? " or " + max : string.Empty)} numbers");
        }

        return items.Select(i => float.Parse(Scalar(i, file), NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with components from 0 to 1.</summary>
    public static Color ParseColor(YamlNode node, string file)
    {
        if (node is YamlSequenceNode)
        {
            var n = Numbers(node, file, 3, 4);
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }

        return ParseHexColor(Scalar(node, file)) ?? throw Error(file, node, $"'{Scalar(node, file)}' is not a colour");
    }

    public static Color? ParseHexColor(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    private static YamlNode? Child(YamlMappingNode map, string key, string file)
    {
        foreach (var entry in map.Children)
        {
            if (entry.Key is YamlScalarNode { Value: var name } && name == key)
            {
                return entry.Value;
            }
        }

        return null;
    }

    private static void CheckKeys(YamlMappingNode map, string file, params string[] allowed)
    {
        foreach (var entry in map.Children)
        {
            var key = (entry.Key as YamlScalarNode)?.Value;
            if (key == null || !allowed.Contains(key))
            {
                throw Error(file, entry.Key, $"unknown key '{key}' (expected one of: {string.Join(", ", allowed)})");
            }
        }
    }

    private static string Scalar(YamlNode node, string file) =>
        node is YamlScalarNode scalar ? scalar.Value ?? string.Empty : throw Error(file, node, "expected a single value");

    private static IEnumerable<YamlNode> Sequence(YamlNode node, string file) =>
        node is YamlSequenceNode sequence ? sequence.Children : throw Error(file, node, "expected a list");

    private static ContentLoadException Error(string file, YamlNode node, string problem) =>
        new(file, (int)node.Start.Line, problem);

    /// <summary>References collected while building, resolved once every object exists.</summary>
    private sealed class Context
    {
        private readonly List<Action<Scene?, SceneObject?>> resolvers = new();
        private readonly List<(IList List, Array Array)> arrays = new();

        public Context(string file) => File = file;

        public string File { get; }

        public void Defer(YamlNode node, string path, Type type, Component? owner, Action<object?>? assign)
        {
            if (owner == null)
            {
                throw Error(File, node, "references can only be set on component fields");
            }

            if (assign == null)
            {
                throw Error(File, node, "a reference cannot sit inside a struct value");
            }

            resolvers.Add((scene, root) => assign(Resolve(node, path, type, owner, scene, root)));
        }

        public void DeferElement(YamlNode node, string path, Type type, Component? owner, IList list, int index) =>
            resolvers.Add((scene, root) => list[index] = Resolve(node, path, type, owner, scene, root));

        /// <summary>Runs once every object of the file exists, in the order added.</summary>
        public void AddResolver(Action<Scene?, SceneObject?> resolver) => resolvers.Add(resolver);

        public void TrackArray(IList list, Array array) => arrays.Add((list, array));

        public void ResolveReferences(Scene? scene, SceneObject? prefabRoot = null)
        {
            foreach (var resolve in resolvers)
            {
                resolve(scene, prefabRoot);
            }

            foreach (var (list, array) in arrays)
            {
                list.CopyTo(array, 0);
            }
        }

        public object? Resolve(YamlNode node, string path, Type type, Component? owner, Scene? scene, SceneObject? prefabRoot)
        {
            SceneObject? target;
            if (path.StartsWith('/'))
            {
                target = scene != null ? scene.Find(path) : ResolveInPrefab(prefabRoot, path);
            }
            else
            {
                var from = owner?.SceneObject ?? throw Error(File, node, "a relative path needs an owner");
                target = path == "." ? from : from.Find(path);
            }

            if (target == null)
            {
                throw Error(File, node, $"no object at '{path}'");
            }

            if (type == typeof(SceneObject))
            {
                return target;
            }

            if (type == typeof(Transform))
            {
                return target.Transform;
            }

            return target.GetComponent(type) ?? throw Error(File, node, $"'{path}' has no {type.Name}");
        }

        private static SceneObject? ResolveInPrefab(SceneObject? root, string path)
        {
            // In a prefab, "/" is the prefab's root object.
            var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
            if (root == null || parts.Length == 0 || parts[0] != root.Name)
            {
                return null;
            }

            return parts.Length == 1 ? root : root.Find(parts[1]);
        }
    }
}
