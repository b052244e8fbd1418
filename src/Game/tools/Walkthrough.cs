using System.Globalization;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Storyleaf.Tools;

public enum WalkthroughAction
{
    /// <summary>No action: only the step's expectations are waited for.</summary>
    None,

    /// <summary>Press and release at an object's screen position.</summary>
    Tap,

    /// <summary>Press and release at a world point, such as the dimmed backdrop of a close-up.</summary>
    TapAt,

    /// <summary>Tap the inventory slot that holds an item.</summary>
    Select,

    /// <summary>Press on an object, move to a world point, release there.</summary>
    Drag,

    /// <summary>Let game time pass.</summary>
    Wait,

    /// <summary>Press and release a key.</summary>
    Key,
}

/// <summary>One player action of a walkthrough and what must hold after it.</summary>
/// <param name="Line">The step's line in its file.</param>
/// <param name="Target">The object path (tap, drag) or item name (select).</param>
/// <param name="To">The world point a drag ends at, or that a tap at a point presses.</param>
/// <param name="Expect">A checkpoint that must be reached after the step, if any.</param>
/// <param name="Scene">The room scene (or chapter page) that must be shown after the step, if any.</param>
public sealed record WalkthroughStep(
    int Line,
    WalkthroughAction Action,
    string Target = "",
    Vector2 To = default,
    float Seconds = 0f,
    Keys Key = Keys.None,
    string? Expect = null,
    string? Scene = null)
{
    /// <summary>The line of <see cref="Expect"/>'s value, for messages about it.</summary>
    public int ExpectLine { get; init; }

    /// <summary>The line of <see cref="Scene"/>'s value.</summary>
    public int SceneLine { get; init; }

    public override string ToString()
    {
        var culture = CultureInfo.InvariantCulture;
        return Action switch
        {
            WalkthroughAction.Tap => $"tap {Target}",
            WalkthroughAction.TapAt => string.Format(culture, "tap at [{0}, {1}]", To.X, To.Y),
            WalkthroughAction.Select => $"select {Target}",
            WalkthroughAction.Drag => string.Format(culture, "drag {0} to [{1}, {2}]", Target, To.X, To.Y),
            WalkthroughAction.Wait => string.Format(culture, "wait {0} s", Seconds),
            WalkthroughAction.Key => $"key {Key}",
            _ => Expect != null ? $"expect {Expect}" : $"scene {Scene}",
        };
    }
}

/// <summary>
/// A story's walkthrough, read from <c>Content/Walkthroughs/STORY.yaml</c>: a list of player
/// actions, each optionally followed by the checkpoint it reaches and the scene it shows.
/// <code>
/// - tap: /Arrows/Right          # an object path: a collider in the world or an interface element
///   scene: Corridor             # the room scene shown after the step
/// - tap: /Duck
///   expect: DuckFound           # a checkpoint reached after the step
/// - tap: [0, 4.5]               # a world point: beside a close-up, to close it
/// - select: Duck                # the inventory slot holding this item
/// - drag: /Screwdriver
///   to: [2.5, -1]               # a world point
/// - wait: 0.5                   # seconds of game time
/// - key: Space
/// - expect: DuckFixed           # no action: wait for the checkpoint
/// - tap: /Fragment
///   expect: FinalFragmentPickUp
///   scene: Chapter1             # a chapter page (or BookNavigatorScene) also counts as a scene
/// </code>
/// The game plays from the story's first room scene with no progress.
/// </summary>
public sealed class WalkthroughScript
{
    /// <summary>The content folder of walkthrough files.</summary>
    public const string Folder = "Walkthroughs";

    private static readonly string[] Actions = { "tap", "select", "drag", "wait", "key" };
    private static readonly string[] StepKeys = { "tap", "select", "drag", "to", "wait", "key", "expect", "scene" };

    private WalkthroughScript(string file, StoryPath story, IReadOnlyList<WalkthroughStep> steps)
    {
        File = file;
        Story = story;
        Steps = steps;
    }

    /// <summary>The file the steps came from, for messages ("Walkthroughs/HospitalStory.yaml").</summary>
    public string File { get; }

    public StoryPath Story { get; }

    public IReadOnlyList<WalkthroughStep> Steps { get; }

    /// <summary>The content path of a story's walkthrough.</summary>
    public static string ContentPath(StoryPath story) => Folder + "/" + story.StoryFolder;

    /// <summary>The story's walkthrough from the content folder; null when it has none. A broken file throws its <see cref="ContentLoadException"/>.</summary>
    public static WalkthroughScript? Load(StoryPath story)
    {
        var located = Resources.Locate(ContentPath(story));
        return located == null ? null : Parse(System.IO.File.ReadAllText(located), ContentPath(story) + ".yaml", story);
    }

    /// <summary>Reads walkthrough text; every mistake is a <see cref="ContentLoadException"/> naming the line.</summary>
    public static WalkthroughScript Parse(string text, string file, StoryPath story)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new ContentLoadException(file, (int)e.Start.Line, e.Message);
        }

        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is YamlScalarNode { Value: "" or null })
        {
            return new WalkthroughScript(file, story, Array.Empty<WalkthroughStep>());
        }

        if (stream.Documents[0].RootNode is not YamlSequenceNode list)
        {
            throw new ContentLoadException(file, (int)stream.Documents[0].RootNode.Start.Line, "a walkthrough is a list of steps, each starting with '- '");
        }

        return new WalkthroughScript(file, story, list.Children.Select(node => ParseStep(node, file)).ToList());
    }

    private static WalkthroughStep ParseStep(YamlNode node, string file)
    {
        var line = (int)node.Start.Line;
        if (node is not YamlMappingNode map)
        {
            throw new ContentLoadException(file, line, "a step must be a mapping such as 'tap: /Door'");
        }

        var values = new Dictionary<string, YamlNode>(StringComparer.Ordinal);
        foreach (var (keyNode, value) in map.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
            if (!StepKeys.Contains(key))
            {
                throw new ContentLoadException(file, (int)keyNode.Start.Line, $"unknown key '{key}' in a step (expected one of: {string.Join(", ", StepKeys)})");
            }

            values[key] = value;
        }

        var actions = Actions.Where(values.ContainsKey).ToList();
        if (actions.Count > 1)
        {
            throw new ContentLoadException(file, line, $"a step does one thing, not {string.Join(" and ", actions)}");
        }

        var expect = values.TryGetValue("expect", out var expectNode) ? Text(expectNode, file, "expect") : null;
        var scene = values.TryGetValue("scene", out var sceneNode) ? Text(sceneNode, file, "scene") : null;
        if (values.ContainsKey("to") && !values.ContainsKey("drag"))
        {
            throw new ContentLoadException(file, (int)values["to"].Start.Line, "'to' belongs to a drag");
        }

        if (actions.Count == 0)
        {
            if (expect == null && scene == null)
            {
                throw new ContentLoadException(file, line, "a step needs one of: tap, select, drag, wait, key (or an expect or scene to wait for)");
            }

            return new WalkthroughStep(line, WalkthroughAction.None, Expect: expect, Scene: scene) { ExpectLine = LineOf(expectNode), SceneLine = LineOf(sceneNode) };
        }

        var action = actions[0];
        var valueNode = values[action];
        var step = action switch
        {
            "tap" when valueNode is YamlSequenceNode => new WalkthroughStep(line, WalkthroughAction.TapAt, To: PointOf(valueNode, file, action)),
            "tap" => new WalkthroughStep(line, WalkthroughAction.Tap, Target: Text(valueNode, file, action)),
            "select" => new WalkthroughStep(line, WalkthroughAction.Select, Target: Text(valueNode, file, action)),
            "drag" => new WalkthroughStep(line, WalkthroughAction.Drag, Target: Text(valueNode, file, action), To: Point(values, map, file)),
            "wait" => new WalkthroughStep(line, WalkthroughAction.Wait, Seconds: Seconds(valueNode, file)),
            _ => new WalkthroughStep(line, WalkthroughAction.Key, Key: KeyOf(valueNode, file)),
        };
        return step with { Expect = expect, Scene = scene, ExpectLine = LineOf(expectNode), SceneLine = LineOf(sceneNode) };
    }

    private static int LineOf(YamlNode? node) => node == null ? 0 : (int)node.Start.Line;

    private static string Text(YamlNode node, string file, string key) =>
        node is YamlScalarNode { Value: { Length: > 0 } value }
            ? value
            : throw new ContentLoadException(file, (int)node.Start.Line, $"'{key}' needs a value");

    private static Vector2 Point(Dictionary<string, YamlNode> values, YamlMappingNode step, string file)
    {
        if (!values.TryGetValue("to", out var node))
        {
            throw new ContentLoadException(file, (int)step.Start.Line, "a drag needs 'to: [x, y]', the world point it ends at");
        }

        return PointOf(node, file, "to");
    }

    private static Vector2 PointOf(YamlNode node, string file, string key)
    {
        if (node is YamlSequenceNode { Children.Count: 2 } pair
            && pair.Children.All(c => c is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n)))
        {
            var numbers = pair.Children.Select(c => float.Parse(((YamlScalarNode)c).Value!, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            return new Vector2(numbers[0], numbers[1]);
        }

        throw new ContentLoadException(file, (int)node.Start.Line, $"'{key}' needs two numbers, such as [2.5, -1]");
    }

    private static float Seconds(YamlNode node, string file)
    {
        if (node is YamlScalarNode { Value: { } text } && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0f && float.IsFinite(seconds))
        {
            return seconds;
        }

        throw new ContentLoadException(file, (int)node.Start.Line, "'wait' needs a number of seconds, such as 0.5");
    }

    private static Keys KeyOf(YamlNode node, string file)
    {
        if (node is YamlScalarNode { Value: { } text } && Enum.TryParse<Keys>(text, ignoreCase: true, out var key) && !int.TryParse(text, out _))
        {
            return key;
        }

        throw new ContentLoadException(file, (int)node.Start.Line, $"'{(node as YamlScalarNode)?.Value}' is not a key name (such as Space, Escape, F11)");
    }
}
