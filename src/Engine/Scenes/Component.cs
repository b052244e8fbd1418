using System.Collections;

namespace Storyleaf.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created at run time or its scene is
/// loaded; in a loaded scene every Awake runs before any Start of that scene. An object that
/// is inactive when created is awoken when it first becomes active.</item>
/// <item><see cref="OnEnable"/> whenever it becomes active and enabled (after Awake).</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is active and
/// enabled, before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/> every frame, then (after every component's Update and the
/// timed routines) <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when it stops being active and enabled, and
/// <see cref="OnDestroy"/> once when it or its object is destroyed.</item>
/// </list>
/// Objects and components added or destroyed during a frame join or leave the update lists at
/// the end of that frame, never while they are being walked.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether it takes part in updates. Setting it calls OnEnable or OnDisable.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            SceneObject?.Scene?.Loop.Refresh(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject != null && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableNotified { get; set; }

    internal List<Routine> Routines { get; private set; } = new();

    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs an iterator over several frames; see <see cref="Routine"/> for what it may yield.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var handle = new Routine(this, routine);
        Routines.Add(handle);
        handle.Advance();
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        foreach (var routine in Routines.ToArray())
        {
            routine.Stop();
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Called on a fresh copy of this component (before it is awoken): forget whatever the
    /// original holds in the engine (bodies, textures, handles) so the copy makes its own.
    /// </summary>
    protected internal virtual void OnCopied()
    {
    }

    /// <summary>A copy of the component for a copied object; references are remapped by the copier.</summary>
    internal Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy.Awoken = false;
        copy.Started = false;
        copy.EnableNotified = false;
        copy.IsDestroyed = false;
        copy.Routines = new List<Routine>();
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Path}";
}
