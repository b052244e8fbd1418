/*
 * Checks the key-value storage that a story keeps in its own environment_storage.json: defaults,
 * overwriting, reset, separation between stories and load order. Storage asks the provider on each
 * call, for C1 and S1 unless told otherwise, and tests compare its answers with the file on disk.
 */
using Assets.Scripts.GameController.EnvironmentStorageData;
using Storyleaf.Game.Tests.Support;
using Xunit;
using static Storyleaf.Game.Tests.Support.Stories;

namespace Storyleaf.Game.Tests.Data;

public sealed class EnvironmentStorageTests : IDisposable
{
    private const string StorageFile = "Chapter1/HospitalStory/environment_storage.json";
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static EnvironmentStorage Storage(string chapter = C1, string story = S1) =>
        EnvironmentStorageProvider.Instance.GetStorage(chapter, story);

    [Theory]
    [InlineData("fallback")]
    [InlineData(null)]
    public void AKeyNeverSet_ShouldGiveTheDefault(string? defaultValue) =>
        Assert.Equal(defaultValue, Storage().Get("Drawer", defaultValue));

    [Fact]
    public void SettingAKeyTwice_ShouldKeepOneEntryWithTheLastValue()
    {
        Storage().Set("Screw1", "1.5:2:0");
        Storage().Set("Screw1", "3:4:0");

        Assert.Equal("3:4:0", Storage().Get("Screw1", null));
        world.Restart();
        Assert.Equal(new[] { "Screw1" }, Storage().Entries.Keys);
        // Splitting on the quoted word key yields one piece more than its occurrences, so one
        // entry gives 2 - 1 = 1.
        Assert.Equal(1, world.ReadDataFile(StorageFile).Split("\"key\"").Length - 1);
    }

    [Fact]
    public void SettingTheSameValue_ShouldStillRewriteTheFile()
    {
        Storage().Set("Lid", "open");
        // With the file gone, its return proves that an unchanged value is written again.
        File.Delete(world.DataFile(StorageFile));

        Storage().Set("Lid", "open");

        Assert.True(File.Exists(world.DataFile(StorageFile)));
    }

    [Fact]
    public void AfterReset_NothingShouldBeStoredUntilTheNextSet()
    {
        Storage().Set("Lid", "open");

        Storage().Reset();

        Assert.False(File.Exists(world.DataFile(StorageFile)));
        Assert.Equal("closed", Storage().Get("Lid", "closed"));
        Storage().Set("Tap", "on");
        // Lid must not come back with this write; the storage holds just Tap.
        Assert.Equal(new[] { "Tap" }, Storage().Entries.Keys);
    }

    [Fact]
    public void EntriesOfOneStory_ShouldBeInvisibleToTheOthers()
    {
        Storage(C1, S1).Set("Lid", "open");

        Assert.Null(Storage(C2, S2).Get("Lid", null));
        Assert.Null(Storage(C3, S3).Get("Lid", null));
        // Reading from another story must not create its file.
        Assert.False(File.Exists(world.DataFile("Chapter2/HomeStory/environment_storage.json")));
    }

    [Fact]
    public void EntriesInTheFile_ShouldLoadInOrder()
    {
        world.WriteDataFile(StorageFile, """{ "entries": [ { "key": "b", "value": "2" }, { "key": "a", "value": "1" } ] }""");

        // b comes first in the file, which tells file order from sorted order.
        Assert.Equal(new[] { "b", "a" }, Storage().Entries.Keys);
        Assert.Equal("1", Storage().Get("a", null));
    }
}
