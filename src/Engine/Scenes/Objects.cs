namespace Storyleaf.Engine.Scenes;

/// <summary>Creating and destroying objects in the running scene.</summary>
public static class Objects
{
    private static GameLoop Loop => GameLoop.Current ?? throw new InvalidOperationException("No game loop is running.");

    /// <summary>
    /// A copy of the template (an object of a scene or a loaded prefab) with all its components
    /// and field values, placed under <paramref name="parent"/> (or at the scene root) with the
    /// template's local placement, and awoken at once.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = ObjectCopier.Copy(template);
        if (parent != null)
        {
            Attach(copy, parent);
        }
        else
        {
            Loop.ActiveScene.Add(copy);
        }

        return copy;
    }

    /// <summary>Destroys the object at the end of the frame, or after a delay in seconds.</summary>
    public static void Destroy(SceneObject target, float delaySeconds = 0f) => (target.Scene?.Loop ?? Loop).Destroy(target, delaySeconds);

    public static void Destroy(Component component) => (component.SceneObject.Scene?.Loop ?? Loop).Destroy(component);

    public static void DestroyImmediate(SceneObject target) => (target.Scene?.Loop ?? Loop).DestroyImmediate(target);

    public static void DontDestroyOnLoad(SceneObject target) => Loop.DontDestroyOnLoad(target);

    public static SceneObject? FindWithTag(string tag) => Loop.FindWithTag(tag);

    public static T? FindComponent<T>(bool includeInactive = false) where T : class => Loop.FindComponent<T>(includeInactive);

    private static void Attach(SceneObject copy, SceneObject parent)
    {
        parent.AddChildInternal(copy);
        copy.SetSceneRecursive(parent.Scene);
        copy.Transform.InvalidateTree();
        if (parent.Scene != null)
        {
            parent.Scene.StructureChanged();
            parent.Scene.Loop.OnObjectAttached(copy);
        }
    }
}
