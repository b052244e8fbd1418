using System.Collections;
using System.Globalization;
using System.Reflection;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Events;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Yaml;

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
    public const int MaxNesting = YamlDocument.MaxNesting;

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
        var root = new YamlFields(YamlDocument.ReadRoot(text, file), "a scene file", SceneKeys);
        var scene = new Scene(sceneName, loop);
        var context = new Context(file);
        foreach (var item in root.Require("objects").AsSequence(root.Subject("objects")))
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
        var root = YamlDocument.ReadRoot(text, file);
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

    private static readonly string[] SceneKeys = { "objects" };

    private static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides" };

    private static readonly string[] OverrideKeys = { "path", "name", "tag", "active", "position", "rotation", "scale", "components", "children" };

    private static readonly string[] BoundCallKeys = { "target", "call", "arg", "component" };

    private static readonly string[] TemplateKeys = { "prefab" };

    private static SceneObject BuildObject(YamlNode node, Context context, SceneObject? parent)
    {
        var fields = new YamlFields(node, "an object", ObjectKeys);
        SceneObject sceneObject;
        var prefabNode = fields.Get("prefab");
        if (prefabNode != null)
        {
            var template = LoadPrefabAt(prefabNode.Text(fields.Subject("prefab")), prefabNode);
            sceneObject = ObjectCopier.Copy(template);
            if (fields.Text("name") is { } overrideName)
            {
                sceneObject.Name = overrideName;
            }
        }
        else
        {
            sceneObject = new SceneObject(fields.Text("name") ?? "Object");
        }

        parent?.AddChildInternal(sceneObject);
        ApplyObjectFields(sceneObject, fields, context);
        AddComponents(sceneObject, fields, context, addNew: true);
        AddChildren(sceneObject, fields, context);
        if (fields.Get("overrides") is { } overridesNode)
        {
            if (prefabNode == null)
            {
                throw overridesNode.Error("\"overrides\" belongs to prefab instances");
            }

            foreach (var overrideNode in overridesNode.AsSequence(fields.Subject("overrides")))
            {
                ApplyOverride(sceneObject, overrideNode, context);
            }
        }

        return sceneObject;
    }

    private static void AddComponents(SceneObject sceneObject, YamlFields fields, Context context, bool addNew)
    {
        if (fields.Get("components") is { } componentsNode)
        {
            foreach (var componentNode in componentsNode.AsSequence(fields.Subject("components")))
            {
                AddOrUpdateComponent(sceneObject, componentNode, context, addNew);
            }
        }
    }

    private static void AddChildren(SceneObject sceneObject, YamlFields fields, Context context)
    {
        if (fields.Get("children") is { } childrenNode)
        {
            foreach (var childNode in childrenNode.AsSequence(fields.Subject("children")))
            {
                BuildObject(childNode, context, sceneObject);
            }
        }
    }

    private static SceneObject LoadPrefabAt(string path, YamlNode node)
    {
        try
        {
            return LoadPrefab(path);
        }
        catch (ContentLoadException e) when (e.Line == 0)
        {
            throw node.Error(e.Problem);
        }
    }

    private static void ApplyObjectFields(SceneObject sceneObject, YamlFields fields, Context context)
    {
        if (fields.Text("tag") is { } tag)
        {
            sceneObject.Tag = tag;
        }

        if (fields.Get("active") is { } active)
        {
            sceneObject.SetActiveSilently((bool)ConvertValue(active, typeof(bool), fields.Subject("active"), context, null, null)!);
        }

        if (fields.Get("position") is { } position)
        {
            sceneObject.Transform.LocalPosition = (Vector3)ConvertValue(position, typeof(Vector3), fields.Subject("position"), context, null, null)!;
        }

        if (fields.Get("rotation") is { } rotation)
        {
            sceneObject.Transform.LocalRotation = (float)ConvertValue(rotation, typeof(float), fields.Subject("rotation"), context, null, null)!;
        }

        if (fields.Get("scale") is { } scale)
        {
            sceneObject.Transform.LocalScale = (Vector2)ConvertValue(scale, typeof(Vector2), fields.Subject("scale"), context, null, null)!;
        }
    }

    private static void ApplyOverride(SceneObject instance, YamlNode node, Context context)
    {
        var fields = new YamlFields(node, "an override", OverrideKeys);
        var pathNode = fields.Require("path");
        var path = pathNode.Text(fields.Subject("path"));
        var target = instance.Find(path) ?? throw pathNode.Error($"no object '{path}' in the prefab");
        if (fields.Text("name") is { } name)
        {
            target.Name = name;
        }

        ApplyObjectFields(target, fields, context);
        AddComponents(target, fields, context, addNew: false);
        AddChildren(target, fields, context);
    }

    private static void AddOrUpdateComponent(SceneObject owner, YamlNode node, Context context, bool addNew)
    {
        var fields = new YamlFields(node, "a component");
        var typeNode = fields.Require("type");
        var typeName = typeNode.Text(fields.Subject("type"));
        Type? type;
        try
        {
            type = ComponentTypes.Find(typeName);
        }
        catch (InvalidOperationException e)
        {
            throw typeNode.Error(e.Message);
        }

        if (type == null)
        {
            throw typeNode.Error(ContentWording.UnknownValue("component type", typeName));
        }

        // An override changes the instance's component of that type, or adds one.
        var component = addNew ? null : owner.Components.FirstOrDefault(c => c.GetType() == type);
        if (component == null)
        {
            component = (Component)Activator.CreateInstance(type)!;
            component.SceneObject = owner;
            AttachWithoutLifecycle(owner, component);
        }

        foreach (var keyNode in fields.Keys)
        {
            var key = keyNode.Value;
            var value = fields.Get(key)!;
            var subject = ContentWording.Field(key, typeName);
            if (key is "type")
            {
                continue;
            }

            if (key == "enabled")
            {
                component.Enabled = (bool)ConvertValue(value, typeof(bool), subject, context, null, null)!;
                continue;
            }

            var field = BindableField(type, key)
                ?? throw keyNode.Error(ContentWording.UnknownField(key, typeName, BindableFieldNames(type)));
            var converted = ConvertValue(value, field.FieldType, subject, context, component, v => field.SetValue(component, v));
            if (converted is not Deferred)
            {
                field.SetValue(component, converted);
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
        return field != null && IsBindable(field) ? field : null;
    }

    private static bool IsBindable(FieldInfo field) =>
        (field.IsPublic || field.IsDefined(typeof(SerializedAttribute))) && !field.IsInitOnly;

    /// <summary>What a component of the type may set, for the message about a field it does not have.</summary>
    private static IEnumerable<string> BindableFieldNames(Type type) =>
        ObjectCopier.Fields(type).Where(IsBindable).Select(f => f.Name).Append("enabled");

    /// <summary>Marker for values set later, once every object of the file exists.</summary>
    private sealed class Deferred
    {
        public static readonly Deferred Instance = new();
    }

    /// <summary>
    /// The value a node gives for a type. References are resolved later, once every object
    /// exists: then <paramref name="assign"/> stores them and <see cref="Deferred"/> comes back now.
    /// <paramref name="subject"/> names the value in messages (<c>"speed" in Walker</c>).
    /// </summary>
    private static object? ConvertValue(YamlNode node, Type type, string subject, Context context, Component? owner, Action<object?>? assign)
    {
        if (typeof(BoundEventBase).IsAssignableFrom(type))
        {
            return ReadBoundEvent(node, type, subject, context, owner);
        }

        type = Nullable.GetUnderlyingType(type) ?? type;
        if (node is YamlScalar { Value: "null" or "~" or "" } && !type.IsValueType)
        {
            return null;
        }

        if (TryConvertPlain(node, type, subject, out var plain))
        {
            return plain;
        }

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && owner != null && node is YamlScalar))
        {
            return ConvertReference(node, type, subject, context, owner, assign);
        }

        if (ContentLoaders.CanLoad(type))
        {
            var path = node.Text(subject);
            return ContentLoaders.Load(type, path) ?? throw node.Error($"no {type.Name} at '{path}'");
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return ConvertList(node, type, subject, context, owner);
        }

        if (node is YamlMapping mapping && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            return ConvertNested(mapping, type, context, owner);
        }

        throw node.Error($"cannot read a value of type {type.Name}");
    }

    /// <summary>Texts, characters, flags, numbers, enums, vectors and colours: values written in place.</summary>
    private static bool TryConvertPlain(YamlNode node, Type type, string subject, out object? value)
    {
        value = type switch
        {
            _ when type == typeof(string) => node.Text(subject),
            _ when type == typeof(char) => node.Text(subject) is { Length: 1 } text ? text[0] : throw node.WrongType(subject, "a single character"),
            _ when type == typeof(bool) => node.Flag(subject),
            _ when type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double) => Number(node, type, subject),
            _ when type.IsEnum => EnumValue(node, type, subject),
            _ when type == typeof(Vector2) => Numbers(node, subject, 2, 2) is var n ? new Vector2(n[0], n[1]) : null,
            _ when type == typeof(Vector3) => Numbers(node, subject, 2, 3) is var n ? new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0f) : null,
            _ when type == typeof(Color) => ParseColor(node, subject),
            _ => NotPlain.Instance,
        };

        if (value is NotPlain)
        {
            value = null;
            return false;
        }

        return true;
    }

    private static object Number(YamlNode node, Type type, string subject)
    {
        var number = node.Number(subject);
        try
        {
            return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw node.WrongType(subject, $"a number that fits a {type.Name}");
        }
    }

    private static object EnumValue(YamlNode node, Type type, string subject) =>
        Enum.TryParse(type, node.Text(subject), ignoreCase: false, out var value)
            ? value!
            : throw node.WrongType(subject, "one of " + string.Join(", ", Enum.GetNames(type)));

    /// <summary>An object, transform or component named by path (resolved once every object exists), or a template from a prefab.</summary>
    private static object? ConvertReference(YamlNode node, Type type, string subject, Context context, Component? owner, Action<object?>? assign)
    {
        if (node is YamlMapping && type == typeof(SceneObject))
        {
            var template = new YamlFields(node, "a template", TemplateKeys);
            var prefab = template.Require("prefab");
            return LoadPrefabAt(prefab.Text(template.Subject("prefab")), prefab);
        }

        context.Defer(node, node.Text(subject), type, owner, assign);
        return Deferred.Instance;
    }

    /// <summary>A list or an array; references among its elements are filled in once known.</summary>
    private static object ConvertList(YamlNode node, Type type, string subject, Context context, Component? owner)
    {
        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = node.AsSequence(subject);
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        for (var i = 0; i < items.Count; i++)
        {
            if (IsReferenceType(elementType) && items[i] is YamlScalar element)
            {
                list.Add(null);
                context.DeferElement(element, element.Value, elementType, owner, list, i);
            }
            else
            {
                var index = i;
                var value = ConvertValue(items[i], elementType, subject, context, owner, v => list[index] = v);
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
    private static object ConvertNested(YamlMapping node, Type type, Context context, Component? owner)
    {
        var nested = Activator.CreateInstance(type)!;
        foreach (var (keyNode, valueNode) in node.Entries)
        {
            var key = keyNode.Value;
            var nestedField = type.GetField(key, BindingFlags.Instance | BindingFlags.Public)
                ?? throw keyNode.Error(ContentWording.UnknownField(key, type.Name, type.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => f.Name)));
            // A boxed struct is copied into its parent at once, so only class values can take a reference later.
            var value = ConvertValue(valueNode, nestedField.FieldType, ContentWording.Field(key, type.Name), context, owner, type.IsValueType ? null : v => nestedField.SetValue(nested, v));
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
    private static BoundEventBase ReadBoundEvent(YamlNode node, Type type, string subject, Context context, Component? owner)
    {
        if (owner == null)
        {
            throw node.Error("events can only be set on component fields");
        }

        var bound = (BoundEventBase)Activator.CreateInstance(type)!;
        bound.Owner = owner;
        if (node is YamlScalar { Value: "null" or "~" or "" })
        {
            return bound;
        }

        foreach (var item in node.AsSequence(subject))
        {
            var call = new YamlFields(item, "a bound call", BoundCallKeys);
            var callNode = call.Require("call");
            var targetNode = call.Get("target");
            var method = callNode.Text(call.Subject("call"));
            var path = targetNode?.Text(call.Subject("target")) ?? ".";
            var componentNode = call.Get("component");
            var component = componentNode?.Text(call.Subject("component"));
            BindingArgument? argument = call.Get("arg")?.AsScalar(call.Subject("arg")) is { } arg
                ? new BindingArgument(arg.Value, arg.Quoted)
                : null;
            context.AddResolver((scene, root) =>
            {
                var target = (SceneObject)context.Resolve(targetNode ?? call.Node, path, typeof(SceneObject), owner, scene, root)!;
                if (component != null && !target.Components.Any(c => c.GetType().Name == component || c.GetType().FullName == component))
                {
                    throw componentNode!.Error($"'{target.Path}' has no {component}");
                }

                try
                {
                    bound.AddBinding(EventBinding.Create(target, method, component, argument, bound.ValueType));
                }
                catch (ArgumentException e)
                {
                    throw callNode.Error(e.Message);
                }
            });
        }

        return bound;
    }

    private static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    private static float[] Numbers(YamlNode node, string subject, int min, int max)
    {
        if (node is not YamlSequence items || items.Count < min || items.Count > max)
        {
            throw node.WrongType(subject, $"{min}{(max > min ? " or " + max : string.Empty)} numbers");
        }

        return items.Select(i => (float)i.Number(subject)).ToArray();
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)] with components from 0 to 1.</summary>
    private static Color ParseColor(YamlNode node, string subject)
    {
        if (node is YamlSequence)
        {
            var n = Numbers(node, subject, 3, 4);
            return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
        }

        return Units.TryParseHexColor(node.Text(subject)) ?? throw node.WrongType(subject, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }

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
                throw node.Error("references can only be set on component fields");
            }

            if (assign == null)
            {
                throw node.Error("a reference cannot sit inside a struct value");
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
                var from = owner?.SceneObject ?? throw node.Error("a relative path needs an owner");
                target = path == "." ? from : from.Find(path);
            }

            if (target == null)
            {
                throw node.Error($"no object at '{path}'");
            }

            if (type == typeof(SceneObject))
            {
                return target;
            }

            if (type == typeof(Transform))
            {
                return target.Transform;
            }

            return target.GetComponent(type) ?? throw node.Error($"'{path}' has no {type.Name}");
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
