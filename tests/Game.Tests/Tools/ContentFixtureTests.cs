/*
 * Writes small content files into a TestWorld, runs ContentChecker over its content folder and
 * compares the report with the expected file, line and message. The theories share one path: a
 * data table supplies the text, Check writes it and runs the checker, Here finds the marked line,
 * and AssertProblem, which comes in through the static using of ContentCheckerTests, gets all
 * three. Check has to come before Here, since the marker is looked up in the written file. The
 * facts cover valid content, a deleted file and a prefab value that is wrong in just one story.
 * Problems make a report fail, while notes leave it Ok.
 */
using Storyleaf.Game.Tests.Support;
using Storyleaf.Tools;
using Xunit;
using static Storyleaf.Game.Tests.Tools.ContentCheckerTests;

namespace Storyleaf.Game.Tests.Tools;

/// <summary>
/// The checker over small content folders, each with one mistake. "here" marks the line the
/// problem must name (a comment in YAML and JSON alike).
/// </summary>
public sealed class ContentFixtureTests : IDisposable
{
    /// <summary>
    /// These paths are relative to the content folder and use forward slashes. They serve both to
    /// write a file and to match the File of a reported problem, so the two spellings must stay the
    /// same.
    /// </summary>
    private const string Checkpoints = "Data/Chapter1/HospitalStory/checkpoints.json";
    private const string Texts = "Data/Chapter1/HospitalStory/languages.json";
    private const string Global = "Data/global_languages.json";
    private const string Belfry = "Scenes/Belfry.yaml";

    /// <summary>
    /// Declares both names that RingingProbe fires, Ring as a trigger and Open as a flag, so the
    /// animator itself adds no problem beside that probe. Its Ring clip calls Chime, which goes
    /// wrong only where no component on the object has that operation. The marker sits on the event
    /// because the problem is reported in the animator, not in the scene.
    /// </summary>
    private const string Bell = """
        parameters:
          - { name: Ring, type: trigger }
          - { name: Open, type: bool }
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
          Ring:
            length: 0.5
            tracks: []
            events:
              - { t: 0.5, call: Chime }   # here
        states:
          - { name: Idle, clip: Idle }
          - { name: Ringing, clip: Ring }
        transitions:
          - { from: Idle, to: Ringing, trigger: Ring }
          - { from: Ringing, to: Idle, onEnd: true }
        """;

    /// <summary>
    /// Leaves out the trigger Ring but keeps Open as a bool, so a RingingProbe beside it gives one
    /// problem and not two. It has no event either, so a lone Animator using it is valid.
    /// </summary>
    private const string Quiet = """
        parameters:
          - { name: Open, type: bool }
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
        states:
          - { name: Idle, clip: Idle }
        """;

    private const string Twisted = """
        parameters:
          - { name: Ring, type: trigger }
          - { name: Open, type: trigger }   # here
        clips:
          Idle: { length: 1, loop: true, tracks: [] }
        states:
          - { name: Idle, clip: Idle }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so content written by one case
    /// is not seen by the next, and Dispose ends the world after each.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Takes path and text in turn, so the count must be even: a path without its text would fail
    /// on the index i + 1. The files are added to what the world already holds, and the checker
    /// sees the whole folder, not just the files given here.
    /// </summary>
    private ContentReport Check(params string[] pathsAndTexts)
    {
        for (var i = 0; i < pathsAndTexts.Length; i += 2)
        {
            world.WriteContent(pathsAndTexts[i], pathsAndTexts[i + 1]);
        }

        return ContentChecker.Check();
    }

    /// <summary>
    /// Call it after Check, because it looks for the marker in the file as written. Keeping the
    /// marker in the text means that a case can gain or lose lines without a line number to
    /// correct.
    /// </summary>
    private int Here(string file) => TestStory.LineOf(world, file, "here");

    private static string Checkpoint(string elements) => "{ \"checkpoints\": [\n" + elements + "\n] }\n";

    private static string TextFile(string elements) => "{ \"texts\": [\n" + elements + "\n] }\n";

    /// <summary>
    /// By default the text is complete in all four languages. A case passes its own list to drop a
    /// language or empty one. Key and languages go into the JSON unescaped, so they must already be
    /// valid there.
    /// </summary>
    private static string Text(string key, string languages = "\"english\": \"a\", \"romanian\": \"b\", \"german\": \"c\", \"french\": \"d\"") =>
        $"{{ \"key\": \"{key}\", \"languages\": {{ {languages} }} }}";

    public static TheoryData<string, string> BrokenCheckpoints => new()
    {
        {
            "{ \"name\": \"A\", \"required\": [\"B\"] },  /* here */\n{ \"name\": \"B\", \"required\": [\"A\"] }",
            "'A', 'B' require each other in a circle, so none of them can be reached"
        },
        { "{ \"name\": \"A\", \"required\": [\"A\"] }  /* here */", "'A' requires itself, so it can never be reached" },
        {
            "{ \"name\": \"A\", \"required\": [\"B\"] },\n{ \"name\": \"B\", \"required\": [\"A\"] },\n{ \"name\": \"C\", \"required\": [\n  \"A\"  /* here */\n] }",
            "'C' can never be reached: it requires 'A', which can never be reached"
        },
        { "{ \"name\": \"A\", \"required\": [\"Ghost\"] }  /* here */", "'A' requires 'Ghost', which is no checkpoint of this story" },
        {
            "{ \"name\": \"FinalFragmentPickUp\", \"required\": [] },\n{ \"name\": \"After\", \"required\": [\"FinalFragmentPickUp\"] }  /* here */",
            "'After' requires 'FinalFragmentPickUp', the story's final checkpoint, which nothing may require"
        },
        { "{ \"name\": \"A\", \"required\": [] },\n{ \"name\": \"A\", \"required\": [] }  /* here */", "a second checkpoint named 'A'" },
        { "{ \"name\": \"A\", \"required\": \"B\" }  /* here */", "\"required\" in checkpoint 'A' must be a list of checkpoint names, not \"B\"" },
        { "{ \"required\": [] }  /* here */", "a checkpoint needs a non-empty \"name\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenCheckpoints))]
    public void ACheckpointThatCannotBeReached_ShouldBeFound(string elements, string message)
    {
        var report = Check(Checkpoints, Checkpoint(elements));

        // Only the expected problem is asked for here, with no count, since a case such as C
        // behind the circle of A and B may rightly report others too.
        AssertProblem(report, Checkpoints, Here(Checkpoints), message);
    }

    [Fact]
    public void AChainOfCheckpointsEndingInTheFinalOne_ShouldPass()
    {
        // C requires A both directly and through B. That is two ways to the same checkpoint and
        // not a circle, so it must pass. The final checkpoint may require others, but nothing here
        // requires it.
        var report = Check(Checkpoints, Checkpoint("""
            { "name": "A", "required": [] },
            { "name": "B", "required": ["A"] },
            { "name": "C", "required": ["A", "B"] },
            { "name": "FinalFragmentPickUp", "required": ["C"] }
            """));

        // The problems are joined into the failure message, so a failing run shows what the
        // checker objected to and not just that Ok was false.
        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
    }

    public static TheoryData<string, string, string, string> BrokenTexts => new()
    {
        // The story's texts, the shared texts, the file the problem is in, a part of the message.
        { Text("K") + ",\n" + Text("K") + " /* here */", string.Empty, Texts, "the text key 'K' appears twice in this file (the later one wins)" },
        { Text("K") + " /* here */", Text("K"), Texts, "the text key 'K' is also in Data/global_languages.json, whose text wins" },
        { Text("K", "\"english\": \"a\", \"romanian\": \"b\", \"french\": \"d\"") + " /* here */", string.Empty, Texts, "the text 'K' has no german text" },
        { "{ \"key\": \"K\" } /* here */", string.Empty, Texts, "the text 'K' needs its \"languages\"" },
        { string.Empty, Text("G", "\"english\": \"\", \"romanian\": \"b\", \"german\": \"c\", \"french\": \"d\"") + " /* here */", Global, "the text 'G' has an empty english text" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void ATextThatIsNotThereInEveryLanguage_ShouldBeFound(string story, string shared, string file, string message)
    {
        // Both text files are written in each case, so the outcome depends on the table's two
        // columns and not on texts the world already had.
        var report = Check(Texts, TextFile(story), Global, TextFile(shared));

        AssertProblem(report, file, Here(file), message);
    }

    [Fact]
    public void AMissingDataFile_ShouldBeAProblemOfTheWholeFile()
    {
        // TestWorld supplies this file, so the case has to remove it. No other content is changed.
        File.Delete(Path.Combine(world.ContentPath, Checkpoints));

        var report = ContentChecker.Check();

        // Single also proves that a missing checkpoint file sets off no further problems
        // elsewhere, and that the world's own content has none.
        var problem = Assert.Single(report.Problems);
        Assert.Equal(new ContentProblem(Checkpoints, 0, "the file is missing"), problem);
    }

    public static TheoryData<string, string[], string, string> BrokenScenes => new()
    {
        // The case, its files (path, text, path, text ...), the file the problem is in, a part of the message.
        {
            "an event no component receives",
            new[] { "Animations/Bell.yaml", Bell, Belfry, "objects:\n  - name: Bell\n    components:\n      - type: Animator\n        controller: Animations/Bell\n" },
            "Animations/Bell.yaml",
            "Clip 'Ring' calls 'Chime', but no component of the animated object has that operation. The object is '/Bell' (Scenes/Belfry.yaml:4)."
        },
        {
            "a trigger the animator lacks",
            new[] { "Animations/Quiet.yaml", Quiet, Belfry, "objects:\n  - name: Bell\n    components:\n      - type: Animator\n        controller: Animations/Quiet\n      - type: RingingProbe  # here\n" },
            Belfry,
            "RingingProbe fires the trigger 'Ring', which Animations/Quiet.yaml does not declare"
        },
        {
            "a flag the animator has as a trigger",
            new[] { "Animations/Twisted.yaml", Twisted, Belfry, "objects:\n  - name: Bell\n    components:\n      - type: RingingProbe  # here\n      - type: Animator\n        controller: Animations/Twisted\n" },
            Belfry,
            "RingingProbe fires the flag 'Open', but Animations/Twisted.yaml:3 declares it as a trigger"
        },
        {
            "no animator to fire at",
            new[] { Belfry, "objects:\n  - name: Bell\n    components:\n      - type: RingingProbe  # here\n" },
            Belfry,
            "RingingProbe fires 'Ring', 'Open', but '/Bell' has no Animator"
        },
        {
            "the animator a field names wins over the object's own",
            new[]
            {
                "Animations/Bell.yaml", Bell, "Animations/Quiet.yaml", Quiet,
                Belfry, "objects:\n  - name: Tower\n    components: [ { type: Animator, controller: Animations/Quiet } ]\n  - name: Bell\n    components:\n      - type: Animator\n        controller: Animations/Bell\n      - type: RingingProbe  # here\n        animator: /Tower\n",
            },
            Belfry,
            "RingingProbe fires the trigger 'Ring', which Animations/Quiet.yaml does not declare"
        },
        {
            "a missing animator file",
            new[] { Belfry, "objects:\n  - name: Bell\n    components:\n      - type: Animator\n        controller: Animations/Nothing  # here\n" },
            Belfry,
            "no AnimatorController at 'Animations/Nothing'"
        },
        {
            "a broken animator file",
            new[] { "Animations/Broken.yaml", "parameters:\n  - { name: Ring, type: trigga }  # here\nclips: {}\nstates: []\n" },
            "Animations/Broken.yaml",
            "trigga"
        },
        {
            "an animator showing a missing sprite",
            new[] { "Animations/Glow.yaml", "parameters: []\nclips:\n  Glow:\n    length: 1\n    tracks:\n      - path: \"\"\n        property: sprite\n        keys:\n          - { t: 0, value: Sprites/Gone }  # here\nstates:\n  - { name: Glow, clip: Glow }\n" },
            "Animations/Glow.yaml",
            "clip 'Glow' shows the sprite 'Sprites/Gone', which is not in the content folder"
        },
        {
            "a missing sprite",
            new[] { Belfry, "objects:\n  - name: Bell\n    components:\n      - type: SpriteRenderer\n        sprite: Sprites/Gone  # here\n" },
            Belfry,
            "no Sprite at 'Sprites/Gone'"
        },
        {
            "a missing sound",
            new[] { Belfry, "objects:\n  - name: Bell\n    components:\n      - type: SoundSource\n        clip: Sounds/none  # here\n" },
            Belfry,
            "no AudioClip at 'Sounds/none'"
        },
        {
            "a broken sound description",
            new[] { "Sounds/ding.yaml", "layers:\n  - { wave: sine, freqq: 440 }  # here\n" },
            "Sounds/ding.yaml",
            "freqq"
        },
        {
            "a scene named by a marked field",
            new[] { Belfry, "objects:\n  - name: Sign\n    components:\n      - type: NamingProbe\n        sceneName: Nowhere  # here\n" },
            Belfry,
            "NamingProbe.sceneName names the scene 'Nowhere', but there is no Scenes/Nowhere.yaml"
        },
        {
            "a sprite in a marked array",
            new[] { "Sprites/Here.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>", Belfry, "objects:\n  - name: Sign\n    components:\n      - type: NamingProbe\n        pictures: [Sprites/Here, Sprites/Gone]  # here\n" },
            Belfry,
            "NamingProbe.pictures names the sprite 'Sprites/Gone', which is not in the content folder"
        },
        {
            "a text key in a marked list",
            new[] { Belfry, "objects:\n  - name: Sign\n    components:\n      - type: NamingProbe\n        texts: [Missing_Text]  # here\n" },
            Belfry,
            "NamingProbe.texts names the text key 'Missing_Text', which no text file defines"
        },
        {
            "a story's name text that is missing",
            new[] { "Scenes/Chapter1.yaml", "objects:\n  - name: Title\n    components:\n      - type: StoryNameLabel\n        chapterName: Chapter1\n        storyName: HospitalStory  # here\n" },
            "Scenes/Chapter1.yaml",
            "StoryNameLabel.storyName names the text key 'HospitalStory_Name', which neither Chapter1/HospitalStory nor the shared texts define"
        },
        {
            "a story that is not in the table",
            new[] { "Scenes/Chapter1.yaml", "objects:\n  - name: Title\n    components:\n      - type: StoryNameLabel\n        chapterName: Chapter1\n        storyName: Nope  # here\n" },
            "Scenes/Chapter1.yaml",
            "StoryNameLabel.storyName names the story 'Chapter1/Nope', which the story table does not have"
        },
        {
            "a wrong name in a prefab",
            new[] { "Prefabs/Bell.yaml", "name: Bell\ncomponents:\n  - type: TapProbe\n    checkpointName: Ghost  # here\n", Belfry, "objects:\n  - prefab: Prefabs/Bell\n" },
            "Prefabs/Bell.yaml",
            "TapProbe.checkpointName names the checkpoint 'Ghost', which no story defines"
        },
        {
            "a wrong name set on a prefab instance",
            new[] { "Prefabs/Bell.yaml", "name: Bell\ncomponents:\n  - type: TapProbe\n", Belfry, "objects:\n  - prefab: Prefabs/Bell\n    overrides:\n      - path: .\n        components:\n          - type: TapProbe\n            checkpointName: Ghost  # here\n" },
            Belfry,
            "TapProbe.checkpointName names the checkpoint 'Ghost', which no story defines"
        },
        {
            "a wrong name on a child added to a prefab instance",
            new[] { "Prefabs/Bell.yaml", "name: Bell\nchildren:\n  - name: Rope\n", Belfry, "objects:\n  - prefab: Prefabs/Bell\n    children:\n      - name: Clapper\n        components:\n          - type: TapProbe\n            checkpointName: Ghost  # here\n" },
            Belfry,
            "TapProbe.checkpointName names the checkpoint 'Ghost'"
        },
        {
            "a wrong name on a child that an override adds",
            new[] { "Prefabs/Bell.yaml", "name: Bell\nchildren:\n  - name: Rope\n    children:\n      - name: Knot\n", Belfry, "objects:\n  - prefab: Prefabs/Bell\n    overrides:\n      - path: Rope\n        children:\n          - name: Tassel\n            components: [ { type: TapProbe, checkpointName: Ghost } ]  # here\n" },
            Belfry,
            "TapProbe.checkpointName names the checkpoint 'Ghost'"
        },
        {
            "an event no component receives, inside a prefab",
            new[] { "Animations/Bell.yaml", Bell, "Prefabs/Bell.yaml", "name: Bell\ncomponents:\n  - type: Animator\n    controller: Animations/Bell\n", Belfry, "objects:\n  - prefab: Prefabs/Bell\n  - prefab: Prefabs/Bell\n" },
            "Animations/Bell.yaml",
            "The object is '/Bell' (Prefabs/Bell.yaml:3)."
        },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void AMistakeInAScene_ShouldBeFoundOnceInTheFileThatMakesIt(string mistake, string[] files, string file, string message)
    {
        var report = Check(files);

        // The file to blame is often not the scene, so the marker is looked up in the file that
        // the case names.
        AssertProblem(report, file, Here(file), message);
        // The count catches the same mistake being reported twice, for example once per prefab
        // instance. True is used instead of Single so that the failure message can begin with the
        // name of the case.
        Assert.True(report.Problems.Count == 1, $"{mistake}: {string.Join(Environment.NewLine, report.Problems)}");
    }

    [Fact]
    public void AComponentWithItsAnimator_ShouldPass_AndUnmarkedNameFieldsOfAMarkingClassShouldStillBeChecked()
    {
        // Bell now has a RingingProbe beside its Animator, which settles all three links between
        // them: Ring is a trigger, Open is a flag and Chime has a receiver. The Sign object
        // carries the one wrong name.
        var report = Check(
            "Animations/Bell.yaml",
            Bell,
            Belfry,
            "objects:\n  - name: Bell\n    components:\n      - type: Animator\n        controller: Animations/Bell\n      - type: RingingProbe\n  - name: Sign\n    components:\n      - type: NamingProbe\n        checkpointName: NotAName\n");

        // One problem in total means that the Bell object passed, so this line checks the valid
        // half of the test as well.
        var problem = Assert.Single(report.Problems);
        Assert.Contains("NamingProbe.checkpointName names the checkpoint 'NotAName'", problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit for this text is 2 + 4 = 6 seconds. 5.9 is just too short and gets a note, while
    /// exactly 6 is enough and gets none.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(5.9f, true)]
    [InlineData(6f, false)]
    public void AStoryTextShownTooShortlyForItsLongestLanguage_ShouldGetANote(float seconds, bool noted)
    {
        // 60 characters in German: about 2 s and 4 s more to read.
        var german = new string('ä', 60);
        // Only the German text is long, so a note shows that the longest language decides and not
        // the first. The seconds are written with the invariant culture because a comma, as in
        // "5,9", would split the value inside the YAML braces.
        var report = Check(
            Global, TextFile(Text("Sign", $"\"english\": \"Short.\", \"romanian\": \"b\", \"german\": \"{german}\", \"french\": \"d\"")),
            "Prefabs/Sign.yaml",
            $"name: Sign\ncomponents:\n  - {{ type: StoryTextBehaviour, key: Sign, textWaitingTime: {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}  # here\n");

        // A text shown too shortly is a note and not a problem, so the report stays Ok in all
        // three cases.
        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Problems));
        // Notes about other content are left out, so only those for the prefab are counted.
        var notes = report.Notes.Where(n => n.File == "Prefabs/Sign.yaml").ToList();
        Assert.Equal(noted, notes.Count == 1);
        if (noted)
        {
            Assert.Equal(Here("Prefabs/Sign.yaml"), notes[0].Line);
            // The 60 is the length of the German text. The English "Short." would have given 6.
            Assert.Contains("'Sign' (60 characters)", notes[0].Message);
        }
    }

    /// <summary>
    /// HomeOnly is a real checkpoint, but of another story. The prefab alone is therefore not
    /// wrong, and the mistake arises only where a scene of HospitalStory uses it, so the instance
    /// gets the blame.
    /// </summary>
    [Fact]
    public void APrefabValueOfAnotherStory_ShouldBeFoundAtTheInstanceInThisStorysScene()
    {
        // Defines HomeOnly in Chapter2/HomeStory. Without it the name would belong to no story,
        // which is a different mistake with a different message.
        world.WriteCheckpoints("Chapter2", "HomeStory", ("HomeOnly", Array.Empty<string>()));
        // Lists Ward as a room of HospitalStory. This ties the scene to one story, so its names
        // are held against that story alone.
        world.WriteStoryFile("Chapter1", "HospitalStory", "rooms", new { scenes = new[] { new { name = "Ward", sceneName = "Ward" } } });
        // A built story also needs its aim and its "that does not work" lines.
        var languages = new { english = "a", romanian = "b", german = "c", french = "d" };
        // Supplies the required lines in four languages, as their absence would add problems and
        // break the Single below.
        world.WriteStoryFile("Chapter1", "HospitalStory", "languages", new
        {
            texts = new[] { "HospitalStory_Aim", "HospitalStory_NoEffect_1", "HospitalStory_NoEffect_2", "HospitalStory_NoEffect_3" }
                .Select(key => new { key, languages }).ToArray(),
        });

        var report = Check(
            "Prefabs/Bell.yaml",
            "name: Bell\ncomponents:\n  - type: TapProbe\n    checkpointName: HomeOnly\n",
            "Scenes/Ward.yaml",
            "objects:\n  - name: Hall\n    children:\n      - prefab: Prefabs/Bell  # here\n");

        // Single proves that the prefab is not reported as well.
        var problem = Assert.Single(report.Problems);
        Assert.Equal(
            new ContentProblem("Scenes/Ward.yaml", Here("Scenes/Ward.yaml"), "TapProbe.checkpointName names the checkpoint 'HomeOnly', which Chapter1/HospitalStory does not define (the value comes from its prefab)"),
            problem);
    }
}
