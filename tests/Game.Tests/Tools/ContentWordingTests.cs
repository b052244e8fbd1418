using System.Text.RegularExpressions;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>
/// A mistake reads the same way whatever kind of content file it is in: the file, the line, then
/// the one wording for a field the reader does not know or a value of the wrong type.
/// </summary>
public sealed class ContentWordingTests : IDisposable
{
    private const string Animator = "Animations/Test.yaml";
    private const string Sound = "Sounds/Test.yaml";
    private const string AnimatorText = "clips:\n  Idle: { length: 1 }\nstates: [ { name: Idle, clip: Idle } ]\n";
    private const string SoundText = "layers:\n  - wave: sine\n    freq: 440\n";

    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    // The file, the text to find in it (a new file holds the animator or sound above), what
    // replaces it, and what the message calls the place that holds the mistake.
    public static TheoryData<string, string, string, string> UnknownFields => new()
    {
        { "Scenes/TestWard.yaml", "        goal: [3, -2]", "        colour: red\n        goal: [3, -2]", "DragProbe" },
        { "Prefabs/Items/Key.yaml", "name: Key\n", "name: Key\ncolour: red\n", "an object" },
        { Animator, "{ length: 1 }", "{ length: 1,\n    colour: red }", "clip 'Idle'" },
        { Sound, "freq: 440\n", "freq: 440\n    colour: red\n", "layer 1" },
        { "Data/Chapter1/HospitalStory/rooms.json", "\"left\": \"Ward\"", "\"colour\": \"Ward\"", "a room scene" },
        { "Walkthroughs/HospitalStory.yaml", "- wait: 0.5\n", "- wait: 0.5\n  colour: red\n", "a step" },
    };

    // The file, the text to find, what replaces it, and the whole message after "file:line: ".
    public static TheoryData<string, string, string, string> WrongTypes => new()
    {
        { "Scenes/TestWard.yaml", "size: [1, 2]", "size: colour", "\"size\" in BoxCollider2D must be 2 numbers, not \"colour\"" },
        { "Prefabs/Items/Key.yaml", "sizeDelta: [96, 96]", "sizeDelta: colour", "\"sizeDelta\" in RectTransform must be 2 numbers, not \"colour\"" },
        { Animator, "{ length: 1 }", "{ length: colour }", "\"length\" in clip 'Idle' must be a number, not \"colour\"" },
        { Sound, "freq: 440\n", "freq: 440\n    gain: colour\n", "\"gain\" in layer 1 must be a level (like 0.5 or -6 dB), not \"colour\"" },
        { "Data/Chapter1/HospitalStory/checkpoints.json", "\"required\": [\n        \"FloorMopped\"\n      ]", "\"required\": \"colour\"", "\"required\" in checkpoint 'LightOn' must be a list of checkpoint names, not \"colour\"" },
        { "Walkthroughs/HospitalStory.yaml", "- wait: 0.5", "- wait: colour", "\"wait\" in a step must be a number of seconds, such as 0.5, not \"colour\"" },
    };

    [Theory]
    [MemberData(nameof(UnknownFields))]
    public void AnUnknownField_ShouldBeNamedWithItsFileLineAndOwner_InEveryKindOfFile(string file, string find, string replace, string owner)
    {
        var line = Break(file, find, replace, "colour");

        var problem = ProblemAt(file, line);

        Assert.Matches(
            $"^{Regex.Escape(file)}:{line}: unknown field \"colour\" in {Regex.Escape(owner)}" + "( \\(did you mean \"[^\"]+\"\\?\\)|; known fields: \"[^\"]+\"(, \"[^\"]+\")*)$",
            problem);
    }

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void AValueOfTheWrongType_ShouldSayWhatItMustBe_InEveryKindOfFile(string file, string find, string replace, string message)
    {
        var line = Break(file, find, replace, "colour");

        Assert.Equal($"{file}:{line}: {message}", ProblemAt(file, line));
    }

    /// <summary>Installs the test story (with a small animator and sound), makes the change, and gives the line of the marker.</summary>
    private int Break(string file, string find, string replace, string marker)
    {
        TestStory.Install(world);
        foreach (var (path, text) in new[] { (Animator, AnimatorText), (Sound, SoundText) })
        {
            var full = Path.Combine(world.ContentPath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        TestStory.Edit(world, file, find, replace);
        return TestStory.LineOf(world, file, marker);
    }

    private static string ProblemAt(string file, int line)
    {
        var problems = ContentChecker.Check().Problems;
        var problem = problems.FirstOrDefault(p => p.File == file && p.Line == line);
        Assert.True(problem != null, $"no problem at {file}:{line}; found:{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
        return problem.ToString();
    }
}
