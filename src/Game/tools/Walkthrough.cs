using System.Globalization;
using Assets.Scripts.GameController;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;
using Storyleaf.Engine.Yaml;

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
        var root = YamlDocument.Read(text, file);
        if (root is null or YamlScalar { IsNull: true })
        {
            return new WalkthroughScript(file, story, Array.Empty<WalkthroughStep>());
        }

        var list = root.AsSequence("a walkthrough (a list of steps, each starting with \"- \")");
        return new WalkthroughScript(file, story, list.Select(ParseStep).ToList());
    }

    private static WalkthroughStep ParseStep(YamlNode node)
    {
        var line = node.Line;
        var values = new YamlFields(node, "a step", StepKeys);
        var actions = Actions.Where(values.Has).ToList();
        if (actions.Count > 1)
        {
            throw node.Error($"a step does one thing, not {string.Join(" and ", actions)}");
        }

        var expectNode = values.Get("expect");
        var sceneNode = values.Get("scene");
        var expect = expectNode != null ? Text(values, "expect") : null;
        var scene = sceneNode != null ? Text(values, "scene") : null;
        if (values.Get("to") is { } toNode && !values.Has("drag"))
        {
            throw toNode.Error("\"to\" belongs to a drag");
        }

        if (actions.Count == 0)
        {
            if (expect == null && scene == null)
            {
                throw node.Error("a step needs one of: tap, select, drag, wait, key (or an expect or scene to wait for)");
            }

            return new WalkthroughStep(line, WalkthroughAction.None, Expect: expect, Scene: scene) { ExpectLine = expectNode?.Line ?? 0, SceneLine = sceneNode?.Line ?? 0 };
        }

        var action = actions[0];
        var valueNode = values.Require(action);
        var step = action switch
        {
            "tap" when valueNode is YamlSequence => new WalkthroughStep(line, WalkthroughAction.TapAt, To: PointOf(values, action)),
            "tap" => new WalkthroughStep(line, WalkthroughAction.Tap, Target: Text(values, action)),
            "select" => new WalkthroughStep(line, WalkthroughAction.Select, Target: Text(values, action)),
            "drag" => new WalkthroughStep(line, WalkthroughAction.Drag, Target: Text(values, action), To: Point(values)),
            "wait" => new WalkthroughStep(line, WalkthroughAction.Wait, Seconds: Seconds(values)),
            _ => new WalkthroughStep(line, WalkthroughAction.Key, Key: KeyOf(values)),
        };
        return step with { Expect = expect, Scene = scene, ExpectLine = expectNode?.Line ?? 0, SceneLine = sceneNode?.Line ?? 0 };
    }

    private static string Text(YamlFields values, string key)
    {
        var node = values.Require(key);
        return node is YamlScalar { Value.Length: > 0 } scalar ? scalar.Value : throw node.WrongType(values.Subject(key), "a name or an object path");
    }

    private static Vector2 Point(YamlFields values) =>
        values.Has("to") ? PointOf(values, "to") : throw values.Node.Error(ContentWording.MissingField("to", "a drag") + " (the world point it ends at, such as [2.5, -1])");

    private static Vector2 PointOf(YamlFields values, string key)
    {
        var node = values.Require(key);
        if (node is YamlSequence { Count: 2 } pair && pair.All(c => c is YamlScalar s && Units.TryParse(s.Value, Unit.Plain, out _)))
        {
            return new Vector2((float)pair[0].Number(key), (float)pair[1].Number(key));
        }

        throw node.WrongType(values.Subject(key), "two numbers, such as [2.5, -1]");
    }

    private static float Seconds(YamlFields values)
    {
        var node = values.Require("wait");
        if (node is YamlScalar { Value: var text } && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0f && float.IsFinite(seconds))
        {
            return seconds;
        }

        throw node.WrongType(values.Subject("wait"), "a number of seconds, such as 0.5");
    }

    private static Keys KeyOf(YamlFields values)
    {
        var node = values.Require("key");
        if (node is YamlScalar { Value: var text } && Enum.TryParse<Keys>(text, ignoreCase: true, out var key) && !int.TryParse(text, out _))
        {
            return key;
        }

        throw node.WrongType(values.Subject("key"), "a key name (such as Space, Escape, F11)");
    }
}
