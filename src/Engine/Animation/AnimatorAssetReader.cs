using System.Globalization;
using Microsoft.Xna.Framework;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Tweening;
using Storyleaf.Engine.Yaml;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Storyleaf.Engine.Animation;

/// <summary>
/// Reads animator YAML into an <see cref="AnimatorController"/>. Stops at the first problem
/// with a <see cref="ContentLoadException"/> that names the line, so authors can fix files one
/// message at a time.
/// </summary>
internal sealed class AnimatorAssetReader
{
    private static readonly Dictionary<string, AnimatedProperty> PropertiesByName =
        Enum.GetValues<AnimatedProperty>().ToDictionary(p => LowerCamel(p.ToString()), p => p, StringComparer.Ordinal);

    private readonly string file;

    public AnimatorAssetReader(string file)
    {
        this.file = file;
    }

    public AnimatorController Read(string text)
    {
        var root = ParseDocument(text);
        var fields = ReadFields(root, "the animator file", "parameters", "clips", "states", "transitions");
        var parameters = ReadParameters(fields.Optional("parameters"));
        var clips = ReadClips(fields.Required("clips"));
        var states = ReadStates(fields.Required("states"), clips);
        var transitions = ReadTransitions(fields.Optional("transitions"), parameters, states);
        return new AnimatorController(file, parameters, clips, states, transitions);
    }

    private YamlNode ParseDocument(string text)
    {
        var parser = new TrackingParser(text);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            throw Problem(WithinText(text, (int)e.Start.Line), $"Invalid YAML: {e.Message}");
        }
        catch (InvalidOperationException)
        {
            // The YAML library fails this way on some unfinished input, without a position.
            throw Problem(WithinText(text, parser.EndLine), "Invalid YAML: the file ends inside a [ ], { } or quoted value that is never closed.");
        }

        if (stream.Documents.Count == 0)
        {
            throw Problem(0, "The file is empty.");
        }

        if (stream.Documents.Count > 1)
        {
            throw Problem(LineOf(stream.Documents[1].RootNode), "An animator file holds one YAML document; remove the extra '---'.");
        }

        return stream.Documents[0].RootNode;
    }

    /// <summary>
    /// Errors found at the end of the input are placed after the last line; the last line with
    /// text is where the author has to look.
    /// </summary>
    private static int WithinText(string text, int line)
    {
        var lastLineWithText = text.TrimEnd().Count(c => c == '\n') + 1;
        return Math.Min(line, lastLineWithText);
    }

    private List<AnimatorParameter> ReadParameters(YamlNode? node)
    {
        var parameters = new List<AnimatorParameter>();
        if (node == null)
        {
            return parameters;
        }

        foreach (var item in ReadSequence(node, "'parameters'").Children)
        {
            var fields = ReadFields(item, "a parameter", "name", "type", "default");
            var nameNode = fields.Required("name");
            var name = ReadName(nameNode, "A parameter's name");
            var typeNode = fields.Required("type");
            var type = ReadString(typeNode, $"The type of parameter '{name}'") switch
            {
                "trigger" => AnimatorParameterType.Trigger,
                "bool" => AnimatorParameterType.Bool,
                var other => throw Problem(typeNode, $"Parameter '{name}' has type '{other}'; the types are trigger and bool."),
            };

            var defaultNode = fields.Optional("default");
            if (defaultNode != null && type == AnimatorParameterType.Trigger)
            {
                throw Problem(defaultNode, $"Trigger '{name}' cannot have a default; triggers always start unset.");
            }

            var defaultValue = defaultNode != null && ReadBool(defaultNode, $"The default of '{name}'");
            RejectDuplicate(parameters.Find(p => p.Name == name)?.Line, nameNode, $"A parameter named '{name}'");
            parameters.Add(new AnimatorParameter(name, type, defaultValue, LineOf(item)));
        }

        return parameters;
    }

    private List<AnimationClip> ReadClips(YamlNode node)
    {
        var clips = new List<AnimationClip>();
        foreach (var (keyNode, clipNode) in ReadMapping(node, "'clips'").Children)
        {
            var name = ReadName(keyNode, "A clip's name");
            RejectDuplicate(clips.Find(c => c.Name == name)?.Line, keyNode, $"A clip named '{name}'");
            clips.Add(ReadClip(name, keyNode, clipNode));
        }

        return clips;
    }

    private AnimationClip ReadClip(string name, YamlNode keyNode, YamlNode node)
    {
        var what = $"clip '{name}'";
        var fields = ReadFields(node, what, "length", "loop", "tracks", "events");
        var lengthNode = fields.Required("length");
        var length = ReadNumber(lengthNode, $"The length of {what}");
        if (length < 0f)
        {
            throw Problem(lengthNode, $"The length of {what} is negative.");
        }

        var loopNode = fields.Optional("loop");
        var loop = loopNode != null && ReadBool(loopNode, $"The loop setting of {what}");
        if (loop && length == 0f)
        {
            throw Problem(lengthNode, $"Clip '{name}' loops, so it needs a length above 0.");
        }

        var tracks = new List<AnimationTrack>();
        var tracksNode = fields.Optional("tracks");
        if (tracksNode != null)
        {
            foreach (var item in ReadSequence(tracksNode, $"The tracks of {what}").Children)
            {
                var track = ReadTrack(item, name, length);
                var earlier = tracks.Find(t => t.Path == track.Path && t.Property == track.Property);
                if (earlier != null)
                {
                    throw Problem(item, $"Clip '{name}' already animates {LowerCamel(track.Property.ToString())} of '{track.Path}' on line {earlier.Line}.");
                }

                tracks.Add(track);
            }
        }

        var events = new List<AnimationEvent>();
        var eventsNode = fields.Optional("events");
        if (eventsNode != null)
        {
            foreach (var item in ReadSequence(eventsNode, $"The events of {what}").Children)
            {
                var eventFields = ReadFields(item, $"an event of {what}", "t", "call");
                var time = ReadClipTime(eventFields.Required("t"), name, length);
                var call = ReadName(eventFields.Required("call"), $"The operation an event of {what} calls");
                events.Add(new AnimationEvent(time, call, LineOf(item)));
            }
        }

        // OrderBy is stable: events at the same time keep their file order.
        return new AnimationClip(name, length, loop, tracks, events.OrderBy(e => e.Time).ToList(), LineOf(keyNode));
    }

    private AnimationTrack ReadTrack(YamlNode node, string clipName, float clipLength)
    {
        var fields = ReadFields(node, $"a track of clip '{clipName}'", "path", "property", "keys");
        var pathNode = fields.Optional("path");
        var path = pathNode == null ? string.Empty : ReadString(pathNode, "A track's path (use \"\" for the animated object itself)");
        var propertyNode = fields.Required("property");
        var propertyName = ReadString(propertyNode, "A track's property");
        if (!PropertiesByName.TryGetValue(propertyName, out var property))
        {
            throw Problem(propertyNode, $"Unknown property '{propertyName}'; the properties are {string.Join(", ", PropertiesByName.Keys)}.");
        }

        var keyNodes = ReadSequence(fields.Required("keys"), "A track's keys").Children;
        if (keyNodes.Count == 0)
        {
            throw Problem(node, "A track needs at least one key.");
        }

        var track = new TrackSource(path, property, LineOf(node), clipName, clipLength, keyNodes);
        return property switch
        {
            AnimatedProperty.Position => Build(track, ReadVector, Interpolation.Lerp, (t, v) => t.SetLocalPosition(v)),
            AnimatedProperty.Rotation => Build(track, n => ReadNumber(n, "A rotation"), Interpolation.Lerp, (t, v) => t.SetLocalRotation(v)),
            AnimatedProperty.Scale => Build(track, ReadVector, Interpolation.Lerp, (t, v) => t.SetLocalScale(v)),
            AnimatedProperty.Color => Build(track, ReadColor, Interpolation.Lerp, (t, v) => t.SetColor(v)),
            AnimatedProperty.Alpha => Build(track, ReadAlpha, Interpolation.Lerp, (t, v) => t.SetAlpha(Math.Clamp(v, 0f, 1f))),
            AnimatedProperty.Sprite => Build(track, n => ReadName(n, "A sprite value (a content path)"), null, (t, v) => t.SetSprite(v)),
            AnimatedProperty.Active => Build(track, n => ReadBool(n, "An active value"), null, (t, v) => t.SetActive(v)),
            _ => throw new ArgumentOutOfRangeException(nameof(property), property, "Unknown property."),
        };
    }

    private AnimationTrack<T> Build<T>(TrackSource track, Func<YamlNode, T> readValue, Func<T, T, float, T>? blend, Action<IAnimationTarget, T> setValue)
    {
        var stepped = blend == null;
        var keys = new List<AnimationKey<T>>();
        foreach (var node in track.KeyNodes)
        {
            var fields = ReadFields(node, $"a key of clip '{track.ClipName}'", "t", "value", "ease");
            var timeNode = fields.Required("t");
            var time = ReadClipTime(timeNode, track.ClipName, track.ClipLength);
            if (keys.Count > 0 && time < keys[^1].Time)
            {
                throw Problem(timeNode, $"Key time {Format(time)} comes before the previous key's {Format(keys[^1].Time)}; keys must be in time order.");
            }

            var ease = Ease.Linear;
            var easeNode = fields.Optional("ease");
            if (easeNode != null)
            {
                var propertyName = LowerCamel(track.Property.ToString());
                if (stepped)
                {
                    throw Problem(easeNode, $"{propertyName} keys are steps, so they take no ease.");
                }

                var easeName = ReadString(easeNode, "An ease");
                if (!Easing.TryParse(easeName, out ease))
                {
                    throw Problem(easeNode, $"Unknown ease '{easeName}'; the eases are {string.Join(", ", Easing.Names)}.");
                }
            }

            var value = readValue(fields.Required("value"));
            keys.Add(new AnimationKey<T>(time, value, ease, LineOf(node)));
        }

        return new AnimationTrack<T>(track.Path, track.Property, track.Line, keys, blend, setValue);
    }

    private List<AnimatorState> ReadStates(YamlNode node, List<AnimationClip> clips)
    {
        var items = ReadSequence(node, "'states'").Children;
        if (items.Count == 0)
        {
            throw Problem(node, "'states' needs at least one state; the first is where the animator starts.");
        }

        var states = new List<AnimatorState>();
        foreach (var item in items)
        {
            var fields = ReadFields(item, "a state", "name", "clip");
            var nameNode = fields.Required("name");
            var name = ReadName(nameNode, "A state's name");
            if (name == AnimatorController.AnyState)
            {
                throw Problem(nameNode, $"'{AnimatorController.AnyState}' cannot name a state; transitions use it for every state.");
            }

            RejectDuplicate(states.Find(s => s.Name == name)?.Line, nameNode, $"A state named '{name}'");
            var clipNode = fields.Required("clip");
            var clipName = ReadName(clipNode, $"The clip of state '{name}'");
            var clip = clips.Find(c => c.Name == clipName)
                ?? throw Problem(clipNode, $"State '{name}' plays clip '{clipName}', which is not among the clips.");
            states.Add(new AnimatorState(name, clip, LineOf(item)));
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

        foreach (var item in ReadSequence(node, "'transitions'").Children)
        {
            var fields = ReadFields(item, "a transition", "from", "to", "trigger", "bool", "value", "onEnd");
            var fromNode = fields.Required("from");
            var fromName = ReadName(fromNode, "A transition's from");
            var from = fromName == AnimatorController.AnyState ? null : FindState(states, fromNode, fromName);
            var toNode = fields.Required("to");
            var to = FindState(states, toNode, ReadName(toNode, "A transition's to"));

            var triggerNode = fields.Optional("trigger");
            var boolNode = fields.Optional("bool");
            var valueNode = fields.Optional("value");
            var onEndNode = fields.Optional("onEnd");
            var conditionCount = new[] { triggerNode, boolNode, onEndNode }.Count(n => n != null);
            if (conditionCount == 0)
            {
                throw Problem(item, "A transition needs a condition: trigger, bool or onEnd.");
            }

            if (conditionCount > 1)
            {
                throw Problem(item, "A transition has one condition: trigger, bool or onEnd, not several.");
            }

            if (valueNode != null && boolNode == null)
            {
                throw Problem(valueNode, "'value' goes with 'bool'; this transition has no bool.");
            }

            AnimatorTransition transition;
            if (triggerNode != null)
            {
                var parameter = FindParameter(parameters, triggerNode, AnimatorParameterType.Trigger);
                transition = new AnimatorTransition(from, to, TransitionCondition.Trigger, parameter, false, LineOf(item));
            }
            else if (boolNode != null)
            {
                var parameter = FindParameter(parameters, boolNode, AnimatorParameterType.Bool);
                var value = valueNode == null || ReadBool(valueNode, $"The value of '{parameter.Name}'");
                if (from == to)
                {
                    throw Problem(item, $"A bool transition from '{to.Name}' to itself would restart it on every update while the bool holds.");
                }

                transition = new AnimatorTransition(from, to, TransitionCondition.Bool, parameter, value, LineOf(item));
            }
            else
            {
                if (!ReadBool(onEndNode!, "onEnd"))
                {
                    throw Problem(onEndNode!, "'onEnd: false' is no condition; leave onEnd out instead.");
                }

                if (from != null && from.Clip.Loop)
                {
                    throw Problem(onEndNode!, $"State '{from.Name}' plays the looping clip '{from.Clip.Name}', which never ends.");
                }

                transition = new AnimatorTransition(from, to, TransitionCondition.ClipEnd, null, false, LineOf(item));
            }

            transitions.Add(transition);
        }

        return transitions;
    }

    private AnimatorState FindState(List<AnimatorState> states, YamlNode node, string name) =>
        states.Find(s => s.Name == name)
        ?? throw Problem(node, $"There is no state named '{name}'.");

    private AnimatorParameter FindParameter(List<AnimatorParameter> parameters, YamlNode node, AnimatorParameterType type)
    {
        var name = ReadName(node, "A transition's parameter");
        var parameter = parameters.Find(p => p.Name == name)
            ?? throw Problem(node, $"There is no parameter named '{name}'.");
        if (parameter.Type != type)
        {
            throw parameter.Type == AnimatorParameterType.Trigger
                ? Problem(node, $"'{name}' is a trigger; write 'trigger: {name}' instead of 'bool'.")
                : Problem(node, $"'{name}' is a bool; write 'bool: {name}, value: true' instead of 'trigger'.");
        }

        return parameter;
    }

    private float ReadClipTime(YamlNode node, string clipName, float clipLength)
    {
        var time = ReadNumber(node, "A time");
        if (time < 0f || time > clipLength)
        {
            throw Problem(node, $"Time {Format(time)} is outside clip '{clipName}', which runs from 0 to {Format(clipLength)}.");
        }

        return time;
    }

    private Vector2 ReadVector(YamlNode node)
    {
        if (node is not YamlSequenceNode { Children.Count: 2 } pair)
        {
            throw Problem(node, "Position and scale values are pairs: [x, y].");
        }

        return new Vector2(ReadNumber(pair.Children[0], "x"), ReadNumber(pair.Children[1], "y"));
    }

    private Color ReadColor(YamlNode node)
    {
        const string shape = "Color values are quoted strings \"#RRGGBB\" or \"#RRGGBBAA\" (unquoted, # starts a comment).";
        var text = node is YamlScalarNode scalar && !IsNull(scalar) ? scalar.Value! : throw Problem(node, shape);
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            throw Problem(node, $"'{text}' is no color. {shape}");
        }

        if (text.Length == 7)
        {
            bits = (bits << 8) | 0xFF;
        }

        return new Color((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
    }

    private float ReadAlpha(YamlNode node)
    {
        var alpha = ReadNumber(node, "An alpha value");
        if (alpha is < 0f or > 1f)
        {
            throw Problem(node, $"Alpha {Format(alpha)} is outside 0..1.");
        }

        return alpha;
    }

    private float ReadNumber(YamlNode node, string what)
    {
        if (node is YamlScalarNode { Style: ScalarStyle.Plain } scalar
            && float.TryParse(scalar.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            && float.IsFinite(number))
        {
            return number;
        }

        throw Problem(node, $"{what} must be a number, not {Describe(node)}.");
    }

    private bool ReadBool(YamlNode node, string what)
    {
        if (node is YamlScalarNode { Style: ScalarStyle.Plain } scalar)
        {
            switch (scalar.Value)
            {
                case "true" or "True" or "TRUE":
                    return true;
                case "false" or "False" or "FALSE":
                    return false;
            }
        }

        throw Problem(node, $"{what} must be true or false, not {Describe(node)}.");
    }

    /// <summary>Any text, "" included; quoted or not.</summary>
    private string ReadString(YamlNode node, string what)
    {
        if (node is YamlScalarNode scalar && !IsNull(scalar))
        {
            return scalar.Value!;
        }

        throw Problem(node, $"{what} must be text, not {Describe(node)}.");
    }

    /// <summary>Text that is not empty.</summary>
    private string ReadName(YamlNode node, string what)
    {
        var text = ReadString(node, what);
        if (text.Length == 0)
        {
            throw Problem(node, $"{what} is empty.");
        }

        return text;
    }

    private YamlSequenceNode ReadSequence(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Problem(node, $"{what} must be a list, not {Describe(node)}.");

    private YamlMappingNode ReadMapping(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Problem(node, $"{what} must be a mapping of keys to values, not {Describe(node)}.");

    private Fields ReadFields(YamlNode node, string what, params string[] allowed)
    {
        var mapping = ReadMapping(node, char.ToUpperInvariant(what[0]) + what[1..]);
        var values = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (keyNode, valueNode) in mapping.Children)
        {
            var key = keyNode is YamlScalarNode { Value: { } text } ? text : throw Problem(keyNode, $"Keys in {what} must be plain names.");
            if (!allowed.Contains(key, StringComparer.Ordinal))
            {
                throw Problem(keyNode, $"Unknown key '{key}' in {what}; the keys are {string.Join(", ", allowed)}.");
            }

            values[key] = valueNode;
        }

        return new Fields(this, mapping, what, values);
    }

    private void RejectDuplicate(int? firstLine, YamlNode node, string what)
    {
        if (firstLine != null)
        {
            throw Problem(node, $"{what} is already defined on line {firstLine}.");
        }
    }

    private static bool IsNull(YamlScalarNode scalar) =>
        scalar.Style == ScalarStyle.Plain && scalar.Value is null or "" or "~" or "null" or "Null" or "NULL";

    private static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode scalar when IsNull(scalar) => "empty",
        YamlScalarNode scalar => $"'{scalar.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "this",
    };

    private static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string LowerCamel(string name) => char.ToLowerInvariant(name[0]) + name[1..];

    private static int LineOf(YamlNode node) => (int)node.Start.Line;

    private ContentLoadException Problem(YamlNode node, string problem) => Problem(LineOf(node), problem);

    private ContentLoadException Problem(int line, string problem) => new(file, line, problem);

    /// <summary>The keys of one mapping, already checked against the allowed names.</summary>
    private sealed class Fields(AnimatorAssetReader reader, YamlMappingNode mapping, string what, Dictionary<string, YamlNode> values)
    {
        public YamlNode? Optional(string key) => values.GetValueOrDefault(key);

        public YamlNode Required(string key) =>
            values.GetValueOrDefault(key) ?? throw reader.Problem(mapping, $"'{key}' is missing in {what}.");
    }

    /// <summary>What a track's keys are read against.</summary>
    private sealed record TrackSource(string Path, AnimatedProperty Property, int Line, string ClipName, float ClipLength, IList<YamlNode> KeyNodes);
}
