using Microsoft.Xna.Framework;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform, an ordered list of
/// children (later children draw on top) and a list of components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private SceneObject? parent;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene it belongs to; null for a template that is not part of any scene.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent => parent;

    public ItemsView<SceneObject> Children => new(children);

    public int ChildCount => children.Count;

    public ItemsView<Component> Components => new(components);

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (parent?.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>"/Root/Child/Grandchild": the names from the scene root down.</summary>
    public string Path => parent == null ? "/" + Name : parent.Path + "/" + Name;

    public int SiblingIndex => parent?.children.IndexOf(this) ?? Scene?.RootIndex(this) ?? 0;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Scene?.Loop.Refresh(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a component; in a running scene it is awoken (and enabled) at once.</summary>
    public Component AddComponent(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
        Scene?.StructureChanged();
        Scene?.Loop.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type) => components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public List<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    /// <summary>The first match on this object or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found;
    }

    /// <summary>The same components, into a list the caller keeps (cleared first): for a question asked every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        Collect(this, found, includeInactive);

        static void Collect(SceneObject node, List<T> found, bool includeInactive)
        {
            if (!includeInactive && !node.ActiveInHierarchy)
            {
                return;
            }

            foreach (var component in node.components)
            {
                if (component is T match && !component.IsDestroyed)
                {
                    found.Add(match);
                }
            }

            foreach (var child in node.children)
            {
                Collect(child, found, includeInactive);
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class => GetComponent<T>() ?? parent?.GetComponentInParent<T>();

    public SceneObject GetChild(int index) => children[index];

    /// <summary>The first direct child with the name, or null.</summary>
    public SceneObject? FindChild(string name) => children.FirstOrDefault(c => c.Name == name);

    /// <summary>A descendant by relative path ("Lid/Handle"); "" and "." are this object; ".." goes up.</summary>
    public SceneObject? Find(string relativePath)
    {
        var node = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = part switch
            {
                "." => node,
                ".." => node.parent,
                _ => node.FindChild(part),
            };
            if (node == null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>
    /// Moves the object under a new parent (null: to the scene root). With
    /// <paramref name="keepWorldPlacement"/> it stays where it is on screen; otherwise its
    /// local placement is kept and it moves with its new parent.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var node = newParent; node != null; node = node.parent)
        {
            if (node == this)
            {
                throw new InvalidOperationException($"Cannot put '{Path}' under its own descendant.");
            }
        }

        var worldPosition = Transform.Position;
        var worldRotation = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        Detach();
        var scene = newParent?.Scene ?? Scene;
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
        }
        else
        {
            scene?.AddRootInternal(this);
        }

        SetSceneRecursive(scene);
        Transform.InvalidateTree();
        if (keepWorldPlacement)
        {
            var parentScale = newParent?.Transform.LossyScale ?? Vector2.One;
            Transform.Position = worldPosition;
            Transform.Rotation = worldRotation;
            Transform.LocalScale = new Vector2(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y);
        }

        scene?.StructureChanged();
        scene?.Loop.Refresh(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children ?? Scene?.RootList;
        if (list == null || !list.Remove(this))
        {
            return;
        }

        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene?.StructureChanged();
    }

    /// <summary>Every object of the subtree, this one first, depth first in sibling order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // One stack for the whole walk instead of an iterator per object; each object's
        // children are taken as they stand when it is reached, as before.
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            yield return node;
            for (var i = node.children.Count - 1; i >= 0; i--)
            {
                pending.Push(node.children[i]);
            }
        }
    }

    public override string ToString() => Path;

    internal void Detach()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            Scene?.RemoveRootInternal(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    internal void AddChildInternal(SceneObject child)
    {
        child.parent = this;
        children.Add(child);
    }

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    internal void SetActiveSilently(bool value) => activeSelf = value;
}
