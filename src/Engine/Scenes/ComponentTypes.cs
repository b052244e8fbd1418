namespace Storyleaf.Engine.Scenes;

/// <summary>Marks a non-public field that scene files may set, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>Finds component classes by the name a scene file gives them.</summary>
public static class ComponentTypes
{
    private static Dictionary<string, List<Type>>? byName;
    private static int scannedAssemblies;

    /// <summary>The component type with this simple or full name; null when unknown; throws when ambiguous.</summary>
    public static Type? Find(string name)
    {
        var map = byName ??= Build();
        if (!map.TryGetValue(name, out var types))
        {
            // Assemblies load lazily; look again if more have arrived since the last scan.
            if (AppDomain.CurrentDomain.GetAssemblies().Length == scannedAssemblies)
            {
                return null;
            }

            map = byName = Build();
            if (!map.TryGetValue(name, out types))
            {
                return null;
            }
        }

        if (types.Count > 1)
        {
            throw new InvalidOperationException(
                $"Component name '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}; use the full name.");
        }

        return types[0];
    }

    /// <summary>Forgets what was found; call after loading an assembly with more components.</summary>
    public static void Refresh() => byName = null;

    private static Dictionary<string, List<Type>> Build()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        scannedAssemblies = assemblies.Length;
        var engine = typeof(Component).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in assemblies)
        {
            // Only this assembly and those built on it can hold components; skipping the rest
            // (the runtime's, the libraries') keeps the first scene load quick.
            if (assembly != engine && assembly.GetReferencedAssemblies().All(r => r.Name != engineName))
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
                {
                    continue;
                }

                Add(map, type.Name, type);
                if (type.FullName != null && type.FullName != type.Name)
                {
                    Add(map, type.FullName, type);
                }
            }
        }

        return map;
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type type)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<Type>();
            map[key] = list;
        }

        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }
}

/// <summary>
/// How scene files turn a content path into a resource of a field's type (a sprite, a sound,
/// an animator). Each drawing, audio or animation system registers its own loaders.
/// </summary>
public static class ContentLoaders
{
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();

    public static void Register<T>(Func<string, T?> loader) where T : class => Loaders[typeof(T)] = loader;

    public static bool CanLoad(Type type) => Loaders.ContainsKey(type);

    /// <summary>The loaded resource, or null when the path names nothing usable.</summary>
    public static object? Load(Type type, string contentPath) =>
        Loaders.TryGetValue(type, out var loader) ? loader(contentPath) : null;
}
