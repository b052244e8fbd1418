using Storyleaf.Engine.Content;

namespace Storyleaf.Engine.Animation;

public enum AnimatorParameterType
{
    /// <summary>Set by the game, stays set until a transition uses it up.</summary>
    Trigger,

    /// <summary>A flag that stays as set; transitions compare it with a value.</summary>
    Bool,
}

/// <summary>A named input of an animator that the game sets and transitions test.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, bool DefaultValue, int Line);

/// <summary>A state of the machine; being in it plays its clip.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, int line)
    {
        Name = name;
        Clip = clip;
        Line = line;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public int Line { get; }

    public override string ToString() => Name;
}

public enum TransitionCondition
{
    /// <summary>The trigger is set; taking the transition clears it.</summary>
    Trigger,

    /// <summary>The bool parameter has the given value.</summary>
    Bool,

    /// <summary>The state's clip does not loop and has reached its length.</summary>
    ClipEnd,
}

/// <summary>
/// A move from one state (or from any state other than its target) to another, when its condition holds.
/// </summary>
public sealed record AnimatorTransition(
    AnimatorState? From,
    AnimatorState To,
    TransitionCondition Condition,
    AnimatorParameter? Parameter,
    bool BoolValue,
    int Line)
{
    /// <summary>Written "from: any": applies in every state except the one it leads to.</summary>
    public bool IsFromAnyState => From == null;

    public bool AppliesIn(AnimatorState state) => From == null ? state != To : state == From;
}

/// <summary>
/// An animator asset: parameters, clips, states and the transitions between them, read from a
/// YAML file such as Content/Animations/Duck.yaml. It holds no playback state; one controller can
/// drive any number of <see cref="AnimatorRuntime"/>s.
/// </summary>
/// <remarks>
/// The file format, briefly:
/// <code>
/// parameters:
///   - { name: PickUp, type: trigger }
///   - { name: Open, type: bool, default: false }
/// clips:
///   Idle: { length: 1.0, loop: true, tracks: [] }
///   PickUp:
///     length: 0.6
///     tracks:
///       - path: ""            # "" is the animated object, "Lid/Handle" a descendant
///         property: scale     # position | rotation | scale | color | alpha | sprite | active
///         keys:
///           - { t: 0, value: [1, 1], ease: outBack }   # ease shapes the way to the next key
///           - { t: 0.3, value: [1.15, 1.15] }
///     events:
///       - { t: 0.6, call: FinishAnimation }
/// states:                     # the first state is the entry state
///   - { name: Idle, clip: Idle }
///   - { name: PickedUp, clip: PickUp }
/// transitions:                # checked in this order; each has one condition
///   - { from: Idle, to: PickedUp, trigger: PickUp }
///   - { from: any, to: Idle, bool: Open, value: false }   # value may be left out; it means true
///   - { from: PickedUp, to: Idle, onEnd: true }
/// </code>
/// Values: position and scale [x, y]; rotation degrees; color "#RRGGBB" or "#RRGGBBAA"; alpha 0..1;
/// sprite a content path; active true or false. Sprite and active keys take no ease: they are steps.
/// Keys are in time order within 0..length; keys sharing a time make a jump.
/// Every problem in the file is a <see cref="ContentLoadException"/> naming its line.
/// </remarks>
public sealed class AnimatorController
{
    /// <summary>The state name that means "every state" in a transition's from.</summary>
    public const string AnyState = "any";

    private readonly Dictionary<string, AnimatorParameter> parametersByName;
    private readonly Dictionary<string, AnimationClip> clipsByName;
    private readonly Dictionary<string, AnimatorState> statesByName;

    internal AnimatorController(
        string fileName,
        IReadOnlyList<AnimatorParameter> parameters,
        IReadOnlyList<AnimationClip> clips,
        IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> transitions)
    {
        FileName = fileName;
        Parameters = parameters;
        Clips = clips;
        States = states;
        Transitions = transitions;
        parametersByName = parameters.ToDictionary(p => p.Name, StringComparer.Ordinal);
        clipsByName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        statesByName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }

    /// <summary>The file the controller was read from, for messages.</summary>
    public string FileName { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    /// <summary>The clips in file order.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>The states in file order; the first is the entry state.</summary>
    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>The transitions in file order, which is the order they are checked in.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public AnimatorState EntryState => States[0];

    /// <summary>Reads an animator asset; throws <see cref="ContentLoadException"/> for any problem in it.</summary>
    /// <param name="text">The YAML text.</param>
    /// <param name="fileName">The file or content path, used in error messages.</param>
    public static AnimatorController Load(string text, string fileName) => new AnimatorAssetReader(fileName).Read(text);

    /// <summary>Reads the animator asset at a content path such as "Animations/Duck".</summary>
    public static AnimatorController LoadContent(string contentPath)
    {
        var text = Resources.LoadText(contentPath)
            ?? throw new ContentLoadException(contentPath, 0, "The animator file is missing or unreadable.");
        return Load(text, contentPath);
    }

    public AnimatorParameter? FindParameter(string name) => parametersByName.GetValueOrDefault(name);

    public AnimationClip? FindClip(string name) => clipsByName.GetValueOrDefault(name);

    public AnimatorState? FindState(string name) => statesByName.GetValueOrDefault(name);

    /// <summary>
    /// Checks the clips' events against the object that will receive them: one problem, with the
    /// event's line, for every event whose operation the receiver does not have.
    /// </summary>
    public IEnumerable<ContentLoadException> Validate(IAnimationEventReceiver receiver)
    {
        var problems = new List<ContentLoadException>();
        foreach (var clip in Clips)
        {
            foreach (var animationEvent in clip.Events)
            {
                if (!receiver.HasOperation(animationEvent.Call))
                {
                    problems.Add(new ContentLoadException(
                        FileName,
                        animationEvent.Line,
                        $"Clip '{clip.Name}' calls '{animationEvent.Call}', but no component of the animated object has that operation."));
                }
            }
        }

        return problems;
    }
}
