using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Engine.Events;

/// <summary>
/// What <see cref="BoundEvent"/> and <see cref="BoundEvent{T}"/> share: the calls bound in a
/// scene file (or added by code), made in order before the code subscribers.
/// <para>
/// A component holding bound events calls <see cref="BoundEvents.Adopt"/> in its Awake, so that
/// a copy of its object (a prefab instance, an object made from a template) gets events of its
/// own whose calls into the copied object go to the copy's objects.
/// </para>
/// </summary>
public abstract class BoundEventBase
{
    private readonly List<EventBinding> bindings = new();

    public IReadOnlyList<EventBinding> Bindings => bindings;

    /// <summary>The component the event belongs to (set when it is read from a scene, or adopted).</summary>
    public Component? Owner { get; internal set; }

    /// <summary>The type of value the event carries, or null.</summary>
    public abstract Type? ValueType { get; }

    public void AddBinding(EventBinding binding) => bindings.Add(binding);

    /// <summary>Binds a method of a component on the target, checked at once (see <see cref="EventBinding.Create"/>).</summary>
    public EventBinding AddBinding(SceneObject target, string method, BindingArgument? argument = null)
    {
        var binding = EventBinding.Create(target, method, null, argument, ValueType);
        bindings.Add(binding);
        return binding;
    }

    public void ClearBindings() => bindings.Clear();

    /// <summary>A fresh event of the same kind for a copied owner, its bindings moved through <paramref name="map"/>.</summary>
    internal BoundEventBase CopyFor(Component owner, Func<SceneObject, SceneObject> map)
    {
        var copy = (BoundEventBase)Activator.CreateInstance(GetType())!;
        copy.Owner = owner;
        foreach (var binding in bindings)
        {
            var target = map(binding.Target);
            copy.bindings.Add(target == binding.Target ? binding : binding.Retarget(target) ?? binding);
        }

        return copy;
    }

    private readonly List<EventBinding> calls = new();
    private bool calling;

    protected void CallBindings(object? value)
    {
        // A binding that leads back to this event (a button bound to its own Click) would
        // recurse without end: refuse the inner call.
        if (calling)
        {
            Log.Error($"A bound call of {Owner?.GetType().Name} on '{Owner?.SceneObject?.Path}' led back to the same event; the repeat was skipped.");
            return;
        }

        // The bindings as they stand, in a list of the event's own (it never calls itself):
        // a call that changes the bindings does not disturb this round.
        calling = true;
        calls.AddRange(bindings);
        try
        {
            foreach (var binding in calls)
            {
                binding.Call(value);
            }
        }
        finally
        {
            calls.Clear();
            calling = false;
        }
    }

    /// <summary>Calls each subscriber in turn; one that fails is logged and the rest still run.</summary>
    protected static void CallEach(Delegate? subscribers, Action<Delegate> call)
    {
        if (subscribers == null)
        {
            return;
        }

        if (subscribers.HasSingleTarget)
        {
            // One subscriber, the usual case: no list of them to make.
            Call(subscribers, call);
            return;
        }

        foreach (var subscriber in subscribers.GetInvocationList())
        {
            Call(subscriber, call);
        }
    }

    private static void Call(Delegate subscriber, Action<Delegate> call)
    {
        try
        {
            call(subscriber);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"A subscriber of an event failed: {e}");
        }
    }
}

/// <summary>
/// An event that scene files can bind calls to, for example a button's click:
/// <code>
/// onClick: [ { target: /Menu, call: Open }, { target: /Sounds/Click, call: Play, arg: soft } ]
/// </code>
/// <c>target</c> is an object path (absolute, or relative to the component's object; "." when
/// left out), <c>call</c> a public method of one of its components (<c>component: TypeName</c>
/// picks which), <c>arg</c> an optional int, float, string or bool. Invoking it makes the bound
/// calls in order, then raises <see cref="Invoked"/> for code subscribers.
/// </summary>
public sealed class BoundEvent : BoundEventBase
{
    /// <summary>Code subscribers, called after the scene's bindings.</summary>
    public event Action? Invoked;

    public override Type? ValueType => null;

    public void Invoke()
    {
        CallBindings(null);
        CallEach(Invoked, d => ((Action)d)());
    }
}

/// <summary>
/// A <see cref="BoundEvent"/> that carries a value (a chosen index, a new text). A bound method
/// without an <c>arg</c> may take the value (a parameter of type <typeparamref name="T"/>) or nothing.
/// </summary>
public sealed class BoundEvent<T> : BoundEventBase
{
    /// <summary>Code subscribers, called after the scene's bindings.</summary>
    public event Action<T>? Invoked;

    public override Type? ValueType => typeof(T);

    public void Invoke(T value)
    {
        CallBindings(value);
        CallEach(Invoked, d => ((Action<T>)d)(value));
    }
}

/// <summary>Helpers for components that hold bound events.</summary>
public static class BoundEvents
{
    /// <summary>
    /// Makes the bound events in the component's fields its own. Object copies share the
    /// events of the original at first; an event that belongs to another component is replaced
    /// by a copy whose calls to objects inside the copied tree go to the copy's objects
    /// (calls to objects outside it stay). Call it from Awake.
    /// </summary>
    public static void Adopt(Component owner)
    {
        foreach (var field in ObjectCopier.Fields(owner.GetType()))
        {
            if (field.GetValue(owner) is not BoundEventBase bound)
            {
                continue;
            }

            if (bound.Owner == null)
            {
                bound.Owner = owner;
            }
            else if (bound.Owner != owner)
            {
                var template = bound.Owner;
                field.SetValue(owner, bound.CopyFor(owner, CopyMap(template.SceneObject, owner.SceneObject)));
            }
        }
    }

    /// <summary>
    /// Maps objects of the tree the template object was copied from onto the copy. The copied
    /// tree reaches from the object up as long as the two sides are distinct objects and, above
    /// the object itself, carry the same names (prefab templates, which are in no scene, count whole).
    /// </summary>
    private static Func<SceneObject, SceneObject> CopyMap(SceneObject original, SceneObject copy)
    {
        if (original == copy)
        {
            return o => o;
        }

        var templateRoot = original;
        var copyRoot = copy;
        for (var (a, b) = (original.Parent, copy.Parent); a != null && b != null && a != b && (a.Name == b.Name || a.Scene == null); a = a.Parent, b = b.Parent)
        {
            templateRoot = a;
            copyRoot = b;
        }

        return target =>
        {
            var path = new List<int>();
            for (var node = target; node != templateRoot; node = node.Parent)
            {
                if (node == null)
                {
                    return target;
                }

                path.Add(node.SiblingIndex);
            }

            var mapped = copyRoot;
            for (var i = path.Count - 1; i >= 0; i--)
            {
                if (path[i] >= mapped.ChildCount)
                {
                    return target;
                }

                mapped = mapped.GetChild(path[i]);
            }

            return mapped;
        };
    }
}
