using Storyleaf.Engine.Logging;

namespace Storyleaf.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on one object: keeps its parameters, the current
/// state and the playhead, and is stepped by hand with <see cref="Update"/> once per frame.
/// It reaches the object only through <see cref="IAnimationTarget"/> and
/// <see cref="IAnimationEventReceiver"/>, so it works the same on scene objects and on test fakes.
/// </summary>
/// <remarks>
/// <para>Entering a state (the entry state on construction, a transition, or <see cref="Play"/>)
/// restarts its clip at time 0, applies that first frame at once and fires the clip's events at
/// time 0. The entry state's events at 0 are held back until the first update, so that they never
/// reach an object that is still being set up. There is no cross-fade: properties the new clip does
/// not animate keep whatever value they last had.</para>
/// <para>One <see cref="Update"/> does, in order:
/// (1) triggers set by event handlers during the previous update become visible;
/// (2) transitions are checked in file order ("from: any" ones included, in their place) and the first
/// whose condition holds is taken — repeatedly, so A→B→C can happen in one update;
/// (3) the playhead moves on by the step, firing every event it reaches or passes exactly once, in time
/// order: a looping clip wraps (events at its length fire at the end of each loop, events at 0 at the
/// start of the next), a non-looping clip stops at its length; when it reaches its length, transitions
/// are checked again and, if one is taken, the rest of the step carries on in the new state;
/// (4) the values of the current clip at the final time are applied to the targets.</para>
/// <para>A trigger stays set until a transition uses it. A trigger set from an event handler during
/// an update is only seen by the next update, so the rest of the step's events still fire in the
/// state that raised them. Bools set from handlers count at once. Calling <see cref="Play"/> from a
/// handler switches at once and drops the rest of that step.</para>
/// <para>An update takes at most <see cref="MaxTransitionsPerUpdate"/> transitions and at most
/// <see cref="MaxLoopsPerUpdate"/> wraps of a looping clip (further whole loops are skipped without
/// their events), so it always ends. Not thread-safe: use from the game loop.</para>
/// </remarks>
public sealed class AnimatorRuntime
{
    /// <summary>Enough for chains of quick states; more means transitions that keep firing each other.</summary>
    public const int MaxTransitionsPerUpdate = 10;

    /// <summary>A bound on wraps of a looping clip in one update (a huge step after a pause, say).</summary>
    public const int MaxLoopsPerUpdate = 1000;

    private readonly IAnimationTarget root;
    private readonly IAnimationEventReceiver receiver;
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> setTriggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggersForNextUpdate = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IAnimationTarget?> targetsByPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedMissingOperations = new(StringComparer.Ordinal);
    private bool updating;
    private bool entryEventsPending;
    private int stateEntries;
    private bool warnedTransitionLimit;
    private bool warnedLoopLimit;

    public AnimatorRuntime(AnimatorController controller, IAnimationTarget root, IAnimationEventReceiver receiver)
    {
        Controller = controller;
        this.root = root;
        this.receiver = receiver;
        foreach (var parameter in controller.Parameters)
        {
            if (parameter.Type == AnimatorParameterType.Bool)
            {
                bools[parameter.Name] = parameter.DefaultValue;
            }
        }

        CurrentState = controller.EntryState;
        ApplyCurrentFrame();
        entryEventsPending = true;
    }

    public AnimatorController Controller { get; }

    public AnimatorState CurrentState { get; private set; }

    public string CurrentStateName => CurrentState.Name;

    /// <summary>The playhead in the current state's clip, in seconds from 0 to the clip's length.</summary>
    public float StateTime { get; private set; }

    /// <summary>True when the current clip does not loop and the playhead is at its length.</summary>
    public bool HasClipEnded => !CurrentState.Clip.Loop && StateTime >= CurrentState.Clip.Length;

    public bool IsInState(string stateName) => CurrentState.Name == stateName;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (!IsParameter(name, AnimatorParameterType.Trigger, nameof(SetTrigger)))
        {
            return;
        }

        (updating ? triggersForNextUpdate : setTriggers).Add(name);
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name)
    {
        if (!IsParameter(name, AnimatorParameterType.Trigger, nameof(ResetTrigger)))
        {
            return;
        }

        setTriggers.Remove(name);
        triggersForNextUpdate.Remove(name);
    }

    /// <summary>Whether a trigger is set and not yet used (including one set for the next update).</summary>
    public bool IsTriggerSet(string name) => setTriggers.Contains(name) || triggersForNextUpdate.Contains(name);

    public void SetBool(string name, bool value)
    {
        if (IsParameter(name, AnimatorParameterType.Bool, nameof(SetBool)))
        {
            bools[name] = value;
        }
    }

    /// <summary>The bool's value; false (after a warning) for a name that is no bool parameter.</summary>
    public bool GetBool(string name) =>
        IsParameter(name, AnimatorParameterType.Bool, nameof(GetBool)) && bools[name];

    /// <summary>
    /// Enters a state straight away, whatever the transitions say: restarts its clip, applies the first
    /// frame and fires its events at 0. Set triggers stay set. An unknown name logs a warning.
    /// </summary>
    public void Play(string stateName)
    {
        var state = Controller.FindState(stateName);
        if (state == null)
        {
            Log.Warning($"{Controller.FileName}: Play('{stateName}') ignored; there is no such state.");
            return;
        }

        entryEventsPending = false;
        EnterState(state);
    }

    /// <summary>Forgets which objects the track paths lead to; call after the animated object's children change.</summary>
    public void RebindTargets() => targetsByPath.Clear();

    /// <summary>Moves the animator on by <paramref name="deltaSeconds"/>; see the class remarks for the order of things.</summary>
    public void Update(float deltaSeconds)
    {
        if (updating)
        {
            throw new InvalidOperationException("AnimatorRuntime.Update was called from one of its own event handlers.");
        }

        if (!(deltaSeconds > 0f) || float.IsInfinity(deltaSeconds))
        {
            deltaSeconds = 0f;
        }

        updating = true;
        try
        {
            if (triggersForNextUpdate.Count > 0)
            {
                setTriggers.UnionWith(triggersForNextUpdate);
                triggersForNextUpdate.Clear();
            }
            if (entryEventsPending)
            {
                entryEventsPending = false;
                FireEventsAtStart();
            }

            var transitionsLeft = MaxTransitionsPerUpdate;
            TakeTransitions(ref transitionsLeft);

            var remaining = deltaSeconds;
            while (remaining > 0f)
            {
                var entriesBefore = stateEntries;
                var beyondEnd = Advance(remaining);
                if (stateEntries != entriesBefore || !HasClipEnded || !TakeTransitions(ref transitionsLeft))
                {
                    break;
                }

                remaining = beyondEnd;
            }

            ApplyCurrentFrame();
        }
        finally
        {
            updating = false;
        }
    }

    /// <summary>Takes transitions while one holds and the budget lasts; true when at least one was taken.</summary>
    private bool TakeTransitions(ref int transitionsLeft)
    {
        var taken = false;
        while (FindTransition() is { } transition)
        {
            if (transitionsLeft == 0)
            {
                WarnOnce(ref warnedTransitionLimit, $"{Controller.FileName}: more than {MaxTransitionsPerUpdate} transitions in one update (last in '{CurrentState.Name}'); do transitions keep firing each other?");
                break;
            }

            transitionsLeft--;
            taken = true;
            if (transition.Condition == TransitionCondition.Trigger)
            {
                setTriggers.Remove(transition.Parameter!.Name);
            }

            EnterState(transition.To);
        }

        return taken;
    }

    private AnimatorTransition? FindTransition()
    {
        // Index loops: a foreach over a read-only list would make an enumerator every frame.
        var transitions = Controller.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var transition = transitions[i];
            if (transition.AppliesIn(CurrentState) && Holds(transition))
            {
                return transition;
            }
        }

        return null;
    }

    private bool Holds(AnimatorTransition transition) => transition.Condition switch
    {
        TransitionCondition.Trigger => setTriggers.Contains(transition.Parameter!.Name),
        TransitionCondition.Bool => bools[transition.Parameter!.Name] == transition.BoolValue,
        TransitionCondition.ClipEnd => HasClipEnded,
        _ => false,
    };

    private void EnterState(AnimatorState state)
    {
        CurrentState = state;
        StateTime = 0f;
        stateEntries++;
        ApplyCurrentFrame();
        FireEventsAtStart();
    }

    /// <summary>
    /// Moves the playhead by up to <paramref name="seconds"/>, firing the events on the way.
    /// Returns the time left over beyond the end of a non-looping clip.
    /// </summary>
    private float Advance(float seconds)
    {
        var clip = CurrentState.Clip;
        var entriesBefore = stateEntries;
        var loops = 0;
        while (true)
        {
            var toEnd = clip.Length - StateTime;
            if (seconds < toEnd)
            {
                MovePlayhead(Math.Min(StateTime + seconds, clip.Length));
                return 0f;
            }

            MovePlayhead(clip.Length);
            seconds -= toEnd;
            if (!clip.Loop)
            {
                return seconds;
            }

            if (stateEntries != entriesBefore)
            {
                return 0f;
            }

            if (++loops >= MaxLoopsPerUpdate && seconds >= clip.Length)
            {
                WarnOnce(ref warnedLoopLimit, $"{Controller.FileName}: clip '{clip.Name}' looped more than {MaxLoopsPerUpdate} times in one update; the extra loops were skipped without events.");
                seconds %= clip.Length;
            }

            StateTime = 0f;
            FireEventsAtStart();
            if (stateEntries != entriesBefore)
            {
                return 0f;
            }
        }
    }

    /// <summary>Moves the playhead forward to <paramref name="time"/> and fires the events after the old time up to and including the new one.</summary>
    private void MovePlayhead(float time)
    {
        var from = StateTime;
        var entriesBefore = stateEntries;
        StateTime = time;
        var events = CurrentState.Clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var animationEvent = events[i];
            if (animationEvent.Time > from && animationEvent.Time <= time)
            {
                Fire(animationEvent);
                if (stateEntries != entriesBefore)
                {
                    return;
                }
            }
        }
    }

    private void FireEventsAtStart()
    {
        var entriesBefore = stateEntries;
        var events = CurrentState.Clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var animationEvent = events[i];
            if (animationEvent.Time > 0f)
            {
                break;
            }

            Fire(animationEvent);
            if (stateEntries != entriesBefore)
            {
                return;
            }
        }
    }

    private void Fire(AnimationEvent animationEvent)
    {
        if (receiver.HasOperation(animationEvent.Call))
        {
            receiver.Invoke(animationEvent.Call);
        }
        else if (warnedMissingOperations.Add(animationEvent.Call))
        {
            Log.Warning($"{Controller.FileName}:{animationEvent.Line}: event '{animationEvent.Call}' skipped; the animated object has no such operation.");
        }
    }

    private void ApplyCurrentFrame()
    {
        var tracks = CurrentState.Clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (FindTarget(track.Path) is { } target)
            {
                track.Apply(target, StateTime);
            }
        }
    }

    private IAnimationTarget? FindTarget(string path)
    {
        if (!targetsByPath.TryGetValue(path, out var target))
        {
            target = root.FindChild(path);
            targetsByPath[path] = target;
            if (target == null)
            {
                Log.Warning($"{Controller.FileName}: no object at path '{path}' under the animated object; its tracks are skipped.");
            }
        }

        return target;
    }

    private bool IsParameter(string name, AnimatorParameterType type, string operation)
    {
        var parameter = Controller.FindParameter(name);
        if (parameter?.Type == type)
        {
            return true;
        }

        var problem = parameter == null ? "there is no such parameter" : $"it is a {parameter.Type.ToString().ToLowerInvariant()}";
        Log.Warning($"{Controller.FileName}: {operation}('{name}') ignored; {problem}.");
        return false;
    }

    private static void WarnOnce(ref bool warned, string message)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning(message);
        }
    }
}
