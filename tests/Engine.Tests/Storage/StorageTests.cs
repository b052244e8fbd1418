/*
 * Tests the storage code on real files in temporary folders: JSON records, the preferences store,
 * atomic writes and the size-limited reader. A typical test puts a good, damaged or unusual file
 * in place, reads it through JsonFile or FilePreferencesStore, then checks the values, the
 * captured log and the files left in the folder. Content that a reader cannot use must survive in
 * a copy named with .corrupt-, and trouble shows in the log or a return value, not as an
 * exception. ReadAs and PreferencesSave let one theory cover both readers.
 */
using System.Diagnostics;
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
        /// <summary>
        /// Starts as an empty list, so a record without stored items can be enumerated without a
        /// null check.
        /// </summary>
        public List<Entry> items = new();
    }

    private sealed class Entry
    {
        /// <summary>
        /// Makes an entry without a name fail to deserialize. The test of skipped entries relies on
        /// this: { "count": 2 } must be dropped with a warning, not loaded with an empty name.
        /// </summary>
        [System.Text.Json.Serialization.JsonRequired]
        public string name = string.Empty;

        public int count;
    }

    /// <summary>
    /// The duck lies beyond the 16-bit range, so a C# string holds it as two chars and it comes out
    /// as two escapes.
    /// </summary>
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

        // UTF-8 uses bytes of 0x80 and above for anything outside ASCII, so this proves that the
        // accented letters were stored as escapes.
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
        // A file that does not exist yet is an ordinary state, not damage, so the log must stay
        // empty.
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
        // The two moves can follow each other within the same moment, so the second copy needs a
        // name of its own or it would replace the first.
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

        // No save was called above, so a second store that sees the values shows that each change
        // reaches the disk by itself.
        var again = new FilePreferencesStore(path);

        Assert.Equal("română", again.GetString("Language"));
        Assert.False(again.HasKey("Analytics"));
        Assert.Equal("fallback", again.GetString("Nope", "fallback"));
        Assert.Equal("{\n  \"Language\": \"rom\\u00e2n\\u0103\"\n}", File.ReadAllText(path).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// In the first case the file is a valid object: its one string is kept, and the number and the
    /// list are skipped with a warning each. The other two, cut short or not an object, yield
    /// nothing.
    /// </summary>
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
        // A null language marks the cases where the whole file is unusable; those must leave one
        // copy set aside, while the partly usable file stays where it is.
        Assert.Equal(language == null, Directory.GetFiles(folder.Path, "preferences.json.corrupt-*").Length == 1);
    }

    [Fact]
    public void AtomicWrite_ShouldReplaceTheWholeFile()
    {
        using var folder = new TempFolder();
        // The old content is longer than the new, so overwriting it in place without cutting it
        // short would leave some of the x's behind "short".
        var path = folder.Write("f.txt", new string('x', 1000));

        Assert.True(AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes("short")));

        Assert.Equal("short", File.ReadAllText(path));
        // One file in the folder means that the temporary file is gone too.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void AtomicWrite_IntoAnImpossiblePlace_ShouldReturnFalseAndLog()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        // A regular file stands where the path needs a folder, so the write fails without the test
        // having to depend on access rights.
        var blocker = folder.Write("blocker", "file, not folder");

        Assert.False(AtomicFile.WriteAllBytes(Path.Combine(blocker, "x.json"), new byte[] { 1 }));
        Assert.Single(log.Errors);
    }

    /// <summary>Reads the file as progress ("json") or as preferences ("prefs"); true when something was read.</summary>
    private static bool ReadAs(string reader, string path) => reader == "json"
        ? JsonFile.Read<Record>(path).items.Count > 0
        : new FilePreferencesStore(path).HasKey("Language");

    /// <summary>Puts something that is not a small regular file where the stored file belongs.</summary>
    private static void Plant(string kind, string path)
    {
        switch (kind)
        {
            // Opening a pipe for reading normally blocks until some process opens it for writing,
            // and here none does.
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", new[] { path }))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "endless":
                // The device delivers zeros without end, so a reader that waits for the end of the
                // file would never finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "huge":
                using (var sparse = File.Create(path))
                {
                    // Setting the length gives the file its size without writing 64 MiB of data.
                    sparse.SetLength(64L * 1024 * 1024);
                }

                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(81920)]
    [InlineData(81921)]
    [InlineData(3 * 1024 * 1024 + 7)]
    public void AStoredFile_ShouldBeReadWhole_IntoOneArrayOfItsLength(int length)
    {
        using var folder = new TempFolder();
        var path = folder.File("stored.bin");
        var content = new byte[length];
        new Random(length).NextBytes(content);
        File.WriteAllBytes(path, content);

        // The counter is read after the test data has been built and covers this thread only, so
        // the difference is what ReadBytes itself allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The limit lies above the largest case, 3 MiB and 7 bytes, so none of the lengths is
        // refused for its size.
        var state = StoredFile.ReadBytes(path, maxBytes: 4 * 1024 * 1024, out var bytes, out _);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(StoredFileState.Read, state);
        Assert.Equal(content, bytes);
        // The file's own array and a little besides: a growing buffer would be several times it.
        Assert.InRange(allocated, 0, length + 128 * 1024);
    }

    [Theory]
    [InlineData("json", "pipe", "named pipe")]
    [InlineData("prefs", "pipe", "named pipe")]
    [InlineData("json", "endless", "device")]
    [InlineData("prefs", "endless", "device")]
    [InlineData("json", "huge", "more than")]
    [InlineData("prefs", "huge", "more than")]
    [InlineData("json", "folder", "folder")]
    [InlineData("prefs", "folder", "folder")]
    public void SomethingOtherThanAStoredFile_ShouldBeReportedNotWaitedOn(string reader, string kind, string reason)
    {
        // The cases need mkfifo and /dev/zero; elsewhere the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder();
        using var log = Log.Capture();
        var path = folder.File("stored.json");
        Plant(kind, path);

        // A read that blocks never returns: give it its own thread so the test can say so.
        var readSomething = true;
        // The flag starts as true, so only a read that finished and found nothing can turn it to
        // false. A background thread does not keep the process alive if the read hangs.
        var reading = new Thread(() => readSomething = ReadAs(reader, path)) { IsBackground = true };
        reading.Start();
        // A successful Join also guarantees that the value written by the other thread is visible
        // below.
        Assert.True(reading.Join(TimeSpan.FromSeconds(30)), "reading blocked");

        Assert.False(readSomething);
        var error = Assert.Single(log.Errors, e => e.Contains(path, StringComparison.Ordinal));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // A folder stays where it is; anything else is moved aside so the next run starts clean.
        Assert.Equal(kind == "folder", Directory.Exists(path));
    }

    [Theory]
    [InlineData("json", "\ufeff{ \"items\": [ { \"name\": \"kept\" } ] }")]
    [InlineData("json", "{ // written by hand\n \"items\": [ { \"name\": \"kept\", }, ], }")]
    [InlineData("json", "/* note */ { \"items\": [ { \"name\": \"kept\" } ] }")]
    [InlineData("prefs", "\ufeff{ \"Language\": \"german\" }")]
    [InlineData("prefs", "{ // written by hand\n \"Language\": \"german\", }")]
    [InlineData("prefs", "/* note */ { \"Language\": \"german\" }")]
    public void AMarkACommentOrATrailingComma_ShouldReadLikeAnyOtherFile(string reader, string content)
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var path = folder.File("stored.json");
        File.WriteAllText(path, content, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        Assert.True(ReadAs(reader, path));
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        // The file counts as healthy, so no copy may appear beside it.
        Assert.Single(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void PreferencesWithBytesThatAreNotText_ShouldLoadAndKeepTheOriginalBeforeTheNextSave()
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var original = Encoding.ASCII.GetBytes("{ \"Language\": \"ro?\", \"Volume\": \"0.5\" }");
        // 0xFF cannot occur in UTF-8, so the question mark holds its place in the text until it is
        // swapped in here. The reader turns it into U+FFFD.
        original[Array.IndexOf(original, (byte)'?')] = 0xFF;
        var path = folder.File("preferences.json");
        File.WriteAllBytes(path, original);

        var store = new FilePreferencesStore(path);

        Assert.Equal("0.5", store.GetString("Volume"));
        Assert.Equal("ro\ufffd", store.GetString("Language"));
        Assert.Contains(log.Warnings, w => w.Contains("kept beside it", StringComparison.Ordinal));

        // This save writes the replacement character where the unreadable byte was, so the
        // original must be copied before the file is replaced.
        store.SetString("Volume", "0.7");

        var copy = Assert.Single(Directory.GetFiles(folder.Path, "preferences.json.corrupt-*"));
        // Bytes are compared, not text, because decoding would turn 0xFF into U+FFFD and hide a
        // changed copy.
        Assert.Equal(original, File.ReadAllBytes(copy));
        Assert.Equal("0.7", new FilePreferencesStore(path).GetString("Volume"));
    }

    /// <summary>
    /// In the JSON case one entry lacks its required name and another has a number for it, hence
    /// two warnings; in the preferences only Volume is not a string.
    /// </summary>
    [Theory]
    [InlineData("json", "{ \"items\": [ { \"name\": \"kept\" }, { \"count\": 2 }, { \"name\": 5 } ] }", 2)]
    [InlineData("prefs", "{ \"Language\": \"german\", \"Volume\": 3 }", 1)]
    public void SkippedEntries_ShouldBeKeptBesideTheFileBeforeTheFirstSaveDropsThem(string reader, string content, int warnings)
    {
        using var folder = new TempFolder();
        using var log = Log.Capture();
        var path = folder.Write("stored.json", content);

        Assert.True(ReadAs(reader, path));
        // The message carries the word TIMESTAMP itself, since at this point the copy has not been
        // made.
        Assert.Equal(warnings, log.Warnings.Count(w => w.Contains("stored.json.corrupt-TIMESTAMP before it is next saved", StringComparison.Ordinal)));
        // Reading alone leaves the folder unchanged; the copy is due only when a save is about to
        // drop the skipped entries.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));

        // Two saves: the first keeps the file as it was, the second has nothing more to keep.
        for (var i = 0; i < 2; i++)
        {
            if (reader == "json")
            {
                JsonFile.Write(path, new Record { items = { new Entry { name = "kept" } } });
            }
            else
            {
                PreferencesSave(path);
            }
        }

        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, "stored.json.corrupt-*"))));
        Assert.NotEqual(content, File.ReadAllText(path));
    }

    /// <summary>
    /// Opens a new store each time, so every save begins by loading the file again. The second load
    /// meets what the first save wrote, without the skipped entry, and has nothing to keep.
    /// </summary>
    private static void PreferencesSave(string path) => new FilePreferencesStore(path).SetString("Language", "french");

    [Fact]
    public void AStaleTemporaryFile_ShouldBeReplacedNeverWrittenThrough()
    {
        // Creating symbolic links on Windows commonly needs a special right, so the test does not
        // run there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        using var log = Log.Capture();
        var victim = folder.Write("elsewhere.txt", "not yours");
        var path = folder.File("progress.json");
        // The link has the exact name that the atomic write gives its temporary file. Opening it
        // as it stands would write "new" into elsewhere.txt.
        File.CreateSymbolicLink(path + AtomicFile.TemporarySuffix, victim);
        var leftover = folder.Write("other.json" + AtomicFile.TemporarySuffix, "half written by a killed run");

        Assert.True(AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes("new")));
        Assert.True(AtomicFile.WriteAllBytes(folder.File("other.json"), Encoding.ASCII.GetBytes("other")));

        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(path));
        // Had the link been written through and then renamed, path would also read as "new" while
        // still pointing at the other file.
        Assert.False(new FileInfo(path).LinkTarget != null);
        Assert.False(File.Exists(leftover));
        Assert.Empty(Directory.GetFiles(folder.Path, "*" + AtomicFile.TemporarySuffix));
        Assert.Empty(log.Errors);
    }
}
