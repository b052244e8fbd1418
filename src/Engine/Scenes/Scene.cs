namespace Storyleaf.Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects, run by a <see cref="GameLoop"/>.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private List<Component>? componentCache;
    private List<Component>? lastComponents;
    private readonly List<Component> walked = new();

    internal Scene(string name, GameLoop loop)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    public GameLoop Loop { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal List<SceneObject> RootList => roots;

    /// <summary>Adds a new root object to the scene (awakening its components when the scene runs).</summary>
    public SceneObject Add(SceneObject sceneObject)
    {
        sceneObject.Detach();
        AddRootInternal(sceneObject);
        sceneObject.SetSceneRecursive(this);
        StructureChanged();
        Loop.OnObjectAttached(sceneObject);
        return sceneObject;
    }

    /// <summary>An object by absolute path ("/Canvas/InventoryBar"), or null.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        var root = roots.FirstOrDefault(r => r.Name == parts[0] && !r.IsDestroyed);
        return parts.Length == 1 ? root : root?.Find(parts[1]);
    }

    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    /// <summary>
    /// Every component of the scene in hierarchy order; cached until the structure changes.
    /// When a change leaves the very same components in the same order (an object moved away
    /// and back within a frame), the last list stands, and so does what was made from it.
    /// </summary>
    internal List<Component> Components
    {
        get
        {
            if (componentCache != null)
            {
                return componentCache;
            }

            walked.Clear();
            foreach (var root in roots)
            {
                Collect(root, walked);
            }

            componentCache = lastComponents != null && Same(walked, lastComponents)
                ? lastComponents
                : lastComponents = new List<Component>(walked);
            walked.Clear();
            return componentCache;
        }
    }

    internal void StructureChanged() => componentCache = null;

    private static bool Same(List<Component> a, List<Component> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static void Collect(SceneObject node, List<Component> into)
    {
        foreach (var component in node.Components)
        {
            into.Add(component);
        }

        foreach (var child in node.Children)
        {
            Collect(child, into);
        }
    }

    internal int RootIndex(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    internal void AddRootInternal(SceneObject sceneObject)
    {
        if (!roots.Contains(sceneObject))
        {
            roots.Add(sceneObject);
        }
    }

    internal void RemoveRootInternal(SceneObject sceneObject)
    {
        roots.Remove(sceneObject);
        StructureChanged();
    }

    public override string ToString() => Name;
}
