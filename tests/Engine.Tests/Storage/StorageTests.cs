using System.Text;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Preferences;
using Storyleaf.Engine.Storage;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Storage;

public sealed class StorageTests
{
    private sealed class Record
    {
        public List<Entry> items = new();
    }

    private sealed class Entry
    {
        [System.Text.Json.Serialization.JsonRequired]
        public string name = string.Empty;

        public int count;
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("\"ș\"", "\"\\u0219\"")]
    [InlineData("{\"k\":\"Straße\"}", "{\"k\":\"Stra\\u00dfe\"}")]
    [InlineData("\"🦆\"", "\"\\ud83e\\udd86\"")]
    public void EscapeNonAscii_ShouldWriteEscapes(string json, string expected) =>
        Assert.Equal(expected, JsonFile.EscapeNonAscii(json));

    [Fact]
    public void ARecord_ShouldRoundTripThroughAnAsciiFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("deep/er/record.json");
        var record = new Record { items = { new Entry { name = "Îngheţată ß é", count = 3 } } };

        Assert.True(JsonFile.Write(path, record));

        Assert.All(File.ReadAllBytes(path), b => Assert.True(b < 0x80));
        var back = JsonFile.Read<Record>(path);
        Assert.Equal("Îngheţată ß é", Assert.Single(back.items).name);
        Assert.Equal(3, back.items[0].count);
    }

    [Fact]
    public void AMissingFile_ShouldReadAsAnEmptyRecordWithoutAMessage()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();

        Assert.Empty(JsonFile.Read<Record>(folder.File("none.json")).items);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void MovingAsideTwice_ShouldKeepBothCopies()
    {
        using var folder = new TempFolder();
        var path = folder.File("p.json");
        File.WriteAllText(path, "one");
        JsonFile.MoveAside(path);
        File.WriteAllText(path, "two");
        JsonFile.MoveAside(path);

        var copies = Directory.GetFiles(folder.Path, "p.json.corrupt-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(new[] { "one", "two" }, copies);
    }

    [Fact]
    public void Preferences_ShouldPersistAsAnAsciiObjectOfStrings()
    {
        using var folder = new TempFolder();
        var path = folder.File("cfg/preferences.json");
        var store = new FilePreferencesStore(path);
        store.SetString("Language", "română");
        store.SetString("Analytics", "off");
        store.DeleteKey("Analytics");

        var again = new FilePreferencesStore(path);

        Assert.Equal("română", again.GetString("Language"));
        Assert.False(again.HasKey("Analytics"));
        Assert.Equal("fallback", again.GetString("Nope", "fallback"));
        Assert.Equal("{\n  \"Language\": \"rom\\u00e2n\\u0103\"\n}", File.ReadAllText(path).ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("{ \"Language\": \"german\", \"Volume\": 3, \"List\": [] }", "german", 2)]
    [InlineData("{ \"Language\": ", null, 0)]
    [InlineData("[\"german\"]", null, 0)]
    public void DamagedPreferences_ShouldKeepWhatIsUsable(string content, string? language, int warnings)
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var path = folder.Write("preferences.json", content);

        var store = new FilePreferencesStore(path);

        Assert.Equal(language, store.GetString("Language"));
        Assert.Equal(warnings, log.Warnings.Count);
        Assert.Equal(language == null, Directory.GetFiles(folder.Path, "preferences.json.corrupt-*").Length == 1);
    }

    [Fact]
    public void AtomicWrite_ShouldReplaceTheWholeFile()
    {
        using var folder = new TempFolder();
        var path = folder.Write("f.txt", new string('x', 1000));

        Assert.True(AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes("short")));

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void AtomicWrite_IntoAnImpossiblePlace_ShouldReturnFalseAndLog()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var blocker = folder.Write("blocker", "file, not folder");

        Assert.False(AtomicFile.WriteAllBytes(Path.Combine(blocker, "x.json"), new byte[] { 1 }));
        Assert.Single(log.Errors);
    }
}
