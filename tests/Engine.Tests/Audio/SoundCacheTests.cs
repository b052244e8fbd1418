/*
 * Exercises the disk cache for synthesized sounds: each test parses a short YAML description,
 * sends it through a SoundCache over a temporary folder and compares samples, counters and files.
 * To prove that something came from disk, a test opens a second SoundCache on the same folder,
 * since its Hits and Misses start at zero. Expected samples come from an earlier result or
 * straight from SynthRenderer, so the comparisons depend on rendering being repeatable. Tests that
 * damage or block an entry ask PathOf for its place, start capturing the log, and then look for
 * both the sound and the message.
 */
using Storyleaf.Engine.Audio.Synthesis;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Tests.Support;
using Xunit;

namespace Storyleaf.Engine.Tests.Audio;

public class SoundCacheTests
{
    /// <summary>
    /// The text holds 1200 just once, so tests can replace that number to get a description that
    /// differs in pitch alone.
    /// </summary>
    private const string Tick = "layers:\n  - wave: mallet\n    material: wood\n    freq: 1200\n    strike: 0.3\n";

    /// <summary>
    /// One bar at tempo 120 lasts two seconds, four beats of half a second. It is used where a
    /// looping, two-channel sound is needed, because Tick has no kind and so cannot show that the
    /// loop flag is kept.
    /// </summary>
    private const string Loop = "kind: music\ntempo: 120\nbars: 1\ninstruments:\n  keys: { wave: triangle }\ntracks:\n  - instrument: keys\n    notes: C4:1 E4 G4 C5\n";

    /// <summary>
    /// The name matters as much as the text: sounds with equal text but different names get
    /// separate cache files, and RenderAllAsync uses the name as its result key.
    /// </summary>
    private static SoundDescription Sound(string yaml, string name = "tick") => AudioProbe.Parse(yaml, name);

    [Fact]
    public void A_sound_is_rendered_once_and_then_read_from_disk()
    {
        using var folder = new TempFolder();
        var description = Sound(Tick);

        var first = new SoundCache(folder.Path);
        var rendered = first.GetOrRender(description);
        // A fresh instance has nothing in memory from the first one, so its single hit can only
        // come from the file.
        var second = new SoundCache(folder.Path);
        var cached = second.GetOrRender(description);

        Assert.Equal((0, 1), (first.Hits, first.Misses));
        Assert.Equal((1, 0), (second.Hits, second.Misses));
        Assert.True(File.Exists(first.PathOf(description)));
        Assert.Equal(SynthRenderer.Render(description).ToPcm16(), cached.ToPcm16());
        Assert.Equal(rendered.ToPcm16(), cached.ToPcm16());
        Assert.Equal(rendered.Channels, cached.Channels);
        Assert.Equal(SynthRenderer.SampleRate, cached.SampleRate);
    }

    [Fact]
    public void The_loop_flag_and_channels_survive_the_cache()
    {
        using var folder = new TempFolder();
        var description = Sound(Loop, "theme");
        new SoundCache(folder.Path).GetOrRender(description);

        // The description also says that this is a loop, but the buffer here is built from the
        // cached file, so the flag and the channel count must have been stored with the samples.
        var cached = new SoundCache(folder.Path).GetOrRender(description);

        Assert.True(cached.IsLoop);
        Assert.Equal(2, cached.Channels);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("payload")]
    [InlineData("header")]
    [InlineData("empty")]
    [InlineData("garbage")]
    public void A_damaged_cache_file_is_ignored_and_replaced(string damage)
    {
        using var folder = new TempFolder();
        var description = Sound(Tick);
        var cache = new SoundCache(folder.Path);
        // The good samples are taken before the file is spoiled, and this call is also what
        // creates the file.
        var good = cache.GetOrRender(description).ToPcm16();
        var path = cache.PathOf(description);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "payload":
                // Flipping one bit near the end keeps the length and the header intact, so the
                // damage can be noticed only by checking the content.
                bytes[^10] ^= 0x40;
                break;
            case "header":
                bytes[6] = 7;
                break;
            case "empty":
                bytes = Array.Empty<byte>();
                break;
            default:
                bytes = System.Text.Encoding.ASCII.GetBytes(new string('x', 5000));
                break;
        }

        File.WriteAllBytes(path, bytes);

        // Capture starts after the first render, so the warnings looked at below belong to reads
        // of the spoiled file.
        using var log = Log.Capture();
        var again = new SoundCache(folder.Path);
        // A direct read gives null for a damaged entry and neither renders nor counts a miss: the
        // miss total is still 1 after the GetOrRender that follows.
        Assert.Null(again.ReadPcm16(description));
        var result = again.GetOrRender(description);

        Assert.Equal(1, again.Misses);
        Assert.Equal(good, result.ToPcm16());
        Assert.Contains(log.Warnings, w => w.Contains("damaged") && w.Contains(Path.GetFileName(path)));
        // A hit in a third instance shows that the miss above also wrote a good file over the
        // damaged one.
        var fixedCache = new SoundCache(folder.Path);
        fixedCache.GetOrRender(description);
        Assert.Equal(1, fixedCache.Hits);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("endless")]
    public void A_cache_entry_that_is_not_a_file_is_passed_over_and_replaced(string kind)
    {
        // The mkfifo command and /dev/zero are needed here, so on other systems the test returns
        // early and passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder();
        using var log = Log.Capture();
        var description = Sound(Tick);
        var path = new SoundCache(folder.Path).PathOf(description);
        if (kind == "pipe")
        {
            // Opening a pipe for reading normally waits until someone opens it for writing, which
            // nobody does here, so a cache that simply opened the path would hang.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { path });
            mkfifo.WaitForExit();
        }
        else
        {
            // Reading /dev/zero never reaches an end, so a cache that read the entry to its end
            // would not finish.
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        var cache = new SoundCache(folder.Path);
        // The work runs on its own thread so that a blocked read fails the test after 30 seconds
        // instead of hanging the run. As a background thread it cannot keep the process alive
        // afterwards.
        var rendering = new Thread(() => cache.GetOrRender(description)) { IsBackground = true };
        rendering.Start();
        Assert.True(rendering.Join(TimeSpan.FromSeconds(30)), "reading the cache blocked");

        Assert.Equal(1, cache.Misses);
        Assert.Contains(log.Warnings, w => w.Contains(Path.GetFileName(path)) && w.Contains("rendering it again"));
        // The hit shows that an ordinary, readable file now stands where the pipe or link was.
        var fixedCache = new SoundCache(folder.Path);
        fixedCache.GetOrRender(description);
        Assert.Equal(1, fixedCache.Hits);
    }

    [Fact]
    public void The_key_follows_the_text_but_not_its_line_endings()
    {
        var lf = Sound(Tick);
        var crlf = Sound(Tick.Replace("\n", "\r\n"));
        var changed = Sound(Tick.Replace("1200", "1300"));
        // A YAML comment changes nothing audible but still changes the key, because the key is
        // made from the text and not from the parsed values.
        var commented = Sound("# quieter\n" + Tick);

        Assert.Equal(SoundCache.KeyOf(lf), SoundCache.KeyOf(crlf));
        Assert.NotEqual(SoundCache.KeyOf(lf), SoundCache.KeyOf(changed));
        Assert.NotEqual(SoundCache.KeyOf(lf), SoundCache.KeyOf(commented));
    }

    [Fact]
    public void A_changed_description_replaces_its_old_cache_file()
    {
        using var folder = new TempFolder();
        var cache = new SoundCache(folder.Path);
        var before = Sound(Tick);
        var after = Sound(Tick.Replace("1200", "900"));
        // This name begins with the name of the sound being changed, so a clean-up that deleted
        // everything starting with "tick" would wrongly remove its file.
        var other = Sound(Tick, "tick_two");
        cache.GetOrRender(before);
        cache.GetOrRender(other);

        cache.GetOrRender(after);

        Assert.False(File.Exists(cache.PathOf(before)));
        Assert.True(File.Exists(cache.PathOf(after)));
        Assert.True(File.Exists(cache.PathOf(other)));
        // Three files were written in turn and two remain: the new "tick" and the untouched
        // "tick_two".
        Assert.Equal(2, Directory.GetFiles(folder.Path, "*" + SoundCache.FileExtension).Length);
    }

    [Fact]
    public async Task Render_all_loads_every_sound_in_parallel_and_the_next_start_reads_them_all()
    {
        using var folder = new TempFolder();
        var sounds = new[]
        {
            Sound(Tick, "a"),
            Sound(Tick.Replace("1200", "700"), "b"),
            Sound(Loop, "c"),
            Sound("layers:\n  - wave: pink\n    filter: { type: lowpass, cutoff: 800 }\n", "d"),
        };

        var first = new SoundCache(folder.Path);
        var rendered = await first.RenderAllAsync(sounds);
        var second = new SoundCache(folder.Path);
        var loaded = await second.RenderAllAsync(sounds);

        // The keys are sorted first because the order in which parallel renders finish says
        // nothing about the order of the result.
        Assert.Equal(new[] { "a", "b", "c", "d" }, rendered.Keys.OrderBy(k => k));
        Assert.Equal(4, first.Misses);
        Assert.Equal(4, second.Hits);
        foreach (var sound in sounds)
        {
            // This covers the pink noise of "d" as well, so noise must come out the same each time
            // a description is rendered.
            Assert.Equal(SynthRenderer.Render(sound).ToPcm16(), loaded[sound.Name].ToPcm16());
        }
    }

    /// <summary>
    /// The returned task is discarded, not awaited, so the test passes only if the exception leaves
    /// the call itself. One stored in the task would go unnoticed.
    /// </summary>
    [Fact]
    public void Render_all_refuses_two_sounds_of_one_name()
    {
        using var folder = new TempFolder();
        var cache = new SoundCache(folder.Path);
        // Refused at once, before any work starts.
        Assert.Throws<ArgumentException>(() => { _ = cache.RenderAllAsync(new[] { Sound(Tick, "x"), Sound(Loop, "x") }); });
    }

    [Fact]
    public void A_cache_that_cannot_be_written_still_gives_the_sound()
    {
        using var folder = new TempFolder();
        // A file where the cache folder should be.
        var blocked = folder.Write("cache", "in the way");
        using var log = Log.Capture();

        // Failing to write is logged as an error but not thrown, and the caller still gets
        // playable frames.
        var buffer = new SoundCache(blocked).GetOrRender(Sound(Tick));

        Assert.True(buffer.FrameCount > 0);
        Assert.NotEmpty(log.Errors);
    }

    /// <summary>
    /// Store reports the size and format of a sound and hands back its samples in Unstored only if
    /// they could not be written. Otherwise Unstored is null and the samples have to be read from
    /// the file.
    /// </summary>
    [Theory]
    [InlineData(Tick, false)]
    [InlineData(Loop, false)]
    [InlineData(Tick, true)]
    public void Store_writes_the_sound_and_keeps_its_samples_only_when_the_disk_refuses(string yaml, bool blocked)
    {
        using var folder = new TempFolder();
        var path = blocked ? folder.Write("cache", "in the way") : folder.Path;
        using var log = Log.Capture();
        var description = Sound(yaml);
        var expected = SynthRenderer.Render(description);
        var cache = new SoundCache(path);

        var stored = cache.Store(description);
        var again = new SoundCache(path);
        var second = again.Store(description);

        // Bytes counts the 16-bit sample data alone, without the header of the cache file.
        Assert.Equal((expected.ToPcm16().Length, expected.Channels, SynthRenderer.SampleRate), (stored.Bytes, stored.Channels, stored.SampleRate));
        Assert.Equal(1, cache.Misses);
        if (blocked)
        {
            Assert.Equal(expected.ToPcm16(), stored.Unstored);
            // Nothing reached the disk, so the second instance had to render the sound again.
            Assert.Equal(1, again.Misses);
        }
        else
        {
            Assert.Null(stored.Unstored);
            Assert.Null(second.Unstored);
            // The second cache read only the header: nothing was made again.
            Assert.Equal(0, again.Misses);
            Assert.Equal(expected.ToPcm16(), again.ReadPcm16(description));
            Assert.Equal(expected.IsLoop, again.GetOrRender(description).IsLoop);
        }
    }

    [Fact]
    public void A_cached_sound_is_read_into_one_array_of_its_samples()
    {
        using var folder = new TempFolder();
        var description = Sound(Loop, "theme");
        // This first call creates the file, so that the measured read below finds it and does not
        // render.
        var expected = new SoundCache(folder.Path).GetOrRender(description).ToPcm16();
        var cache = new SoundCache(folder.Path);

        // The counter covers the current thread only, so the measurement holds as long as
        // ReadPcm16 does its work on the calling thread. Two seconds of 16-bit stereo are roughly
        // 350,000 bytes, so a second copy would go far past the 32 KB allowance.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var samples = cache.ReadPcm16(description);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(expected, samples);
        // The samples' own array and a little besides: not the whole file first, then a copy.
        Assert.InRange(allocated, expected.Length, expected.Length + 32 * 1024);
    }
}
