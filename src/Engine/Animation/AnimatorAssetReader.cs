/*
 * Turns animator YAML into a checked AnimatorController in one pass: Read parses the text, then
 * hands each section to its own method. The order matters, because states look up clips, and
 * transitions look up both parameters and states, in the lists already built. Names become object
 * references here, so AnimatorRuntime can follow states and clips without searching by name.
 * Inside a clip, ReadTrack picks the value type from the property and the generic Build reads the
 * keys with it. Every check throws through the YAML node it concerns, which gives the message its
 * line.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.Yaml;

namespace Storyleaf.Engine.Animation;

/// <summary>
/// Reads animator YAML into an <see cref="AnimatorController"/>. Stops at the first problem
/// with a <see cref="ContentLoadException"/> that names the line, so authors can fix files one
/// message at a time.
/// </summary>
internal sealed class AnimatorAssetReader
{
    /// <summary>
    /// Built from the enum's member names with the first letter lowered, so Position is written
    /// "position"; the match is ordinal, so "Position" is refused. A new enum member becomes
    /// readable here by itself, but also needs an arm in ReadTrack's switch, which otherwise throws
    /// ArgumentOutOfRangeException.
    /// </summary>
    private static readonly Dictionary<string, AnimatedProperty> PropertiesByName =
        Enum.GetValues<AnimatedProperty>().ToDictionary(p => LowerCamel(p.ToString()), p => p, StringComparer.Ordinal);

    private const string TheFile = "the animator file";

    /// <summary>
    /// Names the source for the parser and for the finished controller's messages; nothing here
    /// opens it.
    /// </summary>
    private readonly string file;

    public AnimatorAssetReader(string file)
    {
        this.file = file;
    }

    public AnimatorController Read(string text)
    {
        var root = YamlDocument.ReadRoot(text, file);
        // Of the four sections, clips and states are required below, while parameters and
        // transitions may be missing and then give empty lists.
        var fields = ReadFields(root, TheFile, "parameters", "clips", "states", "transitions");
        var parameters = ReadParameters(fields.Get("parameters"));
        var clips = ReadClips(fields.Require("clips"));
        var states = ReadStates(fields.Require("states"), clips);
        var transitions = ReadTransitions(fields.Get("transitions"), parameters, states);
        return new AnimatorController(file, parameters, clips, states, transitions);
    }

    private List<AnimatorParameter> ReadParameters(YamlNode? node)
    {
        var parameters = new List<AnimatorParameter>();
        if (node == null)
        {
            return parameters;
        }

        foreach (var item in node.AsSequence(ContentWording.Field("parameters", TheFile)))
        {
            var fields = ReadFields(item, "a parameter", "name", "type", "default");
            var nameNode = fields.Require("name");
            var name = ReadName(nameNode, fields.Subject("name"));
            var typeNode = fields.Require("type");
            var type = ReadString(typeNode, fields.Subject("type")) switch
            {
                "trigger" => AnimatorParameterType.Trigger,
                "bool" => AnimatorParameterType.Bool,
                var other => throw typeNode.Error(ContentWording.UnknownValue("parameter type", other, new[] { "trigger", "bool" })),
            };

            var defaultNode = fields.Get("default");
            // Only the presence of the field is tested, so even "default: false" on a trigger is
            // refused.
            if (defaultNode != null && type == AnimatorParameterType.Trigger)
            {
                throw defaultNode.Error($"trigger '{name}' cannot have a default; triggers always start unset");
            }

            // A missing default gives false; the null test comes first so that ReadBool is never
            // handed a null node.
            var defaultValue = defaultNode != null && ReadBool(defaultNode, fields.Subject("default"));
            // Find gives null for a new name, which makes the line null and lets the check pass.
            // Names must be unique before the controller is built: its constructor fills
            // dictionaries with ToDictionary, which throws on a repeated key without naming any
            // line.
            RejectDuplicate(parameters.Find(p => p.Name == name)?.Line, nameNode, $"a parameter named '{name}'");
            parameters.Add(new AnimatorParameter(name, type, defaultValue, item.Line));
        }

        return parameters;
    }

    private List<AnimationClip> ReadClips(YamlNode node)
    {
        var clips = new List<AnimationClip>();
        // Clips are a mapping, not a list, so a clip's name is its key, and the key's node
        // supplies the line for duplicates and for the clip itself.
        foreach (var (keyNode, clipNode) in node.AsMapping(ContentWording.Field("clips", TheFile)).Entries)
        {
            var name = ReadName(keyNode, "a clip's name");
            RejectDuplicate(clips.Find(c => c.Name == name)?.Line, keyNode, $"a clip named '{name}'");
            clips.Add(ReadClip(name, keyNode, clipNode));
        }

        return clips;
    }

    private AnimationClip ReadClip(string name, YamlNode keyNode, YamlNode node)
    {
        var what = $"clip '{name}'";
        var fields = ReadFields(node, what, "length", "loop", "tracks", "events");
        var lengthNode = fields.Require("length");
        var length = ReadNumber(lengthNode, fields.Subject("length"));
        // Zero is allowed for a clip that does not loop; its keys and events can then only sit at
        // time 0.
        if (length < 0f)
        {
            throw lengthNode.Error($"the length of {what} is negative");
        }

        var loopNode = fields.Get("loop");
        var loop = loopNode != null && ReadBool(loopNode, fields.Subject("loop"));
        // AnimatorRuntime.Advance takes the clip's length off the remaining time at each wrap.
        // With a length of 0 nothing would come off, and the loop would not run out of time.
        if (loop && length == 0f)
        {
            throw lengthNode.Error($"clip '{name}' loops, so it needs a length above 0");
        }

        var tracks = new List<AnimationTrack>();
        var tracksNode = fields.Get("tracks");
        if (tracksNode != null)
        {
            foreach (var item in tracksNode.AsSequence(fields.Subject("tracks")))
            {
                var track = ReadTrack(item, name, length);
                // One property of one path may have a single track per clip. The runtime applies
                // tracks in list order, so with two of them the later would overwrite the earlier
                // on every frame. Different properties of the same path are fine.
                var earlier = tracks.Find(t => t.Path == track.Path && t.Property == track.Property);
                if (earlier != null)
                {
                    throw item.Error($"clip '{name}' already animates {LowerCamel(track.Property.ToString())} of '{track.Path}' on line {earlier.Line}");
                }

                tracks.Add(track);
            }
        }

        // Events may be written in any time order, unlike keys. They are sorted before the clip is
        // built because the runtime walks them in list order and FireEventsAtStart stops at the
        // first one later than 0.
        var events = new List<AnimationEvent>();
        var eventsNode = fields.Get("events");
        if (eventsNode != null)
        {
            foreach (var item in eventsNode.AsSequence(fields.Subject("events")))
            {
                var eventFields = ReadFields(item, $"an event of {what}", "t", "call");
                var time = ReadClipTime(eventFields.Require("t"), name, length);
                var call = ReadName(eventFields.Require("call"), eventFields.Subject("call"));
                events.Add(new AnimationEvent(time, call, item.Line));
            }
        }

        // OrderBy is stable: events at the same time keep their file order.
        return new AnimationClip(name, length, loop, tracks, events.OrderBy(e => e.Time).ToList(), keyNode.Line);
    }

    private AnimationTrack ReadTrack(YamlNode node, string clipName, float clipLength)
    {
        var fields = ReadFields(node, $"a track of clip '{clipName}'", "path", "property", "keys");
        var pathNode = fields.Get("path");
        // Uses ReadString rather than ReadName because an empty path is valid; leaving the path
        // out means the same as writing it empty.
        var path = pathNode == null ? string.Empty : ReadString(pathNode, fields.Subject("path") + " (use \"\" for the animated object itself)");
        var propertyNode = fields.Require("property");
        var propertyName = ReadString(propertyNode, fields.Subject("property"));
        if (!PropertiesByName.TryGetValue(propertyName, out var property))
        {
            throw propertyNode.Error(ContentWording.UnknownValue("property", propertyName, PropertiesByName.Keys));
        }

        var keyNodes = fields.Require("keys").AsSequence(fields.Subject("keys"));
        if (keyNodes.Count == 0)
        {
            throw node.Error("a track needs at least one key");
        }

        // Bundles what is common to all properties, so that each arm below only supplies what
        // depends on the value type.
        var track = new TrackSource(path, property, node.Line, clipName, clipLength, keyNodes);
        // Each arm fixes T for Build through its reader, blend function and setter. A null blend
        // marks sprite and active as stepped, with no values in between. Alpha is clamped when
        // applied although ReadAlpha already limits the keys, since an overshooting ease can carry
        // the blend between two valid keys past 0 or 1.
        return property switch
        {
            AnimatedProperty.Position => Build(track, ReadVector, Interpolation.Lerp, (t, v) => t.SetLocalPosition(v)),
            AnimatedProperty.Rotation => Build(track, n => ReadNumber(n, "a rotation"), Interpolation.Lerp, (t, v) => t.SetLocalRotation(v)),
            AnimatedProperty.Scale => Build(track, ReadVector, Interpolation.Lerp, (t, v) => t.SetLocalScale(v)),
            AnimatedProperty.Color => Build(track, ReadColor, Interpolation.Lerp, (t, v) => t.SetColor(v)),
            AnimatedProperty.Alpha => Build(track, ReadAlpha, Interpolation.Lerp, (t, v) => t.SetAlpha(Math.Clamp(v, 0f, 1f))),
            AnimatedProperty.Sprite => Build(track, n => ReadName(n, "a sprite value (a content path)"), null, (t, v) => t.SetSprite(v)),
            AnimatedProperty.Active => Build(track, n => ReadBool(n, "an active value"), null, (t, v) => t.SetActive(v)),
            _ => throw new ArgumentOutOfRangeException(nameof(property), property, "Unknown property."),
        };
    }

    /// <summary>
    /// Reads the keys into a typed track that carries its own blend and setter, so the runtime can
    /// apply any track without knowing T. The blend also decides whether an ease is accepted.
    /// </summary>
    private AnimationTrack<T> Build<T>(TrackSource track, Func<YamlNode, T> readValue, Func<T, T, float, T>? blend, Action<IAnimationTarget, T> setValue)
    {
        var stepped = blend == null;
        var keys = new List<AnimationKey<T>>();
        foreach (var node in track.KeyNodes)
        {
            var fields = ReadFields(node, $"a key of clip '{track.ClipName}'", "t", "value", "ease");
            var timeNode = fields.Require("t");
            var time = ReadClipTime(timeNode, track.ClipName, track.ClipLength);
            // Only an earlier time is refused. Keys at 0, 0.3, 0.3 pass, and the pair at 0.3 makes
            // a jump; 0, 0.3, 0.2 fails on the third. The count test protects keys[^1] on the
            // first key, which need not be at 0.
            if (keys.Count > 0 && time < keys[^1].Time)
            {
                throw timeNode.Error($"key time {Format(time)} comes before the previous key's {Format(keys[^1].Time)}; keys must be in time order");
            }

            // Kept when no ease is written, which for stepped tracks is the only accepted case.
            var ease = Ease.Linear;
            var easeNode = fields.Get("ease");
            if (easeNode != null)
            {
                var propertyName = LowerCamel(track.Property.ToString());
                if (stepped)
                {
                    throw easeNode.Error($"{propertyName} keys are steps, so they take no ease");
                }

                var easeName = ReadString(easeNode, fields.Subject("ease"));
                if (!Easing.TryParse(easeName, out ease))
                {
                    throw easeNode.Error(ContentWording.UnknownValue("ease", easeName, Easing.Names));
                }
            }

            var value = readValue(fields.Require("value"));
            keys.Add(new AnimationKey<T>(time, value, ease, node.Line));
        }

        return new AnimationTrack<T>(track.Path, track.Property, track.Line, keys, blend, setValue);
    }

    private List<AnimatorState> ReadStates(YamlNode node, List<AnimationClip> clips)
    {
        var items = node.AsSequence(ContentWording.Field("states", TheFile));
        // The controller's EntryState is States[0], so an empty list would fail there, far from
        // the file's line.
        if (items.Count == 0)
        {
            throw node.Error("'states' needs at least one state; the first is where the animator starts");
        }

        var states = new List<AnimatorState>();
        foreach (var item in items)
        {
            var fields = ReadFields(item, "a state", "name", "clip");
            var nameNode = fields.Require("name");
            var name = ReadName(nameNode, fields.Subject("name"));
            // ReadTransitions turns this name into a null source, so a state that bore it could
            // not be told apart in "from". The comparison is exact: "Any" is an ordinary name.
            if (name == AnimatorController.AnyState)
            {
                throw nameNode.Error($"'{AnimatorController.AnyState}' cannot name a state; transitions use it for every state");
            }

            RejectDuplicate(states.Find(s => s.Name == name)?.Line, nameNode, $"a state named '{name}'");
            var clipNode = fields.Require("clip");
            var clipName = ReadName(clipNode, fields.Subject("clip"));
            // The state keeps the clip object itself, and several states may share one clip.
            var clip = clips.Find(c => c.Name == clipName)
                ?? throw clipNode.Error($"state '{name}' plays clip '{clipName}', which is not among the clips");
            states.Add(new AnimatorState(name, clip, item.Line));
        }

        return states;
    }

    private List<AnimatorTransition> ReadTransitions(YamlNode? node, List<AnimatorParameter> parameters, List<AnimatorState> states)
    {
        var transitions = new List<AnimatorTransition>();
        if (node == null)
        {
            return transitions;
        }

        foreach (var item in node.AsSequence(ContentWording.Field("transitions", TheFile)))
        {
            var fields = ReadFields(item, "a transition", "from", "to", "trigger", "bool", "value", "onEnd");
            var fromNode = fields.Require("from");
            var fromName = ReadName(fromNode, fields.Subject("from"));
            // A null source stands for "any"; AnimatorTransition.AppliesIn then accepts every
            // state except the target.
            var from = fromName == AnimatorController.AnyState ? null : FindState(states, fromNode, fromName);
            var toNode = fields.Require("to");
            // "any" has no special meaning here. Since ReadStates lets no state have that name,
            // "to: any" ends in the "no state named" error.
            var to = FindState(states, toNode, ReadName(toNode, fields.Subject("to")));

            var triggerNode = fields.Get("trigger");
            var boolNode = fields.Get("bool");
            var valueNode = fields.Get("value");
            var onEndNode = fields.Get("onEnd");
            // Counts which fields are written, not what they say, so a trigger together with
            // "onEnd: false" is already two conditions. Exactly one gets past the next two checks,
            // which is why the final else can rely on onEndNode being present.
            var conditionCount = new[] { triggerNode, boolNode, onEndNode }.Count(n => n != null);
            if (conditionCount == 0)
            {
                throw item.Error("a transition needs a condition: trigger, bool or onEnd");
            }

            if (conditionCount > 1)
            {
                throw item.Error("a transition has one condition: trigger, bool or onEnd, not several");
            }

            if (valueNode != null && boolNode == null)
            {
                throw valueNode.Error("'value' goes with 'bool'; this transition has no bool");
            }

            AnimatorTransition transition;
            if (triggerNode != null)
            {
                var parameter = FindParameter(parameters, triggerNode, AnimatorParameterType.Trigger);
                transition = new AnimatorTransition(from, to, TransitionCondition.Trigger, parameter, false, item.Line);
            }
            else if (boolNode != null)
            {
                var parameter = FindParameter(parameters, boolNode, AnimatorParameterType.Bool);
                // A bool without a value means true: "bool: Open" fires while Open is true, "bool:
                // Open, value: false" while it is false.
                var value = valueNode == null || ReadBool(valueNode, fields.Subject("value"));
                // Compares references, which works because FindState returns the one instance for
                // a name. A null source never equals the target, and AppliesIn already keeps "any"
                // from re-entering it. Trigger transitions to the same state are allowed, since
                // taking one clears the trigger.
                if (from == to)
                {
                    throw item.Error($"a bool transition from '{to.Name}' to itself would restart it on every update while the bool holds");
                }

                transition = new AnimatorTransition(from, to, TransitionCondition.Bool, parameter, value, item.Line);
            }
            else
            {
                if (!ReadBool(onEndNode!, fields.Subject("onEnd")))
                {
                    throw onEndNode!.Error("'onEnd: false' is no condition; leave onEnd out instead");
                }

                // Only a named source can be checked. With "from: any" some states may loop and
                // others not; in the looping ones HasClipEnded is false, so the transition does
                // not fire there.
                if (from != null && from.Clip.Loop)
                {
                    throw onEndNode!.Error($"state '{from.Name}' plays the looping clip '{from.Clip.Name}', which never ends");
                }

                transition = new AnimatorTransition(from, to, TransitionCondition.ClipEnd, null, false, item.Line);
            }

            transitions.Add(transition);
        }

        return transitions;
    }

    /// <summary>
    /// The node is used only to place the error on the line that mentions the state.
    /// </summary>
    private AnimatorState FindState(List<AnimatorState> states, YamlNode node, string name) =>
        states.Find(s => s.Name == name)
        ?? throw node.Error($"there is no state named '{name}'");

    private AnimatorParameter FindParameter(List<AnimatorParameter> parameters, YamlNode node, AnimatorParameterType type)
    {
        var name = ReadName(node, "a transition's parameter");
        var parameter = parameters.Find(p => p.Name == name)
            ?? throw node.Error($"there is no parameter named '{name}'");
        // The name exists but is of the other kind, so the message shows how to write the
        // condition for the parameter's real type.
        if (parameter.Type != type)
        {
            throw parameter.Type == AnimatorParameterType.Trigger
                ? node.Error($"'{name}' is a trigger; write 'trigger: {name}' instead of 'bool'")
                : node.Error($"'{name}' is a bool; write 'bool: {name}, value: true' instead of 'trigger'");
        }

        return parameter;
    }

    /// <summary>
    /// Both ends count as inside: with a length of 0.6 an event at 0.6 is accepted and one at 0.7
    /// is refused. Time and length both come through ReadNumber, so the same written number gives
    /// the same float and an event exactly at the end passes.
    /// </summary>
    private float ReadClipTime(YamlNode node, string clipName, float clipLength)
    {
        var time = ReadNumber(node, "a time");
        if (time < 0f || time > clipLength)
        {
            throw node.Error($"time {Format(time)} is outside clip '{clipName}', which runs from 0 to {Format(clipLength)}");
        }

        return time;
    }

    private Vector2 ReadVector(YamlNode node)
    {
        // Exactly two items are needed; a single number or [1, 1, 1] gets the same message.
        if (node is not YamlSequence { Count: 2 } pair)
        {
            throw node.Error("position and scale values are pairs: [x, y]");
        }

        return new Vector2(ReadNumber(pair[0], "x"), ReadNumber(pair[1], "y"));
    }

    private Color ReadColor(YamlNode node)
    {
        const string shape = "color values are quoted strings \"#RRGGBB\" or \"#RRGGBBAA\" (unquoted, # starts a comment).";
        // A null value gets the full format hint because an unquoted # starts a YAML comment,
        // leaving no text to read.
        var text = node is YamlScalar { IsNull: false } scalar ? scalar.Value : throw node.Error(shape);
        return text.StartsWith('#') && Units.TryParseHexColor(text) is { } color ? color : throw node.Error($"'{text}' is no color. {shape}");
    }

    private float ReadAlpha(YamlNode node)
    {
        var alpha = ReadNumber(node, "An alpha value");
        if (alpha is < 0f or > 1f)
        {
            throw node.Error($"alpha {Format(alpha)} is outside 0..1");
        }

        return alpha;
    }

    /// <summary>
    /// The finite check follows the cast because a number such as 1e39 only becomes infinite as a
    /// float. It also keeps NaN out, which the range checks in the callers would let through, as
    /// every comparison with NaN is false.
    /// </summary>
    private float ReadNumber(YamlNode node, string what)
    {
        var number = (float)node.Number(what);
        return float.IsFinite(number) ? number : throw node.WrongType(what, "a number");
    }

    private static bool ReadBool(YamlNode node, string what) => node.Flag(what);

    /// <summary>Any text, "" included; quoted or not.</summary>
    private static string ReadString(YamlNode node, string what) =>
        node is YamlScalar { IsNull: false } scalar ? scalar.Value : throw node.WrongType(what, "text");

    /// <summary>Text that is not empty.</summary>
    private static string ReadName(YamlNode node, string what)
    {
        var text = ReadString(node, what);
        if (text.Length == 0)
        {
            throw node.Error($"{what} is empty");
        }

        return text;
    }

    private static YamlFields ReadFields(YamlNode node, string what, params string[] allowed) => new(node, what, allowed);

    /// <summary>
    /// A null line means that no earlier definition was found; otherwise the error sits on the
    /// second definition and points back to the first.
    /// </summary>
    private static void RejectDuplicate(int? firstLine, YamlNode node, string what)
    {
        if (firstLine != null)
        {
            throw node.Error($"{what} is already defined on line {firstLine}");
        }
    }

    /// <summary>
    /// At most three decimals, with a point in every culture: 0.5 prints as "0.5" and 1 as "1". For
    /// messages only, as rounding can make two close times look equal.
    /// </summary>
    private static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Changes only the first character and needs a name that is not empty. It serves both the
    /// lookup table and the messages, so authors see property names as they must write them.
    /// </summary>
    private static string LowerCamel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>What a track's keys are read against.</summary>
    private sealed record TrackSource(string Path, AnimatedProperty Property, int Line, string ClipName, float ClipLength, IReadOnlyList<YamlNode> KeyNodes);
}
