/*
 * Runs ContentChecker over the content that Resources.Root points at and compares the problems and
 * notes it reports with what was put there. Most tests install the test story into a fresh
 * TestWorld, damage one thing, call Check, and then look at the file, line and message of the
 * result. The shipped content is checked as it stands, and one theory damages a copy of it. The
 * last tests cover the command-line mode, with its exit code and printed lines, and the parsing of
 * the tool options.
 */
using Storyleaf.Engine.Content;
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>The checker over the shipped content, the test story, and the test story with one mistake each.</summary>
public sealed class ContentCheckerTests : IDisposable
{
    /// <summary>
    /// These paths are relative to the content folder and use forward slashes, the form in which
    /// the report names a file, so they serve both for editing and for comparing. Data ends in a
    /// slash because a file name is appended to it.
    /// </summary>
    private const string Ward = "Scenes/TestWard.yaml";
    private const string Corridor = "Scenes/TestCorridor.yaml";
    private const string Data = "Data/Chapter1/HospitalStory/";
    private const string Walk = "Walkthroughs/HospitalStory.yaml";

    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so one row's damage cannot
    /// reach the next. Creating the world also points the static Resources.Root at its folder,
    /// which is why most tests here never set it.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheShippedContent_ShouldHaveNoProblems()
    {
        // The world has just pointed the root at its own nearly empty folder, so it must go back
        // to the shipped content before Check runs. Disposing the world sets the default root
        // again in any case.
        Resources.Root = Resources.DefaultRoot;

        var report = ContentChecker.Check();

        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
        // Counts the files independently of the checker, by extension and with case respected. A
        // file that the checker passes over makes the two numbers differ, so a clean report cannot
        // come from files that were never opened.
        var contentFiles = Directory.EnumerateFiles(Resources.Root, "*", SearchOption.AllDirectories)
            .Count(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".yaml", StringComparison.Ordinal)
                || f.EndsWith(".svg", StringComparison.Ordinal) || f.EndsWith(".png", StringComparison.Ordinal));
        Assert.Equal(contentFiles, report.FilesChecked);
    }

    /// <summary>
    /// The text is the file's content, except for "huge", which is a marker for a picture built in
    /// the test, since an attribute can hold only constants.
    /// </summary>
    [Theory]
    [InlineData("Sprites/Test/Cut.svg", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='5'", "not a usable SVG")]
    [InlineData("Sprites/Test/NoSize.svg", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 NaN NaN'><rect width='5' height='5'/></svg>", "has no size")]
    [InlineData("Sprites/Test/Broken.png", "\u0089PNG\r\n\u001a\nnot really", "cannot be used")]
    [InlineData("Sprites/Test/Huge.png", "huge", "too large")]
    public void ABrokenPicture_ShouldBeReportedWithItsFile(string file, string text, string message)
    {
        TestStory.Install(world);
        var path = Path.Combine(world.ContentPath, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (text == "huge")
        {
            // Encodes a valid picture of one pixel and then overwrites the size in its header. In
            // a PNG, 8 bytes of signature, 4 of chunk length and 4 of chunk type come first, so
            // the width is at byte 16 and the height at byte 20, both big-endian. The file stays
            // tiny but claims 16384 × 16384, or 268,435,456 pixels. The header's checksum is not
            // renewed, so the size has to be what the checker reports.
            var png = Storyleaf.Engine.Graphics.Assets.PngImage.Encode(new Storyleaf.Engine.Graphics.Assets.RasterImage(1, 1, new byte[4]));
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 16384);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 16384);
            File.WriteAllBytes(path, png);
        }
        else
        {
            File.WriteAllText(path, System.Text.RegularExpressions.Regex.Unescape(text), System.Text.Encoding.Latin1);
        }

        var report = ContentChecker.Check();

        // Exactly one problem is allowed, so a broken picture must not set off further reports
        // about the same file or others.
        var problem = Assert.Single(report.Problems);
        Assert.Equal(file, problem.File);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Loop.yaml names itself as its child, without the extension, as prefab references do.
    /// Unbounded recursion on either row would overflow the stack, which .NET cannot catch and
    /// which would end the whole test process rather than fail one test.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Test/Loop.yaml", "name: Loop\nchildren:\n  - prefab: Prefabs/Test/Loop\n", "contains itself")]
    [InlineData("Prefabs/Test/Deep.yaml", "deep", "nests more than")]
    public void APrefabCycleOrADeepNesting_ShouldBeReportedNotCrash(string file, string text, string message)
    {
        TestStory.Install(world);
        var path = Path.Combine(world.ContentPath, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The 20,000 opening brackets are matched by as many closing ones, so the depth is the
        // fault and not an unclosed list. The string is built here because an attribute argument
        // must be a constant.
        File.WriteAllText(path, text == "deep"
            ? "name: Deep\nchildren: " + new string('[', 20_000) + new string(']', 20_000) + "\n"
            : System.Text.RegularExpressions.Regex.Unescape(text));

        var report = ContentChecker.Check();

        var problem = Assert.Single(report.Problems);
        Assert.Equal(file, problem.File);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheTestStory_ShouldHaveNoProblems_AndTheEmptyStoriesANoteEach()
    {
        TestStory.Install(world);

        var report = ContentChecker.Check();

        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
        // Only the story of chapter 1 is installed; the other two keep the empty rooms.json that
        // TestWorld wrote. The comparison is ordered, so the notes must come in chapter order, and
        // Ok must stay true in spite of them.
        Assert.Equal(
            new[] { "Data/Chapter2/HomeStory/rooms.json", "Data/Chapter3/SchoolStory/rooms.json" },
            report.Notes.Select(n => n.File));
        Assert.All(report.Notes, n => Assert.Contains("no scene of this story is built yet (the room has no scenes)", n.Message));
    }

    [Fact]
    public void AStoryWithoutSceneFiles_ShouldGetANote_AndItsItemTemplatesGoUnchecked()
    {
        TestStory.Install(world);
        File.Delete(Path.Combine(world.ContentPath, Ward));
        File.Delete(Path.Combine(world.ContentPath, Corridor));
        File.Delete(Path.Combine(world.ContentPath, Walk));
        // Points the key at a template that does not exist. With the scenes in place the same kind
        // of mistake is a problem, as the "Lost" row of Mistakes shows; here the report must
        // remain Ok.
        TestStory.Edit(world, Data + "items.json", "Prefabs/Items/Key", "Prefabs/Items/NotDrawnYet");

        var report = ContentChecker.Check();

        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
        // The filter is needed because the two empty stories have notes of their own. The message
        // names TestWard.yaml, although both scene files were deleted.
        var note = Assert.Single(report.Notes, n => n.File == Data + "rooms.json");
        Assert.Contains("Chapter1/HospitalStory: no scene of this story is built yet (there is no Scenes/TestWard.yaml)", note.Message);
    }

    /// <summary>
    /// Neighbouring lines in the find text pick one of several like places: the first two rows each
    /// change a BellRung in the corridor, one before KeyHook and one under CheckpointEnabler.
    /// Likewise the marker "TapProb" ends with a line break, since without it the text would also
    /// match the correct "TapProbe".
    /// </summary>
    public static TheoryData<string, string, string, string, string> Mistakes => new()
    {
        // The file, the text replaced and its replacement, a text on the line the problem must name, a part of the message.
        { Corridor, "checkpointName: BellRung\n  - name: KeyHook", "checkpointName: BellRang\n  - name: KeyHook", "BellRang", "TapProbe.checkpointName names the checkpoint 'BellRang', which Chapter1/HospitalStory does not define" },
        { Corridor, "type: CheckpointEnabler\n        checkpointName: BellRung", "type: CheckpointEnabler\n        checkpointName: BelRung", "BelRung", "CheckpointEnabler.checkpointName names the checkpoint 'BelRung'" },
        { Ward, "roomSceneName: Corridor", "roomSceneName: Coridor", "Coridor", "RoomSceneNavigator.roomSceneName names the room scene 'Coridor', which the room of Chapter1/HospitalStory does not have" },
        { Corridor, "itemName: Key", "itemName: Kee", "Kee", "TapProbe.itemName names the item 'Kee'" },
        { Corridor, "type: TapProbe\n        checkpointName: DoorOpened", "type: TapProb\n        checkpointName: DoorOpened", "TapProb\n", "unknown component type \"TapProb\"" },
        { Ward, "goal: [3, -2]", "gaol: [3, -2]", "gaol", "unknown field \"gaol\" in DragProbe (did you mean \"goal\"?)" },
        { Ward, "onClick: [ { call: Navigate } ]", "onClick: [ { call: Navigat } ]", "Navigat }", "Navigat" },
        { Data + "rooms.json", "\"right\": \"Corridor\"", "\"right\": \"Coridor\"", "Coridor", "\"right\" of 'Ward' names 'Coridor', which is no scene of this room" },
        { Data + "rooms.json", "\"sceneName\": \"TestCorridor\"", "\"sceneName\": \"TestCoridor\"", "TestCoridor", "the room scene 'Corridor' is shown by 'TestCoridor', but there is no Scenes/TestCoridor.yaml" },
        { Data + "rooms.json", "\"left\": \"Ward\"", "\"lft\": \"Ward\"", "lft", "unknown field \"lft\" in a room scene (did you mean \"left\"?)" },
        { Data + "checkpoints.json", "\"BellRung\"\n      ]", "\"BellRang\"\n      ]", "BellRang", "'KeyTaken' requires 'BellRang', which is no checkpoint of this story" },
        { Data + "checkpoints.json", "\"required\": [\n        \"FloorMopped\"", "\"requires\": [\n        \"FloorMopped\"", "requires", "unknown field \"requires\" in a checkpoint (did you mean \"required\"?)" },
        { Data + "hints.json", "\"sceneName\": \"Corridor\"", "\"sceneName\": \"Hall\"", "Hall", "the hint for 'BellRung' is shown in 'Hall', which is no scene of this story's room" },
        { Data + "hints.json", "\"checkpoint\": \"BellRung\"", "\"checkpoint\": \"Bell\"", "\"Bell\"", "the hint for 'Bell' leads to 'Bell', which is no checkpoint of this story" },
        { Data + "hints.json", "TestStory_Hint_Bell", "TestStory_Hint_Ball", "Hint_Ball", "shows the text 'TestStory_Hint_Ball', which no text file defines" },
        { Data + "hints.json", "\"imageName\": \"\"", "\"imageName\": \"bell\"", "bell\"", "shows the picture 'bell', which is not in Data/Chapter1/HospitalStory/HintImages" },
        { Data + "languages.json", "\"french\": \"Sonne la cloche dans le couloir.\"", "\"french\": \" \"", "\"french\": \" \"", "the text 'TestStory_Hint_Bell' has an empty french text" },
        { Data + "languages.json", "\"german\": \"Die Teststation\"", "\"deutsch\": \"Die Teststation\"", "deutsch", "unknown field \"deutsch\" in the languages of 'HospitalStory_Name'; known fields: \"english\"" },
        { Data + "items.json", "Prefabs/Items/Key", "Prefabs/Items/Lost", "Lost", "the item 'Key' takes its template from 'Prefabs/Items/Lost', which is not in the content folder" },
        { Data + "items.json", "\"name\": \"Key\",", "\"name\": \"Key\" \"Key\",", "\"Key\" \"Key\"", "invalid JSON" },
        { Data + "checkpoints.json", "\"name\": \"BellRung\",", "\"name\": \"BellRung\" \"x\",", "\"BellRung\" \"x\"", "invalid JSON" },
        { Data + "rooms.json", "\"name\": \"Corridor\",", "\"name\": \"Corridor\" \"x\",", "\"Corridor\" \"x\"", "invalid JSON" },
        { Data + "languages.json", "\"key\": \"TestStory_Hint_Bell\",", "\"key\": \"TestStory_Hint_Bell\" \"x\",", "Bell\" \"x\"", "invalid JSON" },
        { Walk, "expect: BellRung", "expect: BellRang", "BellRang", "the step expects 'BellRang', which is no checkpoint of Chapter1/HospitalStory" },
        { Walk, "select: Key", "select: Kee", "Kee", "the step selects 'Kee', which is no item of Chapter1/HospitalStory" },
        { Walk, "scene: Ward", "scene: Wart", "Wart", "the step expects the scene 'Wart'" },
        { Walk, "- wait: 0.5", "- wait: later", "later", "\"wait\" in a step must be a number of seconds, such as 0.5, not \"later\"" },
        { "Prefabs/Items/Key.yaml", "type: Image", "type: Imag", "Imag\n", "unknown component type \"Imag\"" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeInTheTestStory_ShouldBeFoundInItsFileAtItsLine(string file, string find, string replace, string marker, string message)
    {
        TestStory.Install(world);
        TestStory.Edit(world, file, find, replace);

        var report = ContentChecker.Check();

        // The line is looked up after the edit because the marker is usually text that the edit
        // brought in, such as "BellRang".
        AssertProblem(report, file, TestStory.LineOf(world, file, marker), message);
        // One mistake may cause more than one problem, but none may be blamed on another file.
        Assert.All(report.Problems, p => Assert.Equal(file, p.File));
    }

    /// <summary>
    /// The lines that say "that does not work" are counted from 1 up to the first gap. Without
    /// number 3 there are 2, but without number 1 there are 0, although number 2 is still there.
    /// </summary>
    [Theory]
    [InlineData("HospitalStory_Place_Corridor", "HospitalStory_Place_Hall", "the hint for 'BellRung' is shown in 'Corridor', whose place name 'HospitalStory_Place_Corridor' no text file defines")]
    [InlineData("HospitalStory_NoEffect_3", "HospitalStory_Other_3", "Chapter1/HospitalStory has 2 \"that does not work\" lines (HospitalStory_NoEffect_1, HospitalStory_NoEffect_2, …); a story needs at least 3")]
    [InlineData("HospitalStory_NoEffect_1", "HospitalStory_Other_1", "Chapter1/HospitalStory has 0 \"that does not work\" lines")]
    [InlineData("HospitalStory_Aim", "HospitalStory_Goal", "Chapter1/HospitalStory has no text 'HospitalStory_Aim', the one-line aim shown on the first visit")]
    public void AStoryWithoutItsAimPlacesOrEnoughNoEffectLines_ShouldBeAProblem(string key, string renamed, string message)
    {
        TestStory.Install(world);
        // The quotes around the key make the whole key match, not a longer one that starts the
        // same way.
        TestStory.Edit(world, Data + "languages.json", $"\"{key}\"", $"\"{renamed}\"");

        var report = ContentChecker.Check();

        var problem = Assert.Single(report.Problems);
        // A missing place name is reported where the hint needs it, in hints.json; the other
        // missing texts are reported in languages.json.
        Assert.Equal(Data + (key.Contains("Place") ? "hints.json" : "languages.json"), problem.File);
        Assert.Contains(message, problem.Message);
    }

    [Theory]
    [InlineData("\"english\": \"The moon peeks in through the window. It's on night shift too.\"", "english", "HospitalStory_Ward_Window", "the story panel")]
    [InlineData("\"german\": \"Schraubenzieher\"", "german", "Screwdriver", "the item label")]
    [InlineData("\"romanian\": \"un sertar alunecă\"", "romanian", "HospitalStory_Sound_drawer", "the sound caption")]
    [InlineData("\"english\": \"Mara says Quacky is hiding.", "english", "HospitalStory_Hint_BlanketPulled", "the hint card")]
    public void AReadingTextTooLongForItsPanelAtTheLargestSize_ShouldBeFoundAtItsLine(string find, string language, string key, string panel)
    {
        // These rows lengthen real texts, so the shipped content is copied into the world and only
        // the copy is edited. Overwriting is needed because the world already holds empty story
        // files under the same names, on which File.Copy would otherwise throw.
        foreach (var file in Directory.EnumerateFiles(Resources.DefaultRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(world.ContentPath, Path.GetRelativePath(Resources.DefaultRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        // Cuts find just after the quote that opens the value: for "english" with its quotes, the
        // separator is at 9, and adding its 3 characters gives an opening of 12.
        var opening = find[..(find.IndexOf(": \"", StringComparison.Ordinal) + 3)];
        // Puts 12 × 30 = 360 characters in front of the old text. What followed the opening is
        // kept, so the JSON stays valid even where find stops before the closing quote. Edit
        // returns the line it changed, which the problem must name.
        var line = TestStory.Edit(world, Data + "languages.json", find, opening + string.Concat(Enumerable.Repeat("Much more words to read here, ", 12)) + find[opening.Length..]);

        var report = ContentChecker.Check();

        var problem = Assert.Single(report.Problems);
        Assert.Equal((Data + "languages.json", line), (problem.File, problem.Line));
        Assert.Contains($"the {language} text of '{key}' does not fit {panel}", problem.Message);
    }

    [Fact]
    public void TheCommandLineMode_ShouldPrintProblemsAndExitWithOne_OrASummaryAndZero()
    {
        TestStory.Install(world);
        var clean = new StringWriter();
        Assert.Equal(0, ContentChecker.RunCommandLine(clean));
        // The 2 notes are those of the two stories without scenes; notes alone leave the exit code
        // at 0. The number of files is left open so that adding a file to the test story does not
        // break this test.
        Assert.Matches(@"^Content check passed: \d+ files, no problems, 2 notes\.$", Lines(clean)[^1]);

        var line = TestStory.Edit(world, Corridor, "itemName: Key", "itemName: Kee");
        var broken = new StringWriter();
        Assert.Equal(1, ContentChecker.RunCommandLine(broken));
        var lines = Lines(broken);
        // Problems are printed before the summary, each starting with its file and line, so the
        // first line is the problem and the last the total.
        Assert.StartsWith($"{Corridor}:{line}: TapProbe.itemName names the item 'Kee'", lines[0]);
        Assert.Matches(@"^Content check failed: 1 problem in \d+ files\.$", lines[^1]);
    }

    /// <summary>
    /// Each row is split at single spaces, so an option's value cannot contain one here. The last
    /// row shows that a following option does not end up in the walkthrough's value.
    /// </summary>
    [Theory]
    [InlineData("--check-content", true, null)]
    [InlineData("--walkthrough HospitalStory", false, "HospitalStory")]
    [InlineData("--walkthrough all --lang de", false, "all")]
    public void TheToolOptions_ShouldBeRead(string line, bool check, string? walkthrough)
    {
        var options = CommandLine.Parse(line.Split(' '), out var error);

        // Success is an empty error text and options that are not null; a failure, as in the next
        // test, gives null options and the reason in error.
        Assert.Equal(string.Empty, error);
        Assert.Equal(check, options!.CheckContent);
        Assert.Equal(walkthrough, options.Walkthrough);
    }

    [Fact]
    public void TheWalkthroughOption_ShouldNeedAStory()
    {
        Assert.Null(CommandLine.Parse(new[] { "--walkthrough" }, out var error));
        Assert.Contains("needs a value", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// File, line and message must all match on the same problem, so a right message at a wrong
    /// line fails. The failure text lists what was found instead.
    /// </summary>
    internal static void AssertProblem(ContentReport report, string file, int line, string message) =>
        Assert.True(
            report.Problems.Any(p => p.File == file && p.Line == line && p.Message.Contains(message, StringComparison.Ordinal)),
            $"Expected {file}:{line}: …{message}…; found:{Environment.NewLine}{string.Join(Environment.NewLine, report.Problems)}");

    /// <summary>
    /// Trimming removes the carriage return of Windows line ends, and dropping empty entries
    /// removes the one after the final line break, so that the last element is the summary.
    /// </summary>
    private static string[] Lines(StringWriter writer) =>
        writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
