using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Timing;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// Runs scenes frame by frame. One <see cref="Step"/> is one frame, in this order:
/// begin the frame's time; <see cref="FrameStarted"/> (input); Start of components that have
/// not started; <see cref="FixedStep"/> at 50 steps a second (physics); Update; timed
/// routines; LateUpdate; then, at the end of the frame, due delayed destroys, requested
/// destroys, and a requested scene load. Objects kept across loads live in a scene of their own.
/// </summary>
public sealed class GameLoop
{
    public const float FixedDeltaTime = 1f / 50f;

    private readonly List<(SceneObject Target, double At)> delayedDestroys = new();
    private readonly List<SceneObject> pendingDestroys = new();
    private string? pendingScene;
    private List<Component>? snapshotActive;
    private List<Component>? snapshotPersistent;
    private ComponentSnapshot snapshot = new(Array.Empty<Component>());
    private readonly List<Routine> routineBuffer = new();
    private readonly List<List<Component>> refreshLists = new();
    private int refreshDepth;
    private double fixedAccumulator;
    private double now;

    static GameLoop() => SceneFile.RegisterTemplates();

    public GameLoop()
    {
        Persistent = new Scene("DontDestroyOnLoad", this);
        ActiveScene = new Scene("Untitled", this);
        Current = this;
        Time.StartAtZero();
    }

    /// <summary>The loop that is running; static entry points (Instantiate, Destroy) use it.</summary>
    public static GameLoop? Current { get; set; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Makes scenes from names; by default from the scene files in the content folder.</summary>
    public Func<string, GameLoop, Scene> SceneSource { get; set; } = (name, loop) => SceneFile.Load(name, loop);

    /// <summary>Called at the start of a frame, before any Start or Update (the input systems).</summary>
    public event Action<float>? FrameStarted;

    /// <summary>Called at a fixed rate, before Update (physics).</summary>
    public event Action<float>? FixedStep;

    /// <summary>Called after a new scene has been loaded and awoken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Called at the end of each frame, after destroys and scene loads.</summary>
    public event Action? FrameEnded;

    public int Frame { get; private set; }

    /// <summary>Tweens of this loop's objects; they advance after Update, before the timed routines.</summary>
    public Tweening.TweenRunner Tweens { get; } = new();

    /// <summary>The name of the scene that will be loaded at the end of this frame, if any.</summary>
    public string? PendingSceneName => pendingScene;

    /// <summary>Makes the loop current and runs its frames from time zero.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Loads a scene at once (start-up, tests); during a frame use <see cref="RequestSceneLoad"/>.</summary>
    public Scene LoadSceneNow(string name)
    {
        Current = this;
        UnloadActive();
        var scene = SceneSource(name, this);
        ActiveScene = scene;
        AwakeScene(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Starts an empty scene with the name (tests, tools).</summary>
    public Scene NewScene(string name)
    {
        UnloadActive();
        ActiveScene = new Scene(name, this);
        return ActiveScene;
    }

    /// <summary>Loads the scene at the end of the current frame; the last request wins.</summary>
    public void RequestSceneLoad(string name) => pendingScene = name;

    /// <summary>Forgets a load requested earlier in this frame: the player changed their mind before it happened.</summary>
    public void CancelSceneLoad() => pendingScene = null;

    public void Step(float deltaSeconds)
    {
        Current = this;
        now += deltaSeconds;
        Frame++;
        Time.BeginFrame(now, deltaSeconds);

        FrameStarted?.Invoke(deltaSeconds);
        RunStarts();

        fixedAccumulator += deltaSeconds;
        var steps = 0;
        while (fixedAccumulator >= FixedDeltaTime && steps < 5)
        {
            FixedStep?.Invoke(FixedDeltaTime);
            fixedAccumulator -= FixedDeltaTime;
            steps++;
        }

        if (steps == 5)
        {
            // After a long stall do not try to catch up: that would stall again.
            fixedAccumulator = 0;
        }

        foreach (var component in Snapshot().Updaters)
        {
            if (Runnable(component))
            {
                Guard(component, "Update", static c => c.Update());
            }
        }

        Tweens.Update(deltaSeconds);

        foreach (var component in Snapshot().All)
        {
            if (component.Routines.Count > 0 && !component.IsDestroyed && component.SceneObject.ActiveInHierarchy)
            {
                // A routine may start or stop others as it advances: walk a copy.
                routineBuffer.Clear();
                routineBuffer.AddRange(component.Routines);
                foreach (var routine in routineBuffer)
                {
                    Advance(component, routine);
                }

                routineBuffer.Clear();
            }
        }

        foreach (var component in Snapshot().LateUpdaters)
        {
            if (Runnable(component))
            {
                Guard(component, "LateUpdate", static c => c.LateUpdate());
            }
        }

        EndFrame();
    }

    /// <summary>Destroys the object and its subtree at the end of the frame (or after a delay in seconds).</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0f)
    {
        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((target, now + delaySeconds));
        }
        else if (!pendingDestroys.Contains(target))
        {
            pendingDestroys.Add(target);
        }
    }

    /// <summary>Destroys the object now: OnDisable and OnDestroy run before this returns.</summary>
    public void DestroyImmediate(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var scene = target.Scene;
        foreach (var node in target.SelfAndDescendants().Reverse())
        {
            foreach (var component in node.Components.ToArray())
            {
                if (component.EnableNotified)
                {
                    component.EnableNotified = false;
                    Guard(component, "OnDisable", component.OnDisable);
                }

                component.StopAllRoutines();
                if (component.Awoken && !component.IsDestroyed)
                {
                    Guard(component, "OnDestroy", component.OnDestroy);
                }

                component.IsDestroyed = true;
            }

            node.IsDestroyed = true;
        }

        target.Detach();
        scene?.StructureChanged();
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        var owner = component.SceneObject;
        if (component.EnableNotified)
        {
            component.EnableNotified = false;
            Guard(component, "OnDisable", component.OnDisable);
        }

        component.StopAllRoutines();
        if (component.Awoken)
        {
            Guard(component, "OnDestroy", component.OnDestroy);
        }

        component.IsDestroyed = true;
        owner.RemoveComponentInternal(component);
        owner.Scene?.StructureChanged();
    }

    /// <summary>
    /// Moves an object into the scene kept across loads. An object with a parent leaves its
    /// parent first (keeping its place), so only it is kept, not the tree it came in.
    /// </summary>
    public void DontDestroyOnLoad(SceneObject target)
    {
        if (target.Parent != null)
        {
            target.SetParent(null, keepWorldPlacement: true);
        }

        target.Scene?.RemoveRootInternal(target);
        Persistent.AddRootInternal(target);
        target.SetSceneRecursive(Persistent);
        Persistent.StructureChanged();
    }

    /// <summary>The first active object with the tag, in the active scene, then among kept objects.</summary>
    public SceneObject? FindWithTag(string tag) =>
        ActiveScene.AllObjects().Concat(Persistent.AllObjects()).FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed);

    public List<SceneObject> FindAllWithTag(string tag) =>
        ActiveScene.AllObjects().Concat(Persistent.AllObjects()).Where(o => o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed).ToList();

    /// <summary>The first active component of the type, in the active scene, then among kept objects.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var component in Snapshot().All)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.IsActiveAndEnabled))
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first active component of the type that passes the test; walks without making a list, for questions asked every frame.</summary>
    public T? FindComponent<T>(Func<T, bool> match, bool includeInactive = false) where T : class
    {
        foreach (var component in Snapshot().All)
        {
            if (component is T found && !component.IsDestroyed && (includeInactive || component.IsActiveAndEnabled) && match(found))
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var component in Snapshot().All)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.IsActiveAndEnabled))
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The components of both scenes as they stand, active scene first; not to be changed.</summary>
    internal Component[] AllComponents => Snapshot().All;

    internal void OnComponentAdded(Component component) => Refresh(component);

    internal void OnObjectAttached(SceneObject root) => Refresh(root);

    /// <summary>
    /// Brings the lifecycle of a subtree in line with its state after a change of activity,
    /// parent or enabled flag: newly active components are awoken (all of them before any is
    /// enabled), then enabled or disabled as they now are.
    /// </summary>
    internal void Refresh(SceneObject root)
    {
        // The components as they stand now, in a list of this depth's own: what Awake or
        // OnEnable does to the tree, even refreshing another part of it, does not disturb the walk.
        if (refreshDepth == refreshLists.Count)
        {
            refreshLists.Add(new List<Component>());
        }

        var all = refreshLists[refreshDepth++];
        try
        {
            CollectComponents(root, all);
            foreach (var component in all)
            {
                if (component.SceneObject.ActiveInHierarchy)
                {
                    Awaken(component);
                }
            }

            foreach (var component in all)
            {
                Refresh(component);
            }
        }
        finally
        {
            all.Clear();
            refreshDepth--;
        }
    }

    private static void CollectComponents(SceneObject node, List<Component> into)
    {
        foreach (var component in node.Components)
        {
            into.Add(component);
        }

        foreach (var child in node.Children)
        {
            CollectComponents(child, into);
        }
    }

    internal void Refresh(Component component)
    {
        if (component.IsActiveAndEnabled)
        {
            Awaken(component);
            NotifyEnable(component);
        }
        else if (component.EnableNotified)
        {
            component.EnableNotified = false;
            Guard(component, "OnDisable", component.OnDisable);
        }
    }

    private static bool Runnable(Component component) => component.Started && component.IsActiveAndEnabled && !component.IsDestroyed;

    private void AwakeScene(Scene scene)
    {
        var all = scene.Components.ToArray();
        foreach (var component in all)
        {
            if (component.SceneObject.ActiveInHierarchy)
            {
                Awaken(component);
            }
        }

        foreach (var component in all)
        {
            NotifyEnable(component);
        }
    }

    private void Awaken(Component component)
    {
        if (component.Awoken || component.IsDestroyed)
        {
            return;
        }

        component.Awoken = true;
        Guard(component, "Awake", component.Awake);
    }

    private void NotifyEnable(Component component)
    {
        if (component.IsActiveAndEnabled && component.Awoken && !component.EnableNotified && !component.IsDestroyed)
        {
            component.EnableNotified = true;
            Guard(component, "OnEnable", component.OnEnable);
        }
    }

    private void RunStarts()
    {
        // A scene already being left (a change asked this frame, before its objects began)
        // does not start them: they would start under the next scene's context and complain.
        var leaving = pendingScene != null;
        foreach (var component in Snapshot().All)
        {
            if (leaving && component.SceneObject?.Scene == ActiveScene)
            {
                continue;
            }

            if (!component.Started && component.Awoken && component.IsActiveAndEnabled && !component.IsDestroyed)
            {
                component.Started = true;
                Guard(component, "Start", component.Start);
            }
        }
    }

    /// <summary>
    /// The components of both scenes as they stand: kept while neither scene's structure changes
    /// (each scene makes a new list then), so a quiet frame builds no arrays. A pass walks the
    /// arrays it was given even if the structure changes under it, as it walked a copy before.
    /// </summary>
    private ComponentSnapshot Snapshot()
    {
        var active = ActiveScene.Components;
        var persistent = Persistent.Components;
        if (!ReferenceEquals(active, snapshotActive) || !ReferenceEquals(persistent, snapshotPersistent))
        {
            snapshotActive = active;
            snapshotPersistent = persistent;
            snapshot = new ComponentSnapshot(active.Concat(persistent).ToArray());
        }

        return snapshot;
    }

    private void EndFrame()
    {
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= now + 1e-6)
            {
                Destroy(delayedDestroys[i].Target);
                delayedDestroys.RemoveAt(i);
            }
        }

        var destroys = pendingDestroys.ToArray();
        pendingDestroys.Clear();
        foreach (var target in destroys)
        {
            DestroyImmediate(target);
        }

        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            try
            {
                LoadSceneNow(name);
            }
            catch (Content.ContentLoadException e)
            {
                Log.Error($"Could not load scene '{name}': {e.Message}");
            }
        }

        FrameEnded?.Invoke();
    }

    private void UnloadActive()
    {
        foreach (var root in ActiveScene.Roots.ToArray())
        {
            DestroyImmediate(root);
        }

        delayedDestroys.RemoveAll(d => d.Target.Scene != Persistent);
    }

    /// <summary>A fault in one component is logged and does not stop the frame.</summary>
    private static void Advance(Component component, Routine routine)
    {
        try
        {
            routine.Advance();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{component.GetType().Name} on '{component.SceneObject?.Path}' failed in a timed routine: {e}");
        }
    }

    private static void Guard(Component component, string what, Action<Component> action)
    {
        try
        {
            action(component);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{component.GetType().Name} on '{component.SceneObject?.Path}' failed in {what}: {e}");
        }
    }

    private static void Guard(Component component, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"{component.GetType().Name} on '{component.SceneObject?.Path}' failed in {what}: {e}");
        }
    }
}

/// <summary>The components of a frame, and those among them that have an Update or a LateUpdate of their own.</summary>
internal sealed class ComponentSnapshot
{
    private static readonly Dictionary<Type, (bool Update, bool LateUpdate)> Overrides = new();

    public ComponentSnapshot(Component[] all)
    {
        All = all;
        Updaters = all.Where(c => OverridesOf(c.GetType()).Update).ToArray();
        LateUpdaters = all.Where(c => OverridesOf(c.GetType()).LateUpdate).ToArray();
    }

    public Component[] All { get; }

    public Component[] Updaters { get; }

    public Component[] LateUpdaters { get; }

    private static (bool Update, bool LateUpdate) OverridesOf(Type type)
    {
        lock (Overrides)
        {
            if (!Overrides.TryGetValue(type, out var found))
            {
                found = (Declares(type, nameof(Component.Update)), Declares(type, nameof(Component.LateUpdate)));
                Overrides[type] = found;
            }

            return found;
        }
    }

    /// <summary>Whether the type (or a base below Component) overrides the hook: the loop only calls those.</summary>
    private static bool Declares(Type type, string method) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
