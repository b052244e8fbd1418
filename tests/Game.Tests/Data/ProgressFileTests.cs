/*
 * Exercises the JSON files in which player progress, inventory, environment storage and chapter
 * progress are kept, and checks the result on disk, in the log and in the loaded services. The
 * constructor lays down a small story in a TestWorld; xUnit builds a new instance for each test
 * case and disposes it afterwards, so cases don't share that field. Tests of loading write the
 * file first and only then ask a provider for its service, because the request is what has to meet
 * the prepared content. Tests of writing go the other way: they change a service and then inspect
 * the folder.
 */
using System.Text;
using Assets.Scripts.GameController.ChapterProgress;
using Assets.Scripts.GameController.EnvironmentStorageData;
using Assets.Scripts.GameController.Inventory;
using Assets.Scripts.GameController.PlayerProgress;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

/// <summary>What every progress file shares: where it lives, how it is written, how damage is survived.</summary>
public sealed class ProgressFileTests : IDisposable
{
    private readonly TestWorld world = new();

    public ProgressFileTests()
    {
        world.WriteChain();
        // AddItem needs the Duck definition further down, and both names occur in the inventory
        // that has one bad entry. Since both are defined here, an entry can't be dropped there
        // merely for naming an unknown item.
        world.WriteStoryFile(C1, S1, "items", new { items = new[] { new { name = "Duck", path = "Prefabs/Duck" }, new { name = "Key", path = "Prefabs/Key" } } });
    }

    public void Dispose() => world.Dispose();

    /// <summary>Each store, how to load it, and how many entries it then holds.</summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "Chapter1/HospitalStory/player_progress.json", "{ \"reached\": [ { \"name\": \"A\" }" },
        { "Chapter1/HospitalStory/inventory.json", "not json at all" },
        { "Chapter1/HospitalStory/environment_storage.json", "[1, 2, 3]" },
        { "chapter_progress.json", "{ \"reachedChapters\": 42 }" },
        { "chapter_progress.json", "" },
        { "Chapter1/HospitalStory/player_progress.json", "null" },
    };

    /// <summary>
    /// Asking for the collection is what brings the load about, so this must run after the file is
    /// written. Paths that match none of the three story files fall to the last arm, which here
    /// serves chapter_progress.json.
    /// </summary>
    private static int LoadCount(string file) => file switch
    {
        "Chapter1/HospitalStory/player_progress.json" => PlayerProgressServiceProvider.Instance.GetService(C1, S1).Reached.Count,
        "Chapter1/HospitalStory/inventory.json" => InventoryServiceProvider.Instance.GetService(C1, S1).Owned.Count,
        "Chapter1/HospitalStory/environment_storage.json" => EnvironmentStorageProvider.Instance.GetStorage(C1, S1).Entries.Count,
        _ => ChapterProgressService.Instance.SolvedStories.Count,
    };

    /// <summary>
    /// The cases cover text that breaks off, text that is no JSON, an empty file, and valid JSON of
    /// the wrong shape: an array or null as the root, or 42 where a list belongs. Parsing alone
    /// therefore doesn't make a file acceptable.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFile_ShouldBeMovedAsideAndStartEmpty(string file, string content)
    {
        world.WriteDataFile(file, content);

        Assert.Equal(0, LoadCount(file));

        // The damaged file has to leave its old name but not be lost: exactly one sibling such as
        // inventory.json.corrupt-* must hold the same text. Assert.Single fails on none as well as
        // on two.
        Assert.False(File.Exists(world.DataFile(file)));
        var aside = Directory.GetFiles(Path.GetDirectoryName(world.DataFile(file))!, Path.GetFileName(file) + ".corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(world.Logs.Errors, e => e.Contains(world.DataFile(file), StringComparison.Ordinal));
    }

    /// <summary>
    /// In the first case six entries shrink to A and C: a misspelt key, a number, a null and a bare
    /// string are each passed over, and C comes from the last object, not from the string. Unknown
    /// extra properties do no harm, and a missing list counts as empty.
    /// </summary>
    [Theory]
    [InlineData("""{ "reached": [ { "name": "A" }, { "nome": "B" }, { "name": 7 }, { "name": null }, "C", { "name": "C" } ] }""", new[] { "A", "C" })]
    [InlineData("""{ "reached": [ { "name": "B", "extra": [1, 2] } ], "other": true }""", new[] { "B" })]
    [InlineData("""{ }""", new string[0])]
    public void EntriesThatDoNotFit_ShouldBeSkippedWhileTheRestLoads(string content, string[] expected)
    {
        world.WriteDataFile("Chapter1/HospitalStory/player_progress.json", content);

        Assert.Equal(expected, PlayerProgressServiceProvider.Instance.GetService(C1, S1).Reached.Keys);
        // A bad entry is not a damaged file, so nothing is logged as an error and the file keeps
        // its place.
        Assert.Empty(world.Logs.Errors);
        Assert.True(File.Exists(world.DataFile("Chapter1/HospitalStory/player_progress.json")));
    }

    [Fact]
    public void ASkippedEntry_ShouldBeNamedInAWarning()
    {
        // Duck's position is a string where Key's is a number, which is the only difference in
        // kind between the two entries. The index in the warning counts from zero within the
        // array, hence entry 0.
        world.WriteDataFile("Chapter1/HospitalStory/inventory.json", """{ "owned": [ { "name": "Duck", "position": "first" }, { "name": "Key", "position": 1 } ] }""");

        var owned = InventoryServiceProvider.Instance.GetService(C1, S1).Owned;

        Assert.Equal(new[] { "Key" }, owned.Keys);
        var warning = Assert.Single(world.Logs.Warnings);
        Assert.StartsWith("Skipped entry 0 of '", warning, StringComparison.Ordinal);
        Assert.Contains("inventory.json", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("ș ț ă â î Ș Ț")]
    [InlineData("ä ö ü ß")]
    [InlineData("é è à ç « » …")]
    [InlineData("emoji 🦆 and quotes \" \\ <&>")]
    public void TextOutsideAscii_ShouldBeWrittenAsEscapesAndReadBackExactly(string value)
    {
        EnvironmentStorageProvider.Instance.GetStorage(C1, S1).Set("note", value);

        var bytes = File.ReadAllBytes(world.DataFile("Chapter1/HospitalStory/environment_storage.json"));
        // In UTF-8 a character outside ASCII consists solely of bytes from 0x80 up, so a single
        // unescaped letter fails this check.
        Assert.All(bytes, b => Assert.True(b < 0x80, $"byte {b:x2} is not ASCII"));

        // Reading back comes after the restart, so that the value has to survive the trip through
        // the file.
        world.Restart();
        Assert.Equal(value, EnvironmentStorageProvider.Instance.GetStorage(C1, S1).Get("note", null));
    }

    [Fact]
    public void AFileWrittenByTheGame_ShouldBePrettyPrintedWithItsKeys()
    {
        EnvironmentStorageProvider.Instance.GetStorage(C1, S1).Set("Lid", "ă");

        // Line endings are evened out first, because the expected text uses a bare line feed on
        // every platform.
        var text = world.ReadDataFile("Chapter1/HospitalStory/environment_storage.json").ReplaceLineEndings("\n");

        Assert.Equal("{\n  \"entries\": [\n    {\n      \"key\": \"Lid\",\n      \"value\": \"\\u0103\"\n    }\n  ]\n}", text);
        // ASCII encoding turns any other character into a question mark, so the round trip is
        // equal only when the text was pure ASCII.
        Assert.Equal(text, Encoding.ASCII.GetString(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void AWrite_ShouldLeaveNoTemporaryFileBehind()
    {
        InventoryServiceProvider.Instance.GetService(C1, S1).AddItem(
            Assets.Scripts.GameController.Items.ItemDefinitionServiceProvider.Instance.GetService(C1, S1).Find("Duck")!);

        // The listing is taken straight after AddItem, without waiting, so the write must be
        // complete when the call returns. A leftover temporary file would show up as a second
        // name.
        Assert.Equal(new[] { "inventory.json" }, Directory.GetFiles(world.DataFile("Chapter1/HospitalStory")).Select(Path.GetFileName));
    }

    [Fact]
    public void AnUnwritableDataFolder_ShouldBeLoggedNotThrown()
    {
        // A file where the story's folder should be makes every write fail.
        world.WriteDataFile("Chapter1/HospitalStory", "in the way");
        var progress = PlayerProgressServiceProvider.Instance.GetService(C1, S1);

        progress.ReachCheckpoint(Assets.Scripts.GameController.Checkpoints.CheckpointServiceProvider.Instance.GetService(C1, S1).Find("A")!);

        // The failed write must not undo the step in memory: the checkpoint still counts as
        // reached for the running game.
        Assert.True(progress.HasReached("A"));
        Assert.Contains(world.Logs.Errors, e => e.StartsWith("Could not write", StringComparison.Ordinal));
    }
}
