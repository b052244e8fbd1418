using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Storyleaf.Engine.Scenes;

/// <summary>Marks a non-public field that scene files may set, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}

/// <summary>
/// Finds component classes by the name a scene file gives them. The names come from the
/// assemblies' metadata, read as data; only the types a scene names are loaded, since loading
/// every type of the game's assemblies took most of the first scene's load.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Candidate>>? byName;
    private static readonly Dictionary<string, List<Type>> Found = new(StringComparer.Ordinal);
    private static int scannedAssemblies;

    /// <summary>The component type with this simple or full name; null when unknown; throws when ambiguous.</summary>
    public static Type? Find(string name)
    {
        List<Type> types;
        lock (Gate)
        {
            if (!Found.TryGetValue(name, out types!))
            {
                var map = byName ??= Build();
                if (!map.ContainsKey(name) && AppDomain.CurrentDomain.GetAssemblies().Length != scannedAssemblies)
                {
                    // Assemblies load lazily; look again if more have arrived since the last scan.
                    map = byName = Build();
                }

                types = map.TryGetValue(name, out var candidates) ? Components(candidates) : new List<Type>();
                if (types.Count > 0)
                {
                    Found[name] = types;
                }
            }
        }

        if (types.Count > 1)
        {
            throw new InvalidOperationException(
                $"Component name '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}; use the full name.");
        }

        return types.Count == 0 ? null : types[0];
    }

    /// <summary>Reads the names now (on a worker at start), so the first scene load finds them ready.</summary>
    public static void ReadAhead()
    {
        lock (Gate)
        {
            byName ??= Build();
        }
    }

    /// <summary>Forgets what was found; call after loading an assembly with more components.</summary>
    public static void Refresh()
    {
        lock (Gate)
        {
            byName = null;
            Found.Clear();
        }
    }

    /// <summary>The candidates that are components a scene can make: concrete, with a constructor taking nothing.</summary>
    private static List<Type> Components(List<Candidate> candidates)
    {
        var types = new List<Type>();
        foreach (var (assembly, fullName) in candidates)
        {
            if (assembly.GetType(fullName) is { } type && !type.IsAbstract && typeof(Component).IsAssignableFrom(type)
                && type.GetConstructor(Type.EmptyTypes) != null && !types.Contains(type))
            {
                types.Add(type);
            }
        }

        return types;
    }

    private static Dictionary<string, List<Candidate>> Build()
    {
        var map = new Dictionary<string, List<Candidate>>(StringComparer.Ordinal);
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

            if (!ReadNames(assembly, map))
            {
                LoadNames(assembly, map);
            }
        }

        return map;
    }

    /// <summary>Every concrete class's simple and full name, from the assembly's file; false when it has none to read.</summary>
    private static bool ReadNames(Assembly assembly, Dictionary<string, List<Candidate>> map)
    {
        if (assembly.IsDynamic || string.IsNullOrEmpty(assembly.Location) || !File.Exists(assembly.Location))
        {
            return false;
        }

        try
        {
            using var stream = File.OpenRead(assembly.Location);
            using var pe = new PEReader(stream);
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.TypeDefinitions)
            {
                var type = metadata.GetTypeDefinition(handle);
                if ((type.Attributes & (TypeAttributes.Abstract | TypeAttributes.Interface)) != 0)
                {
                    continue;
                }

                var name = metadata.GetString(type.Name);
                var fullName = FullName(metadata, type);
                Add(map, name, assembly, fullName);
                if (fullName != name)
                {
                    Add(map, fullName, assembly, fullName);
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or InvalidOperationException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The name reflection gives the type: "Namespace.Outer+Inner".</summary>
    private static string FullName(MetadataReader metadata, TypeDefinition type)
    {
        var name = metadata.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return FullName(metadata, metadata.GetTypeDefinition(declaring)) + "+" + name;
        }

        var space = metadata.GetString(type.Namespace);
        return space.Length == 0 ? name : space + "." + name;
    }

    /// <summary>Where the file cannot be read: every type loaded, the slow way.</summary>
    private static void LoadNames(Assembly assembly, Dictionary<string, List<Candidate>> map)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }

        foreach (var type in types)
        {
            if (type.IsAbstract || type.FullName == null)
            {
                continue;
            }

            Add(map, type.Name, assembly, type.FullName);
            if (type.FullName != type.Name)
            {
                Add(map, type.FullName, assembly, type.FullName);
            }
        }
    }

    /// <summary>A class of that name in that assembly, not loaded yet (a class, so that the lists need no code compiled at start).</summary>
    private sealed record Candidate(Assembly Assembly, string FullName);

    private static void Add(Dictionary<string, List<Candidate>> map, string key, Assembly assembly, string fullName)
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = new List<Candidate>();
            map[key] = list;
        }

        list.Add(new Candidate(assembly, fullName));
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
